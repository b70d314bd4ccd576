/*
 * Builds the game scene, whole or from chosen sections, and checks the references, singletons and
 * textures it ends up with. Tests that need a partial scene register a callback with the engine,
 * which LoadSceneNow runs; findings leave the callback through captured locals and are asserted
 * afterwards. Where wiring is under test, the sections are built first and RunWiring comes last,
 * since it connects what they made. The last test goes through ModuleScenes and a host message
 * instead, to compare two loads of the scene.
 */
using MyApp.App;
using MyApp.Avatar;
using MyApp.Catalogue;
using MyApp.Data;
using MyApp.Module.Tests.TestSupport;
using MyApp.Platform.Animation;
using MyApp.Platform.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Testing;
using MyApp.Presentation;
using MyApp.Scenes;
using MyApp.State;

namespace MyApp.Module.Tests.Scenes;

/// <summary>The game scene's sections wire their references through the scene context only, each once.</summary>
public sealed class SceneWiringTests
{
    [Fact]
    public void A_scene_composed_without_the_ui_leaves_the_top_indent_target_unset_instead_of_borrowing_a_stray_one()
    {
        using var driver = new FrameDriver();
        var settings = new ModuleSettings();
        UIAdjuster? stray = null;
        driver.Engine.Scenes.Register("DataOnly", scene =>
        {
            // This adjuster is in the scene but was not made through the context, so wiring that
            // searched the scene by type would pick it up.
            stray = new SceneObject("StrayAdjuster").AddComponent<UIAdjuster>();
            var context = new GameSceneContext(scene, settings, GameScenePreload.Read(settings));
            AppSection.Build(context);
            DataSection.Build(context);
            context.RunWiring();
        });

        driver.Engine.Scenes.LoadSceneNow("DataOnly");

        // Shows that the callback ran and the stray existed, without which the null below would
        // prove little.
        Assert.NotNull(stray);
        Assert.Null(NecessaryDataManager(driver).uiAdjuster);
    }

    [Fact]
    public void The_whole_scene_wires_the_top_indent_target_to_its_own_adjuster()
    {
        using var scene = new DemoGameScene();

        // With the UI section present, the target must be the very adjuster found in the scene,
        // not merely some non-null one.
        Assert.Same(EngineObject.FindObjectOfType<UIAdjuster>(includeInactive: true), NecessaryDataManager(scene.Driver).uiAdjuster);
        Assert.Same(AppDataManager.Singleton!.avatarStateDataManager, EngineObject.FindObjectOfType<AvatarStateDataManager>());
    }

    [Fact]
    public void The_preparation_decodes_the_pictures_the_demo_avatar_shows_first()
    {
        // No driver or scene is created here, so the pixels checked below come from the
        // preparation alone.
        var preload = GameScenePreload.Read(new ModuleSettings());

        Assert.NotEmpty(preload.AvatarModel.Textures);
        Assert.All(preload.AvatarModel.Textures, t => Assert.True(t.HoldsPixels, t.Name));
        // A missing background, material or texture ends the test with an exception here, before
        // the pixel check.
        var sky = preload.StartingAssets!.BgAssetsSOList[0]!.SkyboxMaterial!.MainTexture!;
        Assert.True(sky.HoldsPixels);
    }

    [Fact]
    public void The_composition_readies_the_catalogue_and_binds_the_avatars_bones_before_anything_wakes()
    {
        using var driver = new FrameDriver();
        var settings = new ModuleSettings();
        ContentCatalogue? readied = null;
        IReadOnlyList<Transform>? bound = null;
        var wokenEarly = new List<string>();
        driver.Engine.Scenes.Register("Composition", scene =>
        {
            var context = new GameSceneContext(scene, settings, GameScenePreload.Read(settings));
            AppSection.Build(context);
            DataSection.Build(context);
            StateSection.Build(context);
            CatalogueSection.Build(context);
            // Taken right after the catalogue section, so the check after loading can tell whether
            // the same instance is still in use.
            readied = driver.Engine.Services.Find<ContentCatalogue>();
            AvatarSection.Build(context);
            // The spread copies the bones as bound at this moment. Keeping the live list instead
            // could end in comparing it with itself after the scene has woken.
            bound = [.. EngineObject.FindObjectOfType<Animator>(includeInactive: true)!.BoundBones];
            // A Singleton that is already set means the manager has woken. The names are collected
            // rather than asserted here, so a failure lists each early one.
            if (AddressablesManager.Singleton is not null)
            {
                wokenEarly.Add(nameof(AddressablesManager));
            }

            if (RuntimeAssetsManager.Singleton is not null)
            {
                wokenEarly.Add(nameof(RuntimeAssetsManager));
            }

            context.RunWiring();
        });

        driver.Engine.Scenes.LoadSceneNow("Composition");
        // One frame runs before the checks, which expect AddressablesManager to be awake by then.
        driver.Step();

        Assert.Empty(wokenEarly);
        Assert.NotNull(readied);
        Assert.Same(readied, ContentCatalogue.For(driver.Engine));
        Assert.NotNull(AddressablesManager.Singleton);
        Assert.NotEmpty(bound!);
        // Compares the bones in order with the earlier copy, so rebinding to other bones or in
        // another sequence during waking would fail.
        Assert.Equal(bound, EngineObject.FindObjectOfType<Animator>()!.BoundBones);
    }

    [Fact]
    public void Recording_a_second_component_of_one_type_is_refused()
    {
        using var driver = new FrameDriver();
        var settings = new ModuleSettings();
        Exception? refused = null;
        driver.Engine.Scenes.Register("Composition", scene =>
        {
            var context = new GameSceneContext(scene, settings, GameScenePreload.Read(settings));
            context.AddManager<RuntimeStateRecorder>("First");
            // The exception is caught inside the callback, so the scene load can finish and the
            // refusal is examined outside. The two names differ, which shows that the component
            // type alone causes it.
            refused = Record.Exception(() => context.AddManager<RuntimeStateRecorder>("Second"));
        });

        driver.Engine.Scenes.LoadSceneNow("Composition");

        Assert.IsType<InvalidOperationException>(refused);
        Assert.Contains(nameof(RuntimeStateRecorder), refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_load_of_the_game_scene_saves_screenshots_through_the_one_gallery_of_the_settings()
    {
        using var driver = new FrameDriver();
        var host = new RecordingHost();
        // The recording host is installed before the start so that the first "sendInfo" call is
        // not missed.
        driver.Engine.HostInterop = host;
        var settings = new ModuleSettings { ContentFolder = GeneratedContent.Path, PicturesFolder = Path.Combine(Path.GetTempPath(), "unused-pictures") };
        ModuleScenes.Start(driver.Engine, settings);
        // The first "sendInfo" is taken as the sign that the scene is up; the singleton is read
        // only after it.
        driver.StepUntil(() => host.CallsTo("sendInfo").Any(), maxFrames: 20);
        var first = AppFlowManager.Singleton!;

        driver.Engine.HostMessages.Send(settings.BridgeObjectName, "RequestGameSceneReload", null);
        // The count covers both loads, so the second call marks the reloaded scene. This wait is
        // limited by time, not by a number of frames.
        driver.StepUntilWithIo(() => host.CallsTo("sendInfo").Count() >= 2, TimeSpan.FromSeconds(30));
        var second = AppFlowManager.Singleton!;

        // Without this check, the two gallery assertions could be looking at one and the same
        // manager, and a reload that did nothing would pass.
        Assert.NotSame(first, second);
        Assert.Same(settings.Gallery, first.galleryService);
        Assert.Same(settings.Gallery, second.galleryService);
        Assert.Equal(settings.PicturesFolder, settings.Gallery.PicturesFolder);
    }

    /// <summary>
    /// Also finds an inactive component, and throws when there is none, so a null uiAdjuster in a
    /// test means an unset reference and not a missing manager.
    /// </summary>
    private static NecessaryDataManager NecessaryDataManager(FrameDriver driver) =>
        EngineObject.FindObjectOfType<NecessaryDataManager>(includeInactive: true) ?? throw new InvalidOperationException("No necessary data in the scene.");
}
