/*
 * Checks how the bone validator turns a JSON list of names into an ordered array of transforms,
 * and how it switches off bones that are not listed. Some tests use the validator alone on a small
 * hand-built tree. Others go through AvatarTestScene to see what the avatar manager does when the
 * order cannot be met.
 */
using MyApp.Avatar;
using MyApp.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Testing;

namespace MyApp.Module.Tests.Avatar;

public class AvatarBonesTests
{
    [Fact]
    public void The_bone_array_follows_the_bone_order_and_lists_a_repeated_name_twice()
    {
        using var scene = new AvatarTestScene(initializeAvatar: false);
        var validator = scene.Avatar.bonesValidator!;

        var bones = validator.GetOrderedBonesArrayFromRoot("""{"bones": ["Head", "Hips", "Head"]}""", scene.RootBone);

        Assert.NotNull(bones);
        Assert.Equal(["Head", "Hips", "Head"], bones.Select(b => b.SceneObject.Name));
        // A repeated name yields the same transform again, so the array keeps one entry per listed
        // name and its indices match the JSON.
        Assert.Same(bones[0], bones[2]);
    }

    /// <summary>
    /// The depth-first visit is Root, Branch, Twin, inner Twin, deep Sibling, then the Sibling
    /// directly under Root. The last one met wins: the inner Twin for one name, and the shallow
    /// Sibling for the other, so depth itself does not decide.
    /// </summary>
    [Fact]
    public void Of_two_nodes_with_one_name_the_one_visited_later_depth_first_is_used()
    {
        using var driver = new FrameDriver();
        var root = new SceneObject("Root").Transform;
        var branch = SceneObject.CreateChild("Branch", root).Transform;
        var shallowTwin = SceneObject.CreateChild("Twin", branch).Transform;
        var deepTwin = SceneObject.CreateChild("Twin", shallowTwin).Transform;
        var earlierDeep = SceneObject.CreateChild("Sibling", deepTwin).Transform;
        var laterSibling = SceneObject.CreateChild("Sibling", root).Transform;
        var validator = new SceneObject("Validator").AddComponent<AvatarBonesValidator>();

        var bones = validator.GetOrderedBonesArrayFromRoot("""{"bones": ["Twin", "Sibling", "Root"]}""", root);

        Assert.NotNull(bones);
        Assert.Same(deepTwin, bones[0]);
        Assert.Same(laterSibling, bones[1]);
        Assert.NotSame(earlierDeep, bones[1]);
        Assert.Same(root, bones[2]);
    }

    /// <summary>
    /// A null firstError means that only the closing error is fixed, because what is logged before
    /// it depends on the kind of bad input.
    /// </summary>
    [Theory]
    [InlineData("""{"bones": ["Hips", "Tail", "Head"]}""", "Bone not found: Tail")]
    [InlineData("not json at all", null)]
    [InlineData("""{"names": ["Hips"]}""", null)]
    [InlineData("""{"bones": "Hips"}""", null)]
    public void A_bone_order_that_cannot_be_met_leaves_the_avatar_uninitialised(string boneOrder, string? firstError)
    {
        using var scene = new AvatarTestScene(initializeAvatar: false);
        var hair = scene.Type("Hair");
        var asset = AvatarTestScene.Asset("Hair_Short", hair);
        asset.RequiredUpperBodyMeshBitFlag = RequiredUpperBodyMesh.UpperBody_S0;

        scene.Avatar.InitializeAvatarManager(boneOrder);
        AvatarTestScene.Init(asset);
        scene.Registry.EquipAssetByGuid(asset.AssetGuid);

        // Errors is evaluated afresh on each enumeration, so it is copied once before being
        // checked twice.
        var errors = scene.Errors.ToList();
        Assert.Equal("AVATAR MANAGERS BONES ERROR!", errors[^1]);
        if (firstError is not null)
        {
            Assert.Equal([firstError, "AVATAR MANAGERS BONES ERROR!"], errors);
        }

        Assert.Null(scene.Avatar.AvatarBonesArray);
        Assert.Empty(scene.Avatar.SkinColorMaterials);
        // Body[3] is A0. The equipped asset asks for S0 only, which would hide A0 if the manager
        // were listening.
        Assert.True(scene.Body[3].SceneObject.ActiveSelf, "no equip reaction without initialisation");
        var renderer = scene.Instance(asset).SceneObject.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)!;
        // The instance exists but was never bound to a skeleton, as there was no bone array to
        // give it.
        Assert.Empty(renderer.Bones);
    }

    [Fact]
    public void Extra_bones_are_deactivated_while_their_listed_children_are_still_visited()
    {
        using var driver = new FrameDriver();
        var root = new SceneObject("Root").Transform;
        var extra = SceneObject.CreateChild("Extra", root).Transform;
        var listedBelowExtra = SceneObject.CreateChild("Hand", extra).Transform;
        var unlistedBelowExtra = SceneObject.CreateChild("Finger", extra).Transform;
        var validator = new SceneObject("Validator").AddComponent<AvatarBonesValidator>();

        // Hand keeps its own active flag under the inactive Extra, while Finger loses its own.
        // That shows the walk goes on below a bone it has just switched off.
        validator.DisableExtraBones(root, ["Root", "Hand"]);

        Assert.True(root.SceneObject.ActiveSelf);
        Assert.False(extra.SceneObject.ActiveSelf);
        Assert.True(listedBelowExtra.SceneObject.ActiveSelf);
        Assert.False(unlistedBelowExtra.SceneObject.ActiveSelf);
    }
}
