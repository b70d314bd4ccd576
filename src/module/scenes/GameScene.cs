using MyApp.Platform.Core;

namespace MyApp.Scenes;

/// <summary>Composes the game scene from its sections; every component is created before any of them wakes.</summary>
internal static class GameScene
{
    /// <summary>
    /// The composition in steps of similar cost, in the sections' order (with a window the engine runs one a frame, so
    /// no frame carries the whole composition); the wiring runs with the last one.
    /// </summary>
    public static IReadOnlyList<Action> Steps(Scene scene, ModuleSettings settings, GameScenePreload preload)
    {
        var context = new GameSceneContext(scene, settings, preload);
        return
        [
            () =>
            {
                AppSection.Build(context);
                DataSection.Build(context);
                StateSection.Build(context);
                CatalogueSection.Build(context);
            },
            () => AvatarSection.Build(context),
            () => PresentationSection.Build(context),
            () => UiSection.Build(context),
            () =>
            {
                CartSection.Build(context);
                context.RunWiring();
            },
        ];
    }
}
