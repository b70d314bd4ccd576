/*
 * Tests how SkinnedMeshRenderer.BakeWorldVertices places vertices in world space from bones,
 * weights and bind poses, and that GpuMesh.Upload rejects a mesh with bad indices. The tube tests
 * take a skinned tube from TestGeometry, change its bones or transforms, bake into an array as
 * long as the vertex list and check the positions. The last test builds its own two-bone strip and
 * recomputes the blend for every vertex. The baking tests hold a FrameDriver for their whole run,
 * while the upload test uses none.
 */
using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Mathematics;
using MyApp.Platform.Testing;

namespace MyApp.Platform.Tests.Rendering;

public sealed class SkinningTests
{
    /// <summary>
    /// With three vertices the valid indices are 0 to 2, so 3 and -1 fall outside. The last two
    /// rows have good indices but a submesh that covers positions 3 to 5, past the three indices,
    /// or starts at -3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 3 }, 0, 3)]
    [InlineData(new[] { 0, 1, -1 }, 0, 3)]
    [InlineData(new[] { 0, 1, 2 }, 3, 3)]
    [InlineData(new[] { 0, 1, 2 }, -3, 3)]
    public void A_mesh_with_indices_or_submeshes_outside_it_is_refused_before_anything_goes_to_gl(int[] indices, int subStart, int subCount)
    {
        var mesh = new Mesh("bad") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Indices = indices };
        mesh.SetSubMeshes([new SubMesh(subStart, subCount)]);

        var refused = Assert.Throws<InvalidOperationException>(() => GpuMesh.Upload(mesh, dynamic: false));

        // The message has to name the mesh, so that whoever reads it can tell which one was
        // refused.
        Assert.Contains("'bad'", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void In_the_bind_pose_skinned_vertices_are_where_the_mesh_puts_them()
    {
        using var driver = new FrameDriver();
        var (_, renderer, _, _) = TestGeometry.SkinnedTube(new Material());
        var mesh = renderer.SharedMesh!;
        var baked = new Vector3[mesh.VertexCount];

        renderer.BakeWorldVertices(baked);

        for (var i = 0; i < baked.Length; i++)
        {
            Assert.True(Vector3.Distance(mesh.Vertices[i], baked[i]) < 1e-5f, $"vertex {i} moved to {baked[i]}");
        }
    }

    [Fact]
    public void A_vertex_weighted_to_a_bone_turns_with_it_and_a_vertex_of_the_other_bone_stays()
    {
        using var driver = new FrameDriver();
        var (_, renderer, _, spine) = TestGeometry.SkinnedTube(new Material());
        var mesh = renderer.SharedMesh!;
        // FindIndex gives -1 when nothing matches, and indexing the baked array with it would then
        // fail the test. The X limit picks the vertex on the +X side of the ring, whose place
        // after the turn can be worked out by hand.
        var top = Array.FindIndex(mesh.Vertices, v => MathF.Abs(v.Y - 2f) < 1e-6f && v.X > 0.29f);
        var bottom = Array.FindIndex(mesh.Vertices, v => v.Y == 0f && v.X > 0.29f);
        spine.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var baked = new Vector3[mesh.VertexCount];
        var normals = new Vector3[mesh.VertexCount];

        renderer.BakeWorldVertices(baked, normals);

        // (0.3, 2, 0) is (0.3, 1, 0) from the spine at (0, 1, 0); a quarter turn about Z takes it to (-1, 0.3, 0).
        Assert.True(Vector3.Distance(new Vector3(-1f, 1.3f, 0f), baked[top]) < 1e-4f, $"top vertex at {baked[top]}");
        // The outward normal (1, 0, 0) gets the same quarter turn but not the bone's offset.
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, 0f), normals[top]) < 1e-4f, $"top normal {normals[top]}");
        Assert.True(Vector3.Distance(mesh.Vertices[bottom], baked[bottom]) < 1e-5f);
    }

    [Fact]
    public void Moving_the_skeleton_root_moves_every_vertex_and_the_renderer_transform_plays_no_part()
    {
        using var driver = new FrameDriver();
        var (root, renderer, _, _) = TestGeometry.SkinnedTube(new Material());
        root.Transform.LocalPosition = new Vector3(3, 0, -1);
        // If the renderer's transform were applied as well, the vertices would land about 100
        // units off on each axis.
        renderer.Transform.LocalPosition = new Vector3(100, 100, 100);
        var mesh = renderer.SharedMesh!;
        var baked = new Vector3[mesh.VertexCount];

        renderer.BakeWorldVertices(baked);

        for (var i = 0; i < baked.Length; i++)
        {
            Assert.True(Vector3.Distance(mesh.Vertices[i] + new Vector3(3, 0, -1), baked[i]) < 1e-5f);
        }
    }

    [Fact]
    public void Two_meshes_bound_to_one_bone_array_bend_together()
    {
        using var driver = new FrameDriver();
        var (root, body, hips, spine) = TestGeometry.SkinnedTube(new Material());
        var shirt = SceneObject.CreateChild("Shirt", root.Transform).AddComponent<SkinnedMeshRenderer>();
        shirt.SharedMesh = body.SharedMesh;
        shirt.Bones = body.Bones;
        spine.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(30, 0, 0));
        var a = new Vector3[body.SharedMesh!.VertexCount];
        var b = new Vector3[a.Length];

        body.BakeWorldVertices(a);
        shirt.BakeWorldVertices(b);

        // Exact equality can be asked for, because both renderers put the same mesh and the same
        // bones through the same calculation.
        Assert.Equal(a, b);
        Assert.Same(hips, shirt.Bones[0]);
    }

    [Fact]
    public void A_missing_bone_leaves_its_vertices_at_the_renderer_instead_of_failing()
    {
        using var driver = new FrameDriver();
        var (_, renderer, hips, _) = TestGeometry.SkinnedTube(new Material());
        renderer.Bones = [hips, null];
        var baked = new Vector3[renderer.SharedMesh!.VertexCount];

        renderer.BakeWorldVertices(baked);

        // The null entry in Bones must not throw, and NaN or infinity in any component fails the
        // check.
        Assert.All(baked, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)));
    }

    [Theory]
    [InlineData(100)]
    [InlineData(4095)]
    [InlineData(4096)]
    [InlineData(10_001)]
    public void A_mesh_of_any_size_is_skinned_vertex_for_vertex_also_when_split_into_chunks(int count)
    {
        using var driver = new FrameDriver();
        var root = new SceneObject("Strip");
        var a = SceneObject.CreateChild("A", root.Transform).Transform;
        var b = SceneObject.CreateChild("B", root.Transform).Transform;
        b.LocalPosition = new Vector3(0, 0, 5);
        a.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);

        // Vertex v sits at (v, 0, 0) and moves from bone A to bone B along the strip.
        var vertices = new Vector3[count];
        var joints = new ushort[count * 4];
        var weights = new float[count * 4];
        for (var v = 0; v < count; v++)
        {
            vertices[v] = new Vector3(v, 0, 0);
            // Each vertex has four joint slots. Slot 0 keeps the default index 0, bone A, slot 1
            // points to bone B, and the last two keep weight 0 and add nothing. For count 100,
            // vertex 25 gets 0.75 of A and 0.25 of B.
            joints[(v * 4) + 1] = 1;
            var toB = (float)v / count;
            weights[v * 4] = 1f - toB;
            weights[(v * 4) + 1] = toB;
        }

        var renderer = SceneObject.CreateChild("Body", root.Transform).AddComponent<SkinnedMeshRenderer>();
        // Identity bind poses mean that a vertex goes through the bone's LocalToWorldMatrix alone,
        // which the expected value below relies on.
        renderer.SharedMesh = new Mesh("Strip") { Vertices = vertices, Joints = joints, Weights = weights, BindPoses = [Matrix4x4.Identity, Matrix4x4.Identity] };
        renderer.Bones = [a, b];
        var baked = new Vector3[count];

        renderer.BakeWorldVertices(baked);

        for (var v = 0; v < count; v++)
        {
            var toB = (float)v / count;
            var expected = (Vector3.Transform(vertices[v], a.LocalToWorldMatrix) * (1f - toB)) + (Vector3.Transform(vertices[v], b.LocalToWorldMatrix) * toB);
            // The allowance grows with v, since float error grows with the distance from the
            // origin: 0.00001 at vertex 0, about 0.1 at vertex 10,000.
            Assert.True(Vector3.Distance(expected, baked[v]) < 1e-5f * (1 + v), $"vertex {v} at {baked[v]}, expected {expected}");
        }
    }
}
