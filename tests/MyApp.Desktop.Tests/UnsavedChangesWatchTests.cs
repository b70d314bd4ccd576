/*
 * Checks that UnsavedChangesWatch compares the avatar's present state with the one at the last
 * Mark, rather than remembering that something was touched. Both tests start the module's real
 * scenes through LoadScene, whose shell marks the watch when the scene reports itself loaded. They
 * then change worn assets or colours through the module's singletons, which are read after that
 * load, and look at the flag after each step.
 */
using MyApp.App;
using MyApp.Avatar;
using MyApp.Catalogue;
using MyApp.Platform.Core;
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
        // Before a first mark there is nothing to compare with, and the watch must report no
        // changes.
        Assert.False(watch.HasUnsavedChanges);
        LoadScene(driver, watch);
        Assert.False(watch.HasUnsavedChanges);

        var registry = RuntimeAssetsManager.Singleton!;
        var worn = registry.GetEquipedAssetsDictCopy().Values.First();
        registry.UnequipAsset(worn);
        Assert.True(watch.HasUnsavedChanges);

        registry.EquipAssetByGuid(worn);
        Assert.False(watch.HasUnsavedChanges);

        // This time the asset stays off, so the flag can clear only because Mark takes the present
        // state as the new baseline.
        registry.UnequipAsset(worn);
        watch.Mark();
        Assert.False(watch.HasUnsavedChanges);
    }

    [Theory]
    [InlineData("clothing")]
    [InlineData("eyes")]
    [InlineData("skin")]
    public void A_new_colour_counts_as_unsaved_until_the_next_mark_and_putting_the_old_one_back_clears_it(string what)
    {
        using var driver = new FrameDriver();
        var watch = new UnsavedChangesWatch();
        LoadScene(driver, watch);
        var registry = RuntimeAssetsManager.Singleton!;
        var avatar = AppFlowManager.Singleton!.avatarManager!;
        var worn = registry.GetEquipedAssetsDictCopy().Values.Select(guid => registry.GetRuntimeAssetByGuid(guid)!).ToList();
        // Static eye meshes are passed over, so this case recolours something other than the eyes,
        // and the asset must have at least one colour material.
        var clothing = worn.First(asset => asset.GetAssetSO()!.AssetColorChangeType != AssetColorChangeType.StaticEyeMesh && asset.ColorMaterials is { Count: > 0 });
        // True sets the baseline colour and false a different one, so the steps below are the same
        // for the three kinds.
        Action<bool> change = what switch
        {
            "clothing" => back => clothing.SetColor(back ? Color.FromBytes(0, 0, 0) : Color.FromBytes(200, 30, 40)),
            "eyes" => back => avatar.ChangeEyeColor(back ? Color.FromBytes(0, 0, 0) : Color.FromBytes(20, 160, 60)),
            "skin" => back => avatar.ChangeSkinColorByIndex(back ? 0 : 2),
            _ => throw new ArgumentException(what),
        };
        // The baseline colour is applied and marked first, so the test does not depend on the
        // colours the scene loads with.
        change(true);
        watch.Mark();
        Assert.False(watch.HasUnsavedChanges);

        change(false);
        Assert.True(watch.HasUnsavedChanges);

        change(true);
        Assert.False(watch.HasUnsavedChanges);

        change(false);
        watch.Mark();
        Assert.False(watch.HasUnsavedChanges);
    }

    // Starts the module's scenes with a shell that marks the watch on "GameSceneLoaded", as the app does.
    private static void LoadScene(FrameDriver driver, UnsavedChangesWatch watch)
    {
        var shell = new HostShell(
            new HostCallPrinter(TextWriter.Null), new ShellState(0.05f, false, "Mock"), driver.Engine.HostMessages, TextWriter.Null, null,
            () => driver.Engine.Time.UnscaledTime, driver.Engine.Context)
        {
            AnswersRequests = false,
            InfoReceived = operation =>
            {
                // Other operations are ignored; marking on them could move the baseline at the
                // wrong moment.
                if (operation == "GameSceneLoaded")
                {
                    watch.Mark();
                }
            },
        };
        // Set before the scenes start, so the shell is there to receive "GameSceneLoaded".
        driver.Engine.HostInterop = shell;
        ModuleScenes.Start(driver.Engine, new ModuleSettings());
        // Waits until the shell shows the notice, for 30 frames at most.
        driver.StepUntil(() => shell.State.Visible(0).Any(n => n.Title == "GameSceneLoaded"), maxFrames: 30);
    }
}
