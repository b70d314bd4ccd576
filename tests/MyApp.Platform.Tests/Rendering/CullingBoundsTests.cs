using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Testing;

namespace MyApp.Platform.Tests.Rendering;

/// <summary>The view volume test and the boxes it is given, headless.</summary>
public sealed class CullingBoundsTests
{
    // A camera at z = 5 looking at the origin with 40 degrees vertically and a square picture: at the origin the view
    // spans about ±1.82 in x and y.
    [Theory]
    [InlineData(0f, 0f, 0f, 0.5f, true)]
    [InlineData(4f, 0f, 0f, 0.5f, false)]
    [InlineData(-4f, 0f, 0f, 0.5f, false)]
    [InlineData(0f, 4f, 0f, 0.5f, false)]
    [InlineData(0f, -4f, 0f, 0.5f, false)]
    [InlineData(2.2f, 0f, 0f, 0.5f, true)]
    [InlineData(0f, -2.2f, 0f, 0.5f, true)]
    [InlineData(0f, 0f, 6f, 0.5f, false)]
    [InlineData(0f, 0f, 5.05f, 0.1f, false)]
    [InlineData(0f, 0f, 4.85f, 0.1f, true)]
    [InlineData(0f, 0f, -2000f, 1f, false)]
    [InlineData(0f, 0f, 0f, 50f, true)]
    public void A_box_passes_the_view_test_when_any_of_it_may_be_seen(float x, float y, float z, float half, bool expected)
    {
        var view = Matrix4x4.CreateLookAt(new Vector3(0, 0, 5), Vector3.Zero, Vector3.UnitY);
        var frustum = Frustum.FromViewProjection(view * Camera.Perspective(40f, 1f, 0.1f, 1000f));

        Assert.Equal(expected, frustum.Intersects(new Bounds(new Vector3(x, y, z), new Vector3(half))));
    }

    // Poses of the tube's upper bone: bent sideways, bent over, pulled up and off, turned about itself.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 0f)]
    [InlineData(170f, 0f, 0f, 0f, 0f)]
    [InlineData(45f, 3f, 1f, -2f, 30f)]
    [InlineData(-120f, -4f, 5f, 0f, 200f)]
    public void The_box_of_a_skinned_mesh_holds_every_skinned_vertex_of_the_pose(float bend, float x, float y, float z, float hipsTurn)
    {
        using var driver = new FrameDriver();
        var (root, renderer, hips, spine) = TestGeometry.SkinnedTube(new Material());
        root.Transform.LocalPosition = new Vector3(1, -2, 0.5f);
        hips.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, hipsTurn * MathF.PI / 180f);
        spine.LocalPosition += new Vector3(x, y, z);
        spine.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, bend * MathF.PI / 180f);
        var baked = new Vector3[renderer.SharedMesh!.VertexCount];
        renderer.BakeWorldVertices(baked);

        var box = renderer.CullingBounds;

        var held = Bounds.FromMinMax(box.Min - new Vector3(1e-4f), box.Max + new Vector3(1e-4f));
        Assert.All(baked, v => Assert.True(held.Contains(v), $"{v} outside {box}"));

        // Tight as well: no wider than the skinned vertices by more than the blended band can bulge.
        var skinned = Bounds.FromPoints(baked);
        Assert.True((box.Size - skinned.Size).Length() < 2.5f, $"{box} against the vertices' {skinned}");
    }

    [Fact]
    public void The_box_of_a_mesh_follows_its_vertices_when_they_change()
    {
        using var driver = new FrameDriver();
        var renderer = new SceneObject("quad").AddComponent<MeshRenderer>();
        var mesh = TestGeometry.Quad(2, 1);
        renderer.Mesh = mesh;
        renderer.Transform.LocalPosition = new Vector3(0, 1, 0);
        Assert.Equal(new Bounds(new Vector3(0, 1, 0), new Vector3(1, 0.5f, 0)), renderer.CullingBounds);

        // The stored bounds are not recalculated, yet the drawn vertices moved.
        mesh.Vertices = [.. mesh.Vertices.Select(v => v + new Vector3(10, 0, 0))];

        Assert.Equal(new Bounds(new Vector3(10, 1, 0), new Vector3(1, 0.5f, 0)), renderer.CullingBounds);
    }

    [Fact]
    public void Joints_past_the_bone_array_and_unweighted_vertices_go_with_the_first_bone()
    {
        using var driver = new FrameDriver();
        var (_, renderer, hips, spine) = TestGeometry.SkinnedTube(new Material());
        var mesh = renderer.SharedMesh!;
        var weights = mesh.Weights.ToArray();
        var joints = mesh.Joints.ToArray();

        // The top ring of vertices weighs nothing; the next ring names a joint the renderer has no bone for.
        var top = mesh.VertexCount - 25;
        for (var v = top; v < mesh.VertexCount; v++)
        {
            weights.AsSpan(v * 4, 4).Clear();
        }

        for (var v = top - 25; v < top; v++)
        {
            joints[v * 4] = 7;
            joints[(v * 4) + 1] = 7;
        }

        mesh.Weights = weights;
        mesh.Joints = joints;
        hips.LocalPosition = new Vector3(-3, 0, 0);
        spine.LocalPosition = new Vector3(6, 1, 0);
        var baked = new Vector3[mesh.VertexCount];
        renderer.BakeWorldVertices(baked);

        var box = renderer.CullingBounds;

        var held = Bounds.FromMinMax(box.Min - new Vector3(1e-4f), box.Max + new Vector3(1e-4f));
        Assert.All(baked, v => Assert.True(held.Contains(v), $"{v} outside {box}"));
    }
}
