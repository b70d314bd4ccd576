using MyApp.App;
using MyApp.Catalogue;
using MyApp.Platform.Core;
using MyApp.Web;

namespace MyApp.Data;

/// <summary>The facade's forward to the remote asset load, with the content address of the current environment.</summary>
internal sealed partial class AppDataManager
{
    /// <summary>Loads the listed remote assets from the Mock test URL, or from the current environment's Android CDN address.</summary>
    public Task<bool> LoadMetadataAssetsInParallel(AssetMetadataStruct[] assetsMetadata)
    {
        var loader = assetsDataManager.Alive();
        if (loader is null)
        {
            ErrorHandler.Singleton?.HandleInternalError(
                InternalError.SceneNullReference, "Null reference in " + Name + ": " + nameof(assetsDataManager) + " not set!");
            return Task.FromResult(false);
        }

        return loader.LoadMetadataAssetsInParallel(assetsMetadata, RemoteDataUrl());
    }

    /// <summary>How many assets of the last remote load yielded nothing, of how many it tried.</summary>
    public (int Missing, int Requested) GetRemoteAssetsMisses() =>
        assetsDataManager.Alive() is { } loader ? (loader.RemoteAssetsMissing, loader.RemoteAssetsRequested) : (0, 0);

    private string RemoteDataUrl()
    {
        // The configuration is looked up in every environment, Mock included, like the other data loads do.
        var environment = CurrentEnvironment();
        var config = configsContainerSO?.GetConfig(environment);
        return environment == AppEnvironment.Mock
            ? localDataMocker.Alive()?.GetMockedRemoteDataUrl() ?? string.Empty
            : config?.CDN_SERVER_ANDROID_URL ?? string.Empty;
    }
}
