/*
 * Covers the avatar manager through a full AvatarTestScene: placing and binding asset instances,
 * skin and eye colours, body mesh visibility, and the turn back to the starting rotation. Assets
 * are usually authored with the scene's helpers, initialised, and then inspected through the
 * registry. Skin colour tests read material offsets, and body tests read a seven-bit mask whose
 * bits follow the order of scene.Body. Rotation tests have to step the driver, because a tween
 * moves only as frames pass.
 */
using System.Numerics;
using MyApp.Avatar;
using MyApp.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Mathematics;
using MyApp.Platform.Tweening;
using MyApp.Presentation;

namespace MyApp.Module.Tests.Avatar;

public class AvatarManagerTests
{
    [Fact]
    public void An_initialised_asset_gets_a_hidden_bound_instance_under_its_type_holder()
    {
        using var scene = new AvatarTestScene();
        var hair = scene.Type("Hair");
        var asset = AvatarTestScene.Asset("Hair_Short", hair);
        // The template is moved and scaled on purpose, so the identity transform expected below
        // shows a reset and not just the defaults.
        asset.AssetGOPrefab!.Transform.LocalPosition = new Vector3(4, 5, 6);
        asset.AssetGOPrefab.Transform.LocalScale = new Vector3(2, 2, 2);

        AvatarTestScene.Init(asset);

        var holder = Assert.Single(scene.AssetsParent.Children);
        // The holder name starts with the type's GUID, which is the part used to find it again for
        // later assets.
        Assert.Equal($"{hair.AssetTypeGuid:D}_TypeName_Hair", holder.SceneObject.Name);
        var instance = Assert.Single(holder.Children).SceneObject;
        Assert.Equal($"{asset.AssetGuid:D}_Asset_Hair_Short UI", instance.Name);
        Assert.False(instance.ActiveSelf);
        Assert.Equal(Vector3.Zero, instance.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, instance.Transform.LocalRotation);
        Assert.Equal(Vector3.One, instance.Transform.LocalScale);
        Assert.Same(instance, scene.Instance(asset).SceneObject);

        var renderers = instance.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true);
        // The model has one active and one inactive mesh; both must be bound, so the search
        // includes inactive objects.
        Assert.Equal(2, renderers.Count);
        var bones = renderers[0].Bones;
        Assert.Equal(5, bones.Length);
        // The renderers share the manager's own array instead of copies. Its first entry, Hips,
        // serves as their root bone, not the node named Root above it.
        Assert.Same(scene.Avatar.AvatarBonesArray, bones);
        foreach (var renderer in renderers)
        {
            Assert.Same(bones, renderer.Bones);
            Assert.Same(bones[0], renderer.RootBone);
            Assert.Equal("Hips", renderer.RootBone!.SceneObject.Name);
            Assert.Equal(Vector3.Zero, renderer.LocalBounds.Center);
            Assert.Equal(new Vector3(6, 6, 6), renderer.LocalBounds.Size);
            Assert.False(renderer.UpdateWhenOffscreen);
        }
    }

    [Fact]
    public void A_second_asset_of_a_type_reuses_the_holder_and_an_authored_holder_is_found_by_its_guid_prefix()
    {
        // Filled in by the callback, which runs inside the scene's constructor, because the
        // holder's name needs the GUID of a type that exists only then.
        Transform? authoredHolder = null;
        SceneObject? placeholder = null;
        AvatarAssetTypeSO? shoes = null;
        using var scene = new AvatarTestScene(beforeAvatarWakes: s =>
        {
            shoes = s.Type("Shoes");
            authoredHolder = SceneObject.CreateChild($"{shoes.AssetTypeGuid:D}_authored", s.AssetsParent).Transform;
            placeholder = SceneObject.CreateChild("AssetPrefab_Sneakers", authoredHolder);
        });
        var hair = scene.Type("Hair");

        AvatarTestScene.Init(AvatarTestScene.Asset("Hair_A", hair));
        AvatarTestScene.Init(AvatarTestScene.Asset("Hair_B", hair));
        AvatarTestScene.Init(AvatarTestScene.Asset("Boots", shoes));

        Assert.False(placeholder!.ActiveSelf);
        // Shoes uses the authored holder at index 0, holding the placeholder and Boots. Hair gets
        // one new holder at index 1 with Hair_A and Hair_B.
        Assert.Equal(2, scene.AssetsParent.ChildCount);
        Assert.Same(authoredHolder, scene.AssetsParent.GetChild(0));
        Assert.Equal(2, authoredHolder!.ChildCount);
        Assert.Equal(2, scene.AssetsParent.GetChild(1).ChildCount);
    }

    [Fact]
    public void Initialising_collects_the_tagged_body_materials_as_per_instance_copies()
    {
        using var scene = new AvatarTestScene();

        // Seven body meshes carry the skin tag. The eyes are untagged and stay out of the list.
        Assert.Equal(7, scene.Avatar.SkinColorMaterials.Count);
        Assert.DoesNotContain(scene.SkinMaterial, scene.Avatar.SkinColorMaterials);
        Assert.Equal(scene.Body.Select(b => b.SharedMaterial), scene.Avatar.SkinColorMaterials);

        scene.Avatar.ChangeSkinColorByIndex(3);

        // All body meshes were authored with this one material, so a change written to it instead
        // of to the copies would show here.
        Assert.Equal(Vector2.Zero, scene.SkinMaterial.MainTextureOffset);
        Assert.All(scene.Body, b => Assert.Equal(new Vector2(0.5f, 0.5f), b.SharedMaterial!.MainTextureOffset));
    }

    /// <summary>
    /// Indices 0 to 3 pick the cells of a two by two grid: 1 moves u by 0.5, 2 moves v, and 3 moves
    /// both. For 7 and -1 the index is stored as given, but the offset is zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(1, 0.5f, 0f)]
    [InlineData(2, 0f, 0.5f)]
    [InlineData(3, 0.5f, 0.5f)]
    [InlineData(7, 0f, 0f)]
    [InlineData(-1, 0f, 0f)]
    public void A_skin_index_selects_its_offset_and_other_indices_keep_the_index_with_no_offset(int index, float u, float v)
    {
        using var scene = new AvatarTestScene();
        // Starts from a non-zero offset, so the rows that expect zero prove that the old offset
        // was cleared.
        scene.Avatar.ChangeSkinColorByIndex(2);

        scene.Avatar.ChangeSkinColorByIndex(index);

        Assert.Equal(index, scene.Avatar.SkinColorIndex);
        Assert.All(scene.Avatar.SkinColorMaterials, m => Assert.Equal(new Vector2(u, v), m.MainTextureOffset));
    }

    /// <summary>
    /// Unlike an unknown index, an unknown enum value is not stored: 9 gives index 0.
    /// NoSkinColorChange leaves the current preset, here 3, in place.
    /// </summary>
    [Theory]
    [InlineData(AssetSkinColorChangeType.SkinColor_1, 0, 0f, 0f)]
    [InlineData(AssetSkinColorChangeType.SkinColor_2, 1, 0.5f, 0f)]
    [InlineData(AssetSkinColorChangeType.SkinColor_3, 2, 0f, 0.5f)]
    [InlineData(AssetSkinColorChangeType.SkinColor_4, 3, 0.5f, 0.5f)]
    [InlineData((AssetSkinColorChangeType)9, 0, 0f, 0f)]
    [InlineData(AssetSkinColorChangeType.NoSkinColorChange, 3, 0.5f, 0.5f)]
    public void A_skin_colour_type_selects_its_preset_and_an_unknown_value_selects_preset_zero(object typeArgument, int index, float u, float v)
    {
        var type = (AssetSkinColorChangeType)typeArgument;
        using var scene = new AvatarTestScene();
        scene.Avatar.ChangeSkinColorByIndex(3);

        scene.Avatar.ChangeSkinColor(type);

        Assert.Equal(index, scene.Avatar.SkinColorIndex);
        Assert.All(scene.Avatar.SkinColorMaterials, m => Assert.Equal(new Vector2(u, v), m.MainTextureOffset));
    }

    [Fact]
    public void A_skin_material_of_a_new_instance_keeps_its_own_offset_until_the_next_skin_change()
    {
        using var scene = new AvatarTestScene();
        scene.Avatar.ChangeSkinColorByIndex(1);
        var top = AvatarTestScene.Asset("Top_Skin", scene.Type("Top"));
        // Only the first of the two meshes is tagged, so the material list grows from seven to
        // eight.
        top.AssetGOPrefab!.Transform.GetChild(0).SceneObject.Tag = AvatarManager.SKIN_COLOR_MESH_TAG;
        // This offset matches none of the four presets, so any preset applied during
        // initialisation would be noticed.
        top.AssetGOPrefab.Transform.GetChild(0).SceneObject.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial!.MainTextureOffset = new Vector2(0.25f, 0.75f);

        AvatarTestScene.Init(top);

        var material = scene.Instance(top).SceneObject.Transform.GetChild(0).SceneObject.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial!;
        Assert.Equal(8, scene.Avatar.SkinColorMaterials.Count);
        Assert.Same(material, scene.Avatar.SkinColorMaterials[^1]);
        Assert.Equal(new Vector2(0.25f, 0.75f), material.MainTextureOffset);

        // Being in the list is what ties the new material to later changes; the current preset is
        // not applied when it joins.
        scene.Avatar.ChangeSkinColorByIndex(2);

        Assert.Equal(new Vector2(0f, 0.5f), material.MainTextureOffset);
    }

    [Fact]
    public void An_equip_with_lower_flag_zero_and_upper_flag_eight_shows_only_S0_of_the_upper_meshes()
    {
        using var scene = new AvatarTestScene();
        // Binary 101 shows L0 and L2 and hides the upper meshes and L1.
        scene.Avatar.ApplyAvatarBodyMeshState(0b0000_101);
        var suit = AvatarTestScene.Asset("Suit", scene.Type("Outfit"));
        suit.RequiredUpperBodyMeshBitFlag = RequiredUpperBodyMesh.UpperBody_S0;
        suit.AssetSkinColorChangeType = AssetSkinColorChangeType.SkinColor_4;
        AvatarTestScene.Init(suit);

        suit.Equip();

        // The three low bits are the lower body and stay at 101, since the suit's lower flag is
        // zero. The upper flag 8 lands three bits higher as 64, so the mask goes from 5 to 69.
        Assert.Equal(0b1000_101, scene.Avatar.GetBodyMeshBitmask());
        Assert.Equal([true, false, true, false, false, false, true], scene.Body.Select(b => b.SceneObject.ActiveSelf));
        Assert.Equal(3, scene.Avatar.SkinColorIndex);
    }

    /// <summary>
    /// Bit n stands for Body[n]. For example 72 is 64 + 8, which shows S0 and A0, and 5 is L0 and
    /// L2.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(127)]
    [InlineData(5)]
    [InlineData(72)]
    public void The_body_mesh_bitmask_reads_back_what_was_applied(int mask)
    {
        using var scene = new AvatarTestScene();

        scene.Avatar.ApplyAvatarBodyMeshState(mask);

        Assert.Equal(mask, scene.Avatar.GetBodyMeshBitmask());
        Assert.Equal(Enumerable.Range(0, 7).Select(bit => (mask & (1 << bit)) != 0), scene.Body.Select(b => b.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_body_mesh_counts_by_its_own_active_flag_even_when_a_parent_is_inactive()
    {
        using var scene = new AvatarTestScene();
        scene.Avatar.ApplyAvatarBodyMeshState(127);

        scene.AvatarObject.SetActive(false);

        // Reading the hierarchy state instead of each mesh's own flag would give 0 here, and
        // saving a hidden avatar's state would lose its meshes.
        Assert.Equal(127, scene.Avatar.GetBodyMeshBitmask());
    }

    [Fact]
    public void The_eye_colour_goes_to_the_eye_renderers_own_first_material()
    {
        using var scene = new AvatarTestScene();
        var colour = new Color(0.1f, 0.6f, 0.3f, 1f);

        scene.Avatar.ChangeEyeColor(colour);

        Assert.Equal(colour, scene.Avatar.EyeColor);
        Assert.Equal(colour, scene.Eyes.SharedMaterial!.Color);
        // The renderer now has a material of its own, so the authored one stays white for anything
        // else that uses it.
        Assert.NotSame(scene.EyeMaterial, scene.Eyes.SharedMaterial);
        Assert.Equal(Color.White, scene.EyeMaterial.Color);
    }

    [Fact]
    public void An_eye_renderer_without_materials_still_stores_the_colour()
    {
        using var scene = new AvatarTestScene();
        // With no first material there is nothing to tint, but the chosen colour must still be
        // readable afterwards.
        scene.Eyes.SharedMaterials = [];
        var colour = new Color(1f, 0f, 0f, 1f);

        scene.Avatar.ChangeEyeColor(colour);

        Assert.Equal(colour, scene.Avatar.EyeColor);
    }

    [Fact]
    public void Missing_body_renderers_are_reported_and_initialisation_goes_on()
    {
        // Initialisation is left to the test because the scene clears the log at the end of its
        // constructor, which would wipe the errors expected below.
        using var scene = new AvatarTestScene(initializeAvatar: false, beforeAvatarWakes: s =>
        {
            s.Avatar.eyeMesh_Renderer = null;
            s.Avatar.lowerBodyL1_Renderer = null;
            s.Avatar.upperBodyS0_Renderer = null;
        });

        scene.Avatar.InitializeAvatarManager(AvatarTestScene.BoneOrderJson);

        Assert.Equal(
            [
                "INTERNAL ERROR 10004 SceneNullReference! Message: Static BodyPart Missing: EyeMeshRenderer is NULL",
                "INTERNAL ERROR 10004 SceneNullReference! Message: Static BodyPart Missing: Some LowerBody Renderers are NULL",
                "INTERNAL ERROR 10004 SceneNullReference! Message: Static BodyPart Missing: Some UpperBody Renderers are NULL",
            ],
            scene.Errors.Where(e => e.StartsWith("INTERNAL ERROR", StringComparison.Ordinal)));
        Assert.NotNull(scene.Avatar.AvatarBonesArray);
        // The materials are still found for all seven meshes, as they are collected by tag and not
        // through the renderer fields set to null above.
        Assert.Equal(7, scene.Avatar.SkinColorMaterials.Count);
    }

    /// <summary>
    /// The threshold lies between 18, which snaps, and 19, which animates. Differences wrap round
    /// the circle: 350 counts as -10 and snaps, 340 counts as -20 and animates.
    /// </summary>
    [Theory]
    [InlineData(20f, false)]
    [InlineData(-20f, false)]
    [InlineData(19f, false)]
    [InlineData(18f, true)]
    [InlineData(-18f, true)]
    [InlineData(350f, true)]
    [InlineData(340f, false)]
    [InlineData(10f, true)]
    [InlineData(190f, false)]
    public void Returning_to_the_starting_rotation_snaps_within_18_degrees_and_animates_beyond(float startYawMinusCurrentYaw, bool snaps)
    {
        // The yaw of 30 has to be set before the manager wakes for it to count as the starting
        // rotation.
        using var scene = new AvatarTestScene(beforeAvatarWakes: s => s.AvatarObject.Transform.Rotation = MathUtil.Yaw(30f));
        var node = scene.AvatarObject.Transform;
        node.Rotation = MathUtil.Yaw(30f - startYawMinusCurrentYaw);

        var rotation = scene.Avatar.RotateToStartingRotationAsync(1f, Ease.OutQuad);

        // A snap finishes inside the call, so its task is already complete before any frame is
        // stepped.
        Assert.Equal(snaps, rotation.IsCompleted);
        if (!snaps)
        {
            scene.Driver.Step();
            Assert.False(rotation.IsCompleted);
            // After one frame the avatar must still be clearly short of its goal; otherwise an
            // animated turn could pass as a jump.
            Assert.True(YawBetween(node.Rotation, MathUtil.Yaw(30f)) > 1f);
            scene.Driver.Wait(rotation, maxFrames: 70);
        }

        Assert.True(YawBetween(node.Rotation, MathUtil.Yaw(30f)) < 0.01f);
    }

    [Fact]
    public void The_rotation_runs_on_unscaled_time()
    {
        using var scene = new AvatarTestScene();
        scene.AvatarObject.Transform.Rotation = MathUtil.Yaw(90f);
        // At time scale zero a tween on scaled time would never advance, and the wait below could
        // not succeed.
        scene.Driver.Engine.Time.TimeScale = 0f;

        var rotation = scene.Avatar.RotateToStartingRotationAsync(1f, Ease.Linear);

        scene.Driver.Wait(rotation, maxFrames: 70);
        Assert.True(YawBetween(scene.AvatarObject.Transform.Rotation, Quaternion.Identity) < 0.01f);
    }

    [Fact]
    public void A_newer_rotation_stops_the_older_one_and_releases_its_caller()
    {
        using var scene = new AvatarTestScene();
        var node = scene.AvatarObject.Transform;
        node.Rotation = MathUtil.Yaw(120f);
        var first = scene.Avatar.RotateToStartingRotationAsync(10f, Ease.Linear);
        // Lets the ten-second turn cover a small part of its 120 degrees, so the second call
        // interrupts it mid-way.
        scene.Driver.Step(30);
        var yawAfterFirst = MathUtil.ToEulerDegrees(node.Rotation).Y;

        var second = scene.Avatar.RotateToStartingRotationAsync(1f, Ease.Linear);
        scene.Driver.Step();

        // The replaced rotation's task completes instead of hanging, so code awaiting it can go
        // on.
        Assert.True(first.IsCompleted);
        Assert.False(second.IsCompleted);
        Assert.True(yawAfterFirst is > 100f and < 120f, $"the first tween had turned to {yawAfterFirst}");
        scene.Driver.Wait(second, maxFrames: 70);
        Assert.True(YawBetween(node.Rotation, Quaternion.Identity) < 0.01f);
    }

    [Fact]
    public void The_drag_rotator_is_switched_on_and_off()
    {
        using var scene = new AvatarTestScene();
        var rotator = scene.AvatarObject.AddComponent<DragRotator>();
        // The scene sets up no rotator, so the test has to attach one and assign it itself.
        scene.Avatar.dragRotator = rotator;

        scene.Avatar.SetDragRotatorState(false);
        Assert.False(rotator.Enabled);
        scene.Avatar.SetDragRotatorState(true);
        Assert.True(rotator.Enabled);
    }

    [Fact]
    public void A_destroyed_avatar_manager_no_longer_reacts_to_equips()
    {
        using var scene = new AvatarTestScene();
        var suit = AvatarTestScene.Asset("Suit", scene.Type("Outfit"));
        suit.RequiredLowerBodyMeshBitFlag = RequiredLowerBodyMesh.LowerBody_L2;
        AvatarTestScene.Init(suit);

        EngineObject.Destroy(scene.Avatar);
        // The destruction has to take effect before the equip, or the manager might still be
        // subscribed.
        scene.Driver.Step();
        suit.Equip();

        // Body[0] is L0, which the suit does not ask for. A manager still listening would have
        // changed the lower body meshes.
        Assert.True(scene.Body[0].SceneObject.ActiveSelf);
        // Shows that the equip did go through the registry, so the unchanged mesh is not due to an
        // equip that failed.
        Assert.Contains("equip Suit", scene.Events);
    }

    /// <summary>
    /// Distance between two headings in degrees, without sign. Pitch and roll are not compared, so
    /// a tilt would go unnoticed.
    /// </summary>
    private static float YawBetween(Quaternion a, Quaternion b) =>
        MathF.Abs(MathUtil.DeltaAngle(MathUtil.ToEulerDegrees(a).Y, MathUtil.ToEulerDegrees(b).Y));
}
