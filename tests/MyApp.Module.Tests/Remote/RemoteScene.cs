using MyApp.Catalogue;
using MyApp.Module.Tests.Avatar;
using MyApp.Platform.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Testing;

namespace MyApp.Module.Tests.Remote;

/// <summary>
/// A headless game scene with the avatar-side managers, the asset loader and the content catalogue manager, over an
/// engine catalogue that caches in the content's temporary folder.
/// </summary>
internal sealed class RemoteScene : IDisposable
{
    private static readonly TimeSpan IoLimit = TimeSpan.FromSeconds(60);

    public RemoteScene(RemoteContent content, int retryCount = 3, float retryDelay = 2.0f)
    {
        Avatar = new AvatarTestScene();
        Catalogue = ContentCatalogue.Install(Avatar.Driver.Engine, new CatalogueSettings { CacheFolder = content.Cache });
        Manager = new SceneObject("AddressablesManager").AddComponent<AddressablesManager>();
        Manager.assetLoadRetryCount = retryCount;
        Manager.assetLoadRetryDelay = retryDelay;
        Loader = new SceneObject("AssetsDataManager").AddComponent<AssetsDataManager>();
        Loader.addressablesManager = Manager;
        Avatar.Driver.ClearLog();
    }

    public AvatarTestScene Avatar { get; }

    public FrameDriver Driver => Avatar.Driver;

    public ContentCatalogue Catalogue { get; }

    public AddressablesManager Manager { get; }

    public AssetsDataManager Loader { get; }

    public IEnumerable<string> Errors => Avatar.Errors;

    public IEnumerable<string> Warnings => Avatar.Warnings;

    public IEnumerable<string> Infos => Driver.LogLines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message);

    /// <summary>Steps frames (letting downloads finish on other threads) until the task completes, and returns its result.</summary>
    public T Run<T>(Task<T> task)
    {
        Driver.StepUntilWithIo(() => task.IsCompleted, IoLimit);
        return task.GetAwaiter().GetResult();
    }

    public void Run(Task task)
    {
        Driver.StepUntilWithIo(() => task.IsCompleted, IoLimit);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Steps frames until the condition holds, with downloads finishing on other threads.</summary>
    public void RunUntil(Func<bool> condition) => Driver.StepUntilWithIo(condition, IoLimit);

    public bool Load(AssetMetadataStruct[]? rows, string url) => Run(Loader.LoadMetadataAssetsInParallel(rows, url));

    public CoreAssetSO? LoadKey(string key) => Run(Manager.LoadCoreAssetSOAsync(key));

    public bool IsRegistered(Guid id) => Avatar.Registry.IsAssetAllreadyLoaded(id);

    public void Dispose() => Avatar.Dispose();
}
