/*
 * Checks when renderers share a material and when they own a copy, what cloning does to materials
 * and bones, and how bounds, texture transforms and normals are computed. Reading Material on a
 * renderer can create a copy and put it in place of the shared one, whereas SharedMaterial only
 * looks, so the order and choice of property in these tests matter. Tests with scene objects keep
 * a FrameDriver alive throughout; those for a bare material or mesh need none.
 */
using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Mathematics;
using MyApp.Platform.Testing;

namespace MyApp.Platform.Tests.Rendering;

public sealed class MaterialAndBoundsTests
{
    [Fact]
    public void Per_instance_materials_are_copied_once_and_leave_the_shared_material_alone()
    {
        using var driver = new FrameDriver();
        var shared = new Material("Skin") { Color = Color.White };
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // This read makes the copy and installs it in the renderer, so the later reads below must
        // return the same object and not copy again.
        var copy = a.Material!;
        copy.Color = new Color(1, 0, 0, 1);

        Assert.NotSame(shared, copy);
        Assert.Same(copy, a.Material);
        // The shared view shows the copy too: from now on this renderer no longer refers to the
        // original material, while b still does.
        Assert.Same(copy, a.SharedMaterial);
        Assert.Same(copy, a.Materials[0]);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal("Skin", copy.Name);
    }

    [Fact]
    public void One_material_assigned_to_two_renderers_is_drawn_by_both_as_the_same_object()
    {
        using var driver = new FrameDriver();
        var background = new Material("Sky");
        var capsule = new SceneObject("capsule").AddComponent<MeshRenderer>();
        var plane = new SceneObject("plane").AddComponent<MeshRenderer>();
        // Assigning through Material stores the given object as it is; only reading can copy. The
        // checks therefore read SharedMaterial, which leaves the assignment untouched.
        capsule.Material = background;
        plane.Material = background;

        Assert.Same(background, capsule.SharedMaterial);
        Assert.Same(background, plane.SharedMaterial);
    }

    [Fact]
    public void Instantiated_renderers_get_their_own_material_copies_and_bones_of_the_clone()
    {
        using var driver = new FrameDriver();
        var template = SceneObject.CreateTemplate("Model");
        var hips = SceneObject.CreateChild("Hips", template.Transform);
        var body = SceneObject.CreateChild("Body", template.Transform);
        var renderer = body.AddComponent<SkinnedMeshRenderer>();
        var shared = new Material("Cloth");
        renderer.SharedMaterials = [shared];
        // The bone and root bone point at a sibling inside the template, so cloning has to
        // redirect them to the matching object in the new hierarchy.
        renderer.Bones = [hips.Transform];
        renderer.RootBone = hips.Transform;

        var first = EngineObject.Instantiate(template).GetComponentInChildren<SkinnedMeshRenderer>()!;
        var second = EngineObject.Instantiate(template).GetComponentInChildren<SkinnedMeshRenderer>()!;
        // Reading Material gives the first clone its own copy, so the colour must reach neither
        // the second clone nor the template's material. Both are expected to keep white, the
        // colour of a new material.
        first.Material!.Color = new Color(0, 1, 0, 1);

        Assert.NotSame(first.Material, second.Material);
        Assert.Equal(Color.White, second.Material!.Color);
        Assert.Equal(Color.White, shared.Color);
        // The renderer sits on the clone's Body, so its parent is the cloned Model, and Find
        // returns that clone's own Hips.
        Assert.Same(first.SceneObject.Transform.Parent!.Find("Hips"), first.Bones[0]);
        Assert.Same(first.Bones[0], first.RootBone);
        Assert.NotSame(first.Bones[0], second.Bones[0]);
        Assert.NotSame(hips.Transform, first.Bones[0]);
    }

    [Fact]
    public void Cloning_a_renderer_whose_materials_were_already_copied_gives_the_clone_copies_of_its_own()
    {
        using var driver = new FrameDriver();
        var original = new SceneObject("original").AddComponent<MeshRenderer>();
        original.SharedMaterial = new Material("Cloth");
        // Makes the original own a copy before it is cloned. The clone starts out from that copy
        // and must still make another one on its first read, or the blue set below would show on
        // the original.
        var originalCopy = original.Material!;

        var clone = EngineObject.Instantiate(original);
        var cloneCopy = clone.Material!;
        cloneCopy.Color = new Color(0, 0, 1, 1);

        Assert.NotSame(originalCopy, cloneCopy);
        Assert.Equal(Color.White, original.Material!.Color);
    }

    /// <summary>
    /// The setter and getter pass the array reference through without copying, so renderers with
    /// the same skeleton can share one array, and a changed element is seen by all of them.
    /// </summary>
    [Fact]
    public void A_bone_array_set_on_many_renderers_stays_one_array()
    {
        using var driver = new FrameDriver();
        var bones = new Transform?[] { new SceneObject("b0").Transform, new SceneObject("b1").Transform };
        var a = new SceneObject("a").AddComponent<SkinnedMeshRenderer>();
        var b = new SceneObject("b").AddComponent<SkinnedMeshRenderer>();
        a.Bones = bones;
        b.Bones = bones;

        Assert.Same(bones, a.Bones);
        Assert.Same(a.Bones, b.Bones);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(5f, -2f, 1f, 2f)]
    public void Skinned_bounds_follow_the_root_bone(float x, float y, float z, float scale)
    {
        using var driver = new FrameDriver();
        var root = new SceneObject("root");
        root.Transform.LocalPosition = new Vector3(x, y, z);
        root.Transform.LocalScale = new Vector3(scale);
        var renderer = new SceneObject("body").AddComponent<SkinnedMeshRenderer>();
        renderer.RootBone = root.Transform;
        // These bounds are in the root bone's space, and the body itself stays at the origin. In
        // the second case the centre becomes (5, -2, 1) and the extents 3 * 2 = 6.
        renderer.LocalBounds = new Bounds(Vector3.Zero, new Vector3(3, 3, 3));

        var bounds = renderer.Bounds;

        Assert.Equal(new Vector3(x, y, z), bounds.Center);
        Assert.Equal(new Vector3(3 * scale), bounds.Extents);
    }

    [Fact]
    public void Mesh_renderer_bounds_are_the_mesh_bounds_turned_into_world_space()
    {
        using var driver = new FrameDriver();
        var renderer = new SceneObject("quad").AddComponent<MeshRenderer>();
        renderer.Mesh = TestGeometry.Quad(2, 1);
        renderer.Transform.LocalPosition = new Vector3(0, 1, 0);
        // The 2 x 1 quad has extents (1, 0.5, 0). A quarter turn about Y swings its width from X
        // to Z, giving (0, 0.5, 1).
        renderer.Transform.LocalRotation = MathUtil.Yaw(90);

        var bounds = renderer.Bounds;

        Assert.Equal(0f, bounds.Center.X, 4);
        Assert.Equal(1f, bounds.Center.Y, 4);
        Assert.Equal(0f, bounds.Extents.X, 4);
        Assert.Equal(0.5f, bounds.Extents.Y, 4);
        Assert.Equal(1f, bounds.Extents.Z, 4);
    }

    /// <summary>
    /// U passes through unchanged, while V becomes 1 - offset - scale: an offset of 0 with scale
    /// 0.5 gives 0.5, and an offset of 0.5 with the same scale gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0.5f, 0f, 0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0f, 0.5f, 0.5f, 0.5f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f)]
    public void Texture_offsets_count_v_from_the_bottom_and_become_a_top_down_uv_transform(
        float offsetU, float offsetV, float scaleU, float scaleV, float expectedU, float expectedV)
    {
        var material = new Material { MainTextureOffset = new Vector2(offsetU, offsetV), MainTextureScale = new Vector2(scaleU, scaleV) };

        var t = material.UvTransform;

        Assert.Equal(scaleU, t.X);
        Assert.Equal(scaleV, t.Y);
        Assert.Equal(expectedU, t.Z, 5);
        Assert.Equal(expectedV, t.W, 5);
    }

    [Fact]
    public void Smooth_normals_are_computed_for_a_mesh_without_them()
    {
        var mesh = TestGeometry.Quad();
        // Emptied first so that the result can only come from the triangles. The quad is flat and
        // faces +Z, so averaging at shared corners leaves each normal at exactly UnitZ.
        mesh.Normals = [];

        mesh.RecalculateNormals();

        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitZ, n));
    }
}
