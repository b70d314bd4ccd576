using MyApp.Platform.Core;

namespace MyApp.Scenes;

/// <summary>Composes the game scene from its sections; every component is created before any of them wakes.</summary>
internal static class GameScene
{
    public static void Build(Scene scene, ModuleSettings settings, GameScenePreload preload)
    {
        var context = new GameSceneContext(scene, settings, preload);
        AppSection.Build(context);
        DataSection.Build(context);
        StateSection.Build(context);
        CatalogueSection.Build(context);
        AvatarSection.Build(context);
        PresentationSection.Build(context);
        UiSection.Build(context);
        CartSection.Build(context);
        context.RunWiring();
    }
}
