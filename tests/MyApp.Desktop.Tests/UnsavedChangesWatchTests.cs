using MyApp.Avatar;
using MyApp.Platform.Testing;
using MyApp.Scenes;

namespace MyApp.Desktop.Tests;

public sealed class UnsavedChangesWatchTests
{
    [Fact]
    public void A_change_to_the_worn_assets_counts_as_unsaved_until_the_next_mark_and_undoing_it_by_hand_clears_it()
    {
        using var driver = new FrameDriver();
        var watch = new UnsavedChangesWatch();
        var shell = new HostShell(
            new HostCallPrinter(TextWriter.Null), new ShellState(0.05f, false, "Mock"), driver.Engine.HostMessages, TextWriter.Null, null,
            () => driver.Engine.Time.UnscaledTime, driver.Engine.Context)
        {
            AnswersRequests = false,
            InfoReceived = operation =>
            {
                if (operation == "GameSceneLoaded")
                {
                    watch.Mark();
                }
            },
        };
        driver.Engine.HostInterop = shell;
        Assert.False(watch.HasUnsavedChanges);

        ModuleScenes.Start(driver.Engine, new ModuleSettings());
        driver.StepUntil(() => shell.State.Visible(0).Any(n => n.Title == "GameSceneLoaded"), maxFrames: 30);
        Assert.False(watch.HasUnsavedChanges);

        var registry = RuntimeAssetsManager.Singleton!;
        var worn = registry.GetEquipedAssetsDictCopy().Values.First();
        registry.UnequipAsset(worn);
        Assert.True(watch.HasUnsavedChanges);

        registry.EquipAssetByGuid(worn);
        Assert.False(watch.HasUnsavedChanges);

        registry.UnequipAsset(worn);
        watch.Mark();
        Assert.False(watch.HasUnsavedChanges);
    }
}
