/*
 * Checks the state that CreateCurrentAvatarState assembles from the live objects of a
 * LiveAvatarScene. The tests create the driver first, then the scene, and may change the avatar or
 * leave a source out before asking for the state. Values are gathered at the call, so earlier
 * changes show in the result. When a needed source is missing, the call throws
 * InvalidOperationException instead of returning a partial state.
 */
using MyApp.Platform.Core;
using MyApp.Platform.Testing;
using MyApp.State;

namespace MyApp.Module.Tests.State;

public class AvatarStateLiveStateTests
{
    [Fact]
    public void The_live_state_takes_worn_assets_background_metadata_id_skin_eyes_and_body_meshes()
    {
        using var driver = new FrameDriver();
        var scene = new LiveAvatarScene();

        var state = scene.Serializer.CreateCurrentAvatarState();

        Assert.Equal(2, state.SkinColorIndex);
        Assert.Equal(LiveAvatarScene.Eyes, state.EyeColor);
        // The mask is 2 | 8 = 10, so exactly bits 1 and 3 are set.
        Assert.Equal(2 | 8, state.AvatarBodyMeshesBitmask);
        Assert.Equal(LiveAvatarScene.BackgroundMetadataGuid, state.BackgroundAssetMetadataGuid);
        // The entries must come in this order, hair before eyes, with ids in the hyphenated "D"
        // form. Hair carries the default colour, while the eyes entry repeats the avatar's eye
        // colour.
        Assert.Equal(
            [
                new AvatarAssetInfo(LiveAvatarScene.HairGuid.ToString("D"), LiveAvatarScene.HairTypeGuid.ToString("D"), true, default),
                new AvatarAssetInfo(LiveAvatarScene.EyesGuid.ToString("D"), LiveAvatarScene.EyesTypeGuid.ToString("D"), false, LiveAvatarScene.Eyes),
            ],
            state.AvatarAssetInfoList);
    }

    [Fact]
    public void The_live_state_follows_later_changes_of_the_avatar()
    {
        using var driver = new FrameDriver();
        var scene = new LiveAvatarScene();
        scene.AvatarManager.ChangeSkinColorByIndex(0);
        // 127 sets the seven lowest bits, which differs from the scene's starting mask of 10, so a
        // stale value would be noticed.
        scene.AvatarManager.ApplyAvatarBodyMeshState(127);
        scene.Registry!.UnequipAsset(LiveAvatarScene.HairGuid);

        var state = scene.Serializer.CreateCurrentAvatarState();

        Assert.Equal(0, state.SkinColorIndex);
        Assert.Equal(127, state.AvatarBodyMeshesBitmask);
        Assert.Equal([LiveAvatarScene.EyesGuid.ToString("D")], state.AvatarAssetInfoList.Select(info => info.AssetId));
    }

    /// <summary>
    /// Each row leaves out exactly one source, so a failure to throw points to the one that was not
    /// checked.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, true)]
    [InlineData(true, false, true, true)]
    [InlineData(true, true, false, true)]
    [InlineData(true, true, true, false)]
    public void The_live_state_cannot_be_assembled_without_one_of_its_sources(bool registry, bool backgrounds, bool background, bool avatarManager)
    {
        using var driver = new FrameDriver();
        var scene = new LiveAvatarScene(registry, backgrounds, background, avatarManager);

        Assert.Throws<InvalidOperationException>(() => scene.Serializer.CreateCurrentAvatarState());
    }

    [Fact]
    public void A_destroyed_avatar_manager_counts_as_missing()
    {
        using var driver = new FrameDriver();
        var scene = new LiveAvatarScene();
        EngineObject.Destroy(scene.AvatarManager);
        // A frame passes after Destroy before the state is requested. The scene object still holds
        // its C# reference to the manager, so the test concerns a destroyed component, not a
        // reference set to null.
        driver.Step();

        Assert.Throws<InvalidOperationException>(() => scene.Serializer.CreateCurrentAvatarState());
    }
}
