using MyApp.Platform.Core;
using MyApp.Platform.Threading;

namespace MyApp.App;

/// <summary>Lives in the boot scene, survives scene changes, and (re)loads the game scene.</summary>
internal sealed class AppSceneManager : Component
{
    /// <summary>Name of the game scene, set in the boot scene.</summary>
    public string gameSceneName = string.Empty;

    public static AppSceneManager? Singleton => SingleInstance.Live<AppSceneManager>();

    /// <summary>Starts loading the game scene and returns at once; start-up continues when loading has finished.</summary>
    public void LoadGameScene() => LoadGameSceneAsync().Forget();

    protected override void Awake()
    {
        if (!SingleInstance.TryRegister(this))
        {
            return;
        }

        DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy() => SingleInstance.Clear(this);

    private async Task LoadGameSceneAsync()
    {
        await Engine.Current.Scenes.LoadSceneAsync(gameSceneName);

        var flow = AppFlowManager.Singleton;
        if (flow is not null)
        {
            flow.StartApplication();
            flow.SetAppToWaitForInitData();
        }

        // Start-up runs synchronously up to its first real wait, so the host hears of the scene
        // after the demo avatar was built, and also when building it failed.
        Bridge.NativeBridge.Singleton?.SendGameSceneLoadedInfo();
    }
}
