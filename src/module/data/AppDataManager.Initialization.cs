namespace MyApp.Data;

/// <summary>The facade's view of the host's initialisation data.</summary>
public sealed partial class AppDataManager
{
    public NecessaryDataManager? necessaryDataManager;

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
}
