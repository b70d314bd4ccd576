/*
 * Builds a scene from the app, data and state sections, loads it, and checks that the avatar state
 * storage ends up sharing its collaborators with AppDataManager. It then compares the state served
 * by default with the shipped document, and the JSON kept after an asynchronous load with the
 * local mock's.
 */
using MyApp.Data;
using MyApp.Platform.Testing;
using MyApp.Scenes;
using MyApp.State;

namespace MyApp.Module.Tests.State.Storage;

public class StateSectionTests
{
    [Fact]
    public void The_state_section_places_the_storage_with_the_shipped_default_and_wires_it_to_the_data_side()
    {
        using var driver = new FrameDriver();
        var settings = new ModuleSettings { EnableModuleLogging = true };
        driver.Engine.Scenes.Register("StateSectionScene", scene =>
        {
            var context = new GameSceneContext(scene, settings, GameScenePreload.Read(settings));
            AppSection.Build(context);
            DataSection.Build(context);
            StateSection.Build(context);
            // Wiring comes after all three sections are built, because it links objects that
            // different sections place.
            context.RunWiring();
        });

        driver.Engine.Scenes.LoadSceneNow("StateSectionScene");
        driver.Step();

        var appData = AppDataManager.Singleton!;
        var storage = appData.avatarStateDataManager!;
        Assert.NotNull(AvatarStateSerializer.Singleton);
        Assert.NotNull(RuntimeStateRecorder.Singleton);
        Assert.Same(appData.necessaryDataManager, storage.necessaryDataManager);
        Assert.Same(appData.localDataMocker, storage.localDataMocker);
        Assert.Same(appData.configsContainerSO, storage.configsContainerSO);
        Assert.Equal("default_avatar_state", storage.defaultAvatarStateJson?.Name);
        Assert.DoesNotContain(driver.LogMessages, line => line.Contains("10036", StringComparison.Ordinal));

        // The expected state goes through the same deserializer, and StateAssert compares list
        // entries, since the two states hold separate list objects.
        var shipped = AvatarStateSerializer.Singleton!.DeserializeAvatarStateFromJson(StorageScene.ShippedDefaultDocument().Text);
        StateAssert.SameContent(shipped, appData.GetAvatarState(parseStateJsonFirst: false));
        Assert.True(driver.Wait(appData.LoadAvatarStateAsync()));
        // The load keeps the mock's JSON text unparsed, so plain string equality applies.
        Assert.Equal(appData.localDataMocker!.GetLocalAvatarStateJson(), storage.LoadedUnparsedStateJson);
    }
}
