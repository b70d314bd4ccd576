using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;

namespace MyApp.Platform.Tests.Rendering;

/// <summary>Small procedural meshes and skeletons for rendering and skinning tests.</summary>
internal static class TestGeometry
{
    /// <summary>
    /// A vertical tube from y = 0 to y = height: the lower half weighted to joint 0, the upper half to joint 1,
    /// blended over the middle ring band.
    /// </summary>
    public static (Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, int[] Indices, ushort[] Joints, float[] Weights) Tube(
        float height = 2f, float radius = 0.3f, int sides = 24, int rings = 16)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var joints = new List<ushort>();
        var weights = new List<float>();
        for (var r = 0; r <= rings; r++)
        {
            var v = r / (float)rings;
            var y = v * height;
            var upper = Math.Clamp((v - 0.4f) / 0.2f, 0f, 1f);
            for (var s = 0; s <= sides; s++)
            {
                var a = s / (float)sides * MathF.PI * 2f;
                var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                positions.Add(new Vector3(n.X * radius, y, n.Z * radius));
                normals.Add(n);
                uvs.Add(new Vector2(s / (float)sides, 1f - v));
                joints.AddRange([0, 1, 0, 0]);
                weights.AddRange([1f - upper, upper, 0f, 0f]);
            }
        }

        var indices = new List<int>();
        var stride = sides + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < sides; s++)
            {
                var i0 = (r * stride) + s;
                var i1 = i0 + 1;
                var i2 = i0 + stride;
                var i3 = i2 + 1;

                // Counter-clockwise seen from outside the tube.
                indices.AddRange([i0, i2, i1, i1, i2, i3]);
            }
        }

        return ([.. positions], [.. normals], [.. uvs], [.. indices], [.. joints], [.. weights]);
    }

    /// <summary>A unit quad in the XY plane facing +Z, centred at the origin.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var mesh = new Mesh("Quad")
        {
            Vertices =
            [
                new(-width / 2, -height / 2, 0), new(width / 2, -height / 2, 0),
                new(width / 2, height / 2, 0), new(-width / 2, height / 2, 0),
            ],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],

            // Top-down UVs: v = 0 at the top edge.
            UV = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            Indices = [0, 1, 2, 0, 2, 3],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A flat square of side by side vertices in the XY plane facing +Z, centred at the origin, rows going up.</summary>
    public static Mesh Grid(int side, float size)
    {
        var positions = new Vector3[side * side];
        var normals = new Vector3[positions.Length];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                positions[(y * side) + x] = new Vector3(((x / (side - 1f)) - 0.5f) * size, ((y / (side - 1f)) - 0.5f) * size, 0);
                normals[(y * side) + x] = Vector3.UnitZ;
            }
        }

        var indices = new List<int>();
        for (var y = 0; y + 1 < side; y++)
        {
            for (var x = 0; x + 1 < side; x++)
            {
                var i0 = (y * side) + x;
                indices.AddRange([i0, i0 + 1, i0 + side, i0 + 1, i0 + side + 1, i0 + side]);
            }
        }

        var mesh = new Mesh("Grid") { Vertices = positions, Normals = normals, Indices = [.. indices] };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The <see cref="Tube"/> as a skinned mesh, its second joint bound halfway up.</summary>
    public static Mesh TubeMesh(float height = 2f)
    {
        var tube = Tube(height);
        var mesh = new Mesh("Tube")
        {
            Vertices = tube.Positions,
            Normals = tube.Normals,
            UV = tube.Uvs,
            Indices = tube.Indices,
            Joints = tube.Joints,
            Weights = tube.Weights,
            BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -height / 2, 0)],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A skinned tube on a two-bone skeleton (Hips at the origin, Spine halfway up) under a root object.</summary>
    public static (SceneObject Root, SkinnedMeshRenderer Renderer, Transform Hips, Transform Spine) SkinnedTube(Material material, float height = 2f)
    {
        var root = new SceneObject("Tube");
        var hips = SceneObject.CreateChild("Hips", root.Transform).Transform;
        var spine = SceneObject.CreateChild("Spine", hips).Transform;
        spine.LocalPosition = new Vector3(0, height / 2, 0);
        var mesh = TubeMesh(height);
        var body = SceneObject.CreateChild("Body", root.Transform);
        var renderer = body.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [hips, spine];
        renderer.RootBone = hips;
        renderer.LocalBounds = new Bounds(new Vector3(0, height / 2, 0), new Vector3(1, height, 1));
        renderer.SharedMaterial = material;
        return (root, renderer, hips, spine);
    }
}
