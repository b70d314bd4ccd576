using MyApp.Catalogue;
using MyApp.Web;

namespace MyApp.Data;

/// <summary>The facade's view of the host's initialisation data and the server lists.</summary>
internal sealed partial class AppDataManager
{
    public NecessaryDataManager? necessaryDataManager;

    /// <summary>The local test data source used in the Mock environment.</summary>
    public LocalDataMocker? localDataMocker;

    public WebRequestHandler? webRequestHandler;

    public WebConfigsToEnvironmentContainerSO? configsContainerSO;

    /// <summary>Hands the host's initialisation JSON to the necessary data.</summary>
    public void ReceiveNativeInitDataJson(string? jsonData) => necessaryDataManager?.ReceiveNativeInitDataJson(jsonData);

    /// <summary>Completes once the host's initialisation data has been processed, also when that happened before the wait.</summary>
    public async Task WaitForNativeInitDataAsync()
    {
        var necessary = necessaryDataManager!;
        if (necessary.IsNativeInitDataRecived())
        {
            necessary.InitializationDataReceivedSource.TrySetResult();
        }

        await necessary.InitializationDataReceivedSource.Task;
    }

    public AssetMetadataStruct[] GetCurrentAssetMetadata() => necessaryDataManager?.CurrentAssetsMetadata ?? [];

    /// <summary>The owned set; absent until it has been loaded.</summary>
    public HashSet<Guid>? GetPurchasedAssetsGuidsHashSet() => necessaryDataManager?.PurchasedAssetsGuids;

    /// <summary>The metadata and owned set for the online start; false at once without usable initialisation data.</summary>
    public async Task<bool> LoadNecessaryOnlineDataAsync()
    {
        var necessary = necessaryDataManager;
        if (necessary is null || !necessary.IsNativeInitDataRecived() || necessary.NativeDataError())
        {
            return false;
        }

        return await necessary.LoadStartingUserDataAsync(webRequestHandler);
    }
}
