/*
 * Exercises the demo start-up and the rebuild of an avatar from a saved state, with a separate
 * AvatarTestScene for each test. Two tests call RebuildAvatarFromState directly; the other two go
 * through StartApplication, for which DemoData builds the managers, JSON assets and loading panel.
 * Objects and assets must be in place before the flow call, and the event log is cleared just
 * before it where the exact sequence is compared.
 */
using MyApp.Catalogue;
using MyApp.Data;
using MyApp.Platform.Core;
using MyApp.State;

namespace MyApp.Module.Tests.Avatar;

public class DemoStartTests
{
    /// <summary>
    /// The rebuild first takes off what is worn, which brings BodyDefault back because Body cannot
    /// be empty, and only then equips the saved assets. BodyOther goes on before Beanie although
    /// the saved list names Beanie first, since registration order decides. BodyDefault appears a
    /// second time as the step between taking Body off and putting BodyOther on.
    /// </summary>
    [Fact]
    public void Rebuilding_from_a_state_takes_everything_off_then_applies_assets_background_skin_and_eyes()
    {
        using var scene = new AvatarTestScene();
        var body = scene.Type("Body", cannotBeEmpty: true);
        var hatType = scene.Type("Hat");
        var bodyDefault = AvatarTestScene.Asset("BodyDefault", body);
        var bodyOther = AvatarTestScene.Asset("BodyOther", body);
        var cap = AvatarTestScene.Asset("Cap", hatType);
        var beanie = AvatarTestScene.Asset("Beanie", hatType);
        beanie.AssetColorChangeType = AssetColorChangeType.AllSkinnedMeshes;
        var d = AvatarTestScene.Background("D");
        var x = AvatarTestScene.Background("X");
        foreach (var asset in new CoreAssetSO[] { bodyDefault, bodyOther, cap, beanie, d, x })
        {
            AvatarTestScene.Init(asset, isDefault: asset == bodyDefault);
        }

        cap.Equip();
        scene.Avatar.ApplyAvatarBodyMeshState(0);
        // The 127 given here is not what GetBodyMeshBitmask returns after the rebuild: that is 0,
        // as applied just above, and no asset in this test asks for a body mesh.
        var saved = new AvatarState(
            2,
            new Color(0.3f, 0.2f, 0.1f, 1f),
            [
                new AvatarAssetInfo(beanie.AssetGuid.ToString("D"), hatType.AssetTypeGuid.ToString("D"), true, new Color(0, 1, 0, 1)),
                new AvatarAssetInfo(bodyOther.AssetGuid.ToString("D"), body.AssetTypeGuid.ToString("D"), false, default),
            ],
            127,
            x.AssetGuid);
        scene.Events.Clear();

        scene.Flow.RebuildAvatarFromState(saved);

        Assert.Equal(
            ["unequip Body", "equip BodyDefault", "unequip Hat", "unequip Body", "equip BodyDefault", "equip BodyOther", "equip Beanie", "bg equip X"],
            scene.Events);
        Assert.True(scene.IsShown(bodyOther) && scene.IsShown(beanie));
        Assert.False(scene.IsShown(cap) || scene.IsShown(bodyDefault));
        Assert.Equal(new Color(0, 1, 0, 1), scene.Instance(beanie).GetCurrentColor());
        Assert.Equal(2, scene.Avatar.SkinColorIndex);
        Assert.Equal(new Color(0.3f, 0.2f, 0.1f, 1f), scene.Avatar.EyeColor);
        Assert.Equal(0, scene.Avatar.GetBodyMeshBitmask());
    }

    /// <summary>
    /// The state has no assets and carries Guid.Empty as its background id. A rebuild that cleared
    /// the skybox when the state names no background would fail here.
    /// </summary>
    [Fact]
    public void Rebuilding_from_the_default_state_keeps_the_current_background()
    {
        using var scene = new AvatarTestScene();
        var d = AvatarTestScene.Background("D");
        AvatarTestScene.Init(d);

        scene.Flow.RebuildAvatarFromState(new AvatarState(0, default, [], 0, Guid.Empty));

        Assert.Same(d, scene.Skybox.GetCurrentBgAsset());
    }

    /// <summary>
    /// The saved default state must win over the type's own default: BodyDefault is
    /// body.DefaultAssetSO, yet the state names BodyOther, and that is what stays on.
    /// </summary>
    [Fact]
    public void The_demo_start_applies_the_default_state_hides_the_loading_panel_and_records_the_first_undo_state()
    {
        using var scene = new AvatarTestScene(initializeAvatar: false);
        var body = scene.Type("Body", cannotBeEmpty: true);
        var bodyDefault = AvatarTestScene.Asset("BodyDefault", body);
        var bodyOther = AvatarTestScene.Asset("BodyOther", body);
        body.DefaultAssetSO = bodyDefault;
        var background = AvatarTestScene.Background("D");
        var eyes = new Color(0.5f, 0.25f, 1f, 1f);
        var defaultState = new AvatarState(1, eyes, [new AvatarAssetInfo(bodyOther.AssetGuid.ToString("D"), null, false, default)], 0, background.AssetGuid);
        var (appData, loadingPanel) = DemoData(scene, AvatarStateJsonWriter.Write(defaultState));
        appData.assetsDataManager!.useStartingAssets = true;
        appData.assetsDataManager.startingAssetsSO = new StartingAssetsContainerSO
        {
            AssetsOfTypeList = [new AssetsOfTypeContainerSO { AssetTypeSO = body, AvatarAssetSOList = [bodyDefault, bodyOther] }],
            BgAssetsSOList = [background],
        };
        // The recorder exists and has its listener before StartApplication, so updates raised
        // during start-up are counted too.
        var recorder = new SceneObject("RuntimeStateRecorder").AddComponent<RuntimeStateRecorder>();
        var updates = 0;
        recorder.OnStateRecorderUpdated += (_, _) => updates++;

        scene.Flow.StartApplication();

        Assert.DoesNotContain(scene.Errors, e => e.StartsWith("INTERNAL ERROR", StringComparison.Ordinal));
        Assert.True(scene.IsShown(bodyOther));
        Assert.False(scene.IsShown(bodyDefault));
        Assert.Same(background, scene.Skybox.GetCurrentBgAsset());
        Assert.Equal(1, scene.Avatar.SkinColorIndex);
        Assert.Equal(eyes, scene.Avatar.EyeColor);
        Assert.False(loadingPanel.ActiveSelf);
        Assert.False(recorder.CanReturnToPrev);
        Assert.Equal(4, updates);

        // The outfit does change here, yet RecordState(null) adds no state because null is also
        // the button of the last record. Were outfits compared instead, CanReturnToPrev would turn
        // true.
        bodyDefault.Equip();
        recorder.RecordState(null);
        Assert.False(recorder.CanReturnToPrev, "the same (absent) button is never recorded twice");
    }

    /// <summary>
    /// No starting assets are set up and no default state JSON is given, so loading fails. The
    /// panel still being active shows that start-up ends before the step that hides it.
    /// </summary>
    [Fact]
    public void A_demo_start_without_starting_content_reports_10003_and_leaves_the_loading_panel_shown()
    {
        using var scene = new AvatarTestScene(initializeAvatar: false);
        var (_, loadingPanel) = DemoData(scene);

        scene.Flow.StartApplication();

        Assert.Contains("INTERNAL ERROR 10003 DefaultAssetsLoadFail! Message: Error while loading default assets!", scene.Errors);
        Assert.True(loadingPanel.ActiveSelf);
    }

    private static (AppDataManager AppData, SceneObject LoadingPanel) DemoData(AvatarTestScene scene, string? defaultStateJson = null)
    {
        var appData = new SceneObject("AppDataManager").AddComponent<AppDataManager>();
        new SceneObject("AvatarStateSerializer").AddComponent<AvatarStateSerializer>();
        var storageObject = new SceneObject("AvatarStateDataManager");
        // The object stays inactive until the component has its JSON asset and is switched on only
        // afterwards, so work tied to activation finds the field filled. Activating it earlier
        // would run that work with no default state.
        storageObject.SetActive(false);
        appData.avatarStateDataManager = storageObject.AddComponent<AvatarStateDataManager>();
        appData.avatarStateDataManager.defaultAvatarStateJson = defaultStateJson is null ? null : new TextAsset("default_avatar_state", defaultStateJson);
        storageObject.SetActive(true);
        appData.bonesOrderJsonAsset = new TextAsset("bones_order", AvatarTestScene.BoneOrderJson);
        appData.assetsDataManager = new SceneObject("AssetsDataManager").AddComponent<AssetsDataManager>();
        var loadingPanel = new SceneObject("MainLoadingPanel");
        scene.Ui.mainLoadingPanel = loadingPanel;
        return (appData, loadingPanel);
    }
}
