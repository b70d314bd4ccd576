using System.Numerics;
using MyApp.Platform.Backends;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;

namespace MyApp.Platform.Tests.Rendering;

/// <summary>Meshes that give their arrays up once uploaded: what is dropped, what reads them back, and what keeps them.</summary>
[Trait("Category", "Rendering")]
[Collection(RenderingCollection.Name)]
public sealed class MeshReleaseTests(OffscreenWindowThread window)
{
    public enum Shape
    {
        Quad,
        NoNormalsNoUV,
        SkinnedTube,
        WideIndices,
    }

    [Theory]
    [InlineData(Shape.Quad)]
    [InlineData(Shape.NoNormalsNoUV)]
    [InlineData(Shape.SkinnedTube)]
    [InlineData(Shape.WideIndices)]
    public void A_released_mesh_reads_back_the_very_arrays_it_was_uploaded_with(Shape shape)
    {
        var (released, countWhileReleased, skinWhileReleased, stillReleased, original, read, uploadsAfterRead) = window.Run(engine =>
        {
            var renderer = Graphics.Rendering.Install(engine);
            var mesh = Make(shape);
            mesh.ReleaseAfterUpload = true;
            var original = Arrays(mesh);
            var hasSkin = mesh.HasSkin;
            var holder = Holder(mesh);
            renderer.Upload(holder);
            var uploads = renderer.Uploads;
            var released = mesh.IsReleased;
            var count = mesh.VertexCount;
            var skin = mesh.HasSkin == hasSkin && mesh.GetSubMesh(0).IndexCount == original.Indices.Length;
            var read = Arrays(mesh);

            // The GPU copy is still the mesh's: drawing it again uploads nothing.
            renderer.Upload(holder);
            return (released, count, skin, mesh.IsReleased, original, read, renderer.Uploads - uploads);
        });

        Assert.True(released);
        Assert.Equal(original.Vertices.Length, countWhileReleased);
        Assert.True(skinWhileReleased);
        Assert.False(stillReleased);
        Assert.Equal(original.Vertices, read.Vertices);
        Assert.Equal(original.Normals, read.Normals);
        Assert.Equal(original.UV, read.UV);
        Assert.Equal(original.Joints, read.Joints);
        Assert.Equal(original.Weights, read.Weights);
        Assert.Equal(original.Indices, read.Indices);
        Assert.Equal(0, uploadsAfterRead);
    }

    public enum Kept
    {
        NotAsked,
        JointPastTheShadersMatrices,
        NormalsOfAnotherLength,
    }

    [Theory]
    [InlineData(Kept.NotAsked)]
    [InlineData(Kept.JointPastTheShadersMatrices)]
    [InlineData(Kept.NormalsOfAnotherLength)]
    public void A_mesh_keeps_its_arrays_when_not_asked_or_when_its_gpu_copy_cannot_give_them_back(Kept why)
    {
        var (released, vertices, joints, normals) = window.Run(engine =>
        {
            var renderer = Graphics.Rendering.Install(engine);
            var mesh = Make(why == Kept.JointPastTheShadersMatrices ? Shape.SkinnedTube : Shape.Quad);
            mesh.ReleaseAfterUpload = why != Kept.NotAsked;
            if (why == Kept.JointPastTheShadersMatrices)
            {
                var far = (ushort[])mesh.Joints.Clone();
                far[2] = 70;
                mesh.Joints = far;
                mesh.BindPoses = [.. Enumerable.Repeat(Matrix4x4.Identity, 71)];
            }
            else if (why == Kept.NormalsOfAnotherLength)
            {
                mesh.Normals = [Vector3.UnitZ];
            }

            renderer.Upload(Holder(mesh));
            return (mesh.IsReleased, mesh.Vertices.Length, mesh.Joints.Length, mesh.Normals.Length);
        });

        Assert.False(released);
        Assert.True(vertices > 0);
        Assert.Equal(why == Kept.JointPastTheShadersMatrices ? vertices * 4 : 0, joints);
        Assert.Equal(why == Kept.NormalsOfAnotherLength ? 1 : vertices, normals);
    }

    [Fact]
    public void A_released_mesh_takes_its_arrays_back_when_its_gpu_copy_goes()
    {
        var (releasedBefore, releasedAfter, original, read) = window.Run(engine =>
        {
            var renderer = Graphics.Rendering.Install(engine);
            var mesh = Make(Shape.SkinnedTube);
            mesh.ReleaseAfterUpload = true;
            var original = Arrays(mesh);
            renderer.Upload(Holder(mesh));
            var before = mesh.IsReleased;

            // The device going (the window closing, or the renderer set up again) frees every GPU copy.
            renderer.Dispose();
            return (before, mesh.IsReleased, original, Arrays(mesh));
        });

        Assert.True(releasedBefore);
        Assert.False(releasedAfter);
        Assert.Equal(original.Vertices, read.Vertices);
        Assert.Equal(original.Joints, read.Joints);
        Assert.Equal(original.Weights, read.Weights);
        Assert.Equal(original.Indices, read.Indices);
    }

    [Fact]
    public void A_released_mesh_read_on_another_thread_says_so_and_stays_readable_on_the_drawing_thread()
    {
        var (error, stillReleased, vertices) = window.Run(engine =>
        {
            var renderer = Graphics.Rendering.Install(engine);
            var mesh = Make(Shape.Quad);
            mesh.ReleaseAfterUpload = true;
            renderer.Upload(Holder(mesh));
            var error = Task.Run(() => Record.Exception(() => mesh.Vertices)).Result;
            var stillReleased = mesh.IsReleased;
            return (error, stillReleased, mesh.Vertices.Length);
        });

        var refused = Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("'Quad'", refused.Message, StringComparison.Ordinal);
        Assert.True(stillReleased);
        Assert.Equal(4, vertices);
    }

    [Fact]
    public void A_released_mesh_given_new_vertices_keeps_its_other_arrays_and_uploads_again()
    {
        var (released, normals, indices, moved) = window.Run(engine =>
        {
            var renderer = Graphics.Rendering.Install(engine);
            var mesh = Make(Shape.Quad);
            mesh.ReleaseAfterUpload = true;
            var holder = Holder(mesh);
            renderer.Upload(holder);
            var released = mesh.IsReleased;
            mesh.Vertices = [.. Enumerable.Repeat(new Vector3(1, 2, 3), 4)];
            var normals = mesh.Normals.Length;
            var indices = mesh.Indices.Length;
            renderer.Upload(holder);
            return (released, normals, indices, Arrays(mesh).Vertices);
        });

        Assert.True(released);
        Assert.Equal(4, normals);
        Assert.Equal(6, indices);
        Assert.All(moved, v => Assert.Equal(new Vector3(1, 2, 3), v));
    }

    private static (Vector3[] Vertices, Vector3[] Normals, Vector2[] UV, ushort[] Joints, float[] Weights, int[] Indices) Arrays(Mesh mesh) =>
        ([.. mesh.Vertices], [.. mesh.Normals], [.. mesh.UV], [.. mesh.Joints], [.. mesh.Weights], [.. mesh.Indices]);

    private static SceneObject Holder(Mesh mesh)
    {
        var holder = new SceneObject("holder");
        var material = new Material("plain");
        if (mesh.HasSkin || mesh.Joints.Length > 0)
        {
            var skinned = holder.AddComponent<SkinnedMeshRenderer>();
            skinned.SharedMesh = mesh;
            skinned.Bones = [.. Enumerable.Range(0, Math.Max(2, mesh.BindPoses.Length)).Select(i => SceneObject.CreateChild($"bone{i}", holder.Transform).Transform)];
            skinned.SharedMaterial = material;
        }
        else
        {
            var plain = holder.AddComponent<MeshRenderer>();
            plain.Mesh = mesh;
            plain.SharedMaterial = material;
        }

        return holder;
    }

    private static Mesh Make(Shape shape)
    {
        switch (shape)
        {
            case Shape.Quad:
                return TestGeometry.Quad();
            case Shape.NoNormalsNoUV:
                return new Mesh("Bare") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], Indices = [0, 1, 2] };
            case Shape.SkinnedTube:
                return TestGeometry.TubeMesh();
            default:
                // More vertices than 16-bit indices reach: the index buffer is 32-bit.
                var grid = TestGeometry.Grid(260, 2f);
                grid.UV = [.. grid.Vertices.Select(v => new Vector2(v.X, v.Y))];
                return grid;
        }
    }
}
