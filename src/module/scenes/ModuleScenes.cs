using MyApp.Platform.Core;
using MyApp.Platform.Threading;

namespace MyApp.Scenes;

/// <summary>The module's two scenes: the boot scene and the game scene.</summary>
internal static class ModuleScenes
{
    public const string BootSceneName = "Boot";
    public const string GameSceneName = "GameScene";

    /// <summary>What a host is told when it wrote to the bridge before the bridge was there (at start, or during a scene reload).</summary>
    public const string EarlyMessageAdvice =
        "The bridge exists only while the game scene is open: wait for the module's sendInfo \"GameSceneLoaded\" before sending to it.";

    /// <summary>Registers both scenes on the engine; the game scene's content is decoded, and its code compiled, on worker threads before it is composed over a few frames.</summary>
    public static void Register(Engine engine, ModuleSettings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        engine.Scenes.Register(BootSceneName, _ => BootScene.Build());
        engine.Scenes.RegisterInSteps(
            GameSceneName,
            () => GameScenePreload.Read(settings),
            (scene, preload) => GameScene.Steps(scene, settings, preload),
            typeof(GameScene).Assembly,
            typeof(Engine).Assembly);
    }

    /// <summary>Registers the scenes and asks for the boot scene; the first frame opens it.</summary>
    public static void Start(Engine engine, ModuleSettings settings)
    {
        Register(engine, settings);
        engine.HostMessages.MissingObjectAdvice = EarlyMessageAdvice;
        OpenBootScene(engine);
    }

    /// <summary>Asks for the boot scene; a failure to open it goes to the log.</summary>
    internal static void OpenBootScene(Engine engine) => engine.Scenes.LoadSceneAsync(BootSceneName).Forget();
}
