using MyApp.App;
using MyApp.Platform.Core;

namespace MyApp.Scenes;

/// <summary>The boot scene: the surviving scene manager and the starter that loads the game scene.</summary>
internal static class BootScene
{
    public static void Build()
    {
        var sceneManager = new SceneObject("AppSceneManager").AddComponent<AppSceneManager>();
        sceneManager.gameSceneName = ModuleScenes.GameSceneName;
        new SceneObject("AppInitializator").AddComponent<AppInitializator>();
    }
}
