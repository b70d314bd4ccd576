using MyApp.Platform;

namespace MyApp.Data;

/// <summary>What the module must know before going online: the host's initialisation data, the metadata rows and the owned set.</summary>
public sealed partial class NecessaryDataManager : Component
{
    private readonly TaskCompletionSource initializationDataReceivedSource = new();
#pragma warning disable CS0649 // Assigned when the initialisation message is processed (arrives with the web layer).
    private bool nativeInitDataRecived;
    private bool nativaDataError;
#pragma warning restore CS0649

    /// <summary>Completed once the first initialisation message has been processed, valid or not.</summary>
    public TaskCompletionSource InitializationDataReceivedSource => initializationDataReceivedSource;

    public bool IsNativeInitDataRecived() => nativeInitDataRecived;

    public bool NativeDataError() => nativaDataError;
}
