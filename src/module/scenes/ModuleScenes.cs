using MyApp.Platform;

namespace MyApp.Scenes;

/// <summary>The module's two scenes: the boot scene and the game scene.</summary>
public static class ModuleScenes
{
    public const string BootSceneName = "Boot";
    public const string GameSceneName = "GameScene";

    /// <summary>Registers both scenes on the engine.</summary>
    public static void Register(Engine engine, ModuleSettings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        engine.Scenes.Register(BootSceneName, _ => BootScene.Build());
        engine.Scenes.Register(GameSceneName, scene => GameScene.Build(scene, settings));
    }

    /// <summary>Registers the scenes and asks for the boot scene; the first frame opens it.</summary>
    public static void Start(Engine engine, ModuleSettings settings)
    {
        Register(engine, settings);
        engine.Scenes.LoadSceneAsync(BootSceneName).Forget();
    }
}
