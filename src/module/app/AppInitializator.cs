using MyApp.Platform.Core;

namespace MyApp.App;

/// <summary>The boot scene's starter: asks the scene manager for the game scene once.</summary>
internal sealed class AppInitializator : Component
{
    protected override void Start() => AppSceneManager.Singleton?.LoadGameScene();
}
