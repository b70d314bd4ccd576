/*
 * Checks the life of a mesh that drops its arrays once the GPU holds them, and the cases where it
 * has to keep them. Each test runs on the shared window thread through window.Run, puts the mesh
 * on a scene object with Holder, uploads that object, and hands plain values out to be asserted on
 * the test's own thread. Reading any array of a released or packed mesh brings the arrays back and
 * changes its state, so IsReleased and IsPacked are noted before TestMeshes.Arrays is called.
 */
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
    [Theory]
    [InlineData(TestMeshes.Shape.Quad)]
    [InlineData(TestMeshes.Shape.NoNormalsNoUV)]
    [InlineData(TestMeshes.Shape.SkinnedTube)]
    [InlineData(TestMeshes.Shape.WideIndices)]
    public void A_released_mesh_reads_back_the_very_arrays_it_was_uploaded_with(TestMeshes.Shape shape)
    {
        var (released, countWhileReleased, skinWhileReleased, stillReleased, original, read, uploadsAfterRead) = window.Run(engine =>
        {
            var renderer = Graphics.Rendering.Install(engine);
            var mesh = TestMeshes.Make(shape);
            mesh.ReleaseAfterUpload = true;
            // Read before the upload, while the mesh still holds its arrays, to have something to
            // compare the GPU's copy with.
            var original = TestMeshes.Arrays(mesh);
            var hasSkin = mesh.HasSkin;
            var holder = Holder(mesh);
            renderer.Upload(holder);
            // Counted after the first upload, so the difference returned below covers only the
            // second call and should be 0.
            var uploads = renderer.Uploads;
            var released = mesh.IsReleased;
            var count = mesh.VertexCount;
            // Skin and index count have to be known without the arrays; both are asked before the
            // read below, which ends the released state.
            var skin = mesh.HasSkin == hasSkin && mesh.GetSubMesh(0).IndexCount == original.Indices.Length;
            var read = TestMeshes.Arrays(mesh);

            // The GPU copy is still the mesh's: drawing it again uploads nothing.
            renderer.Upload(holder);
            return (released, count, skin, mesh.IsReleased, original, read, renderer.Uploads - uploads);
        });

        Assert.True(released);
        Assert.Equal(original.Vertices.Length, countWhileReleased);
        Assert.True(skinWhileReleased);
        Assert.False(stillReleased);
        TestMeshes.AssertSameArrays(original, read);
        Assert.Equal(0, uploadsAfterRead);
    }

    /// <summary>
    /// Why a mesh still has its arrays after an upload: release was not requested, or the uploaded
    /// form could not be turned back into the same arrays.
    /// </summary>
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
            var mesh = TestMeshes.Make(why == Kept.JointPastTheShadersMatrices ? TestMeshes.Shape.SkinnedTube : TestMeshes.Shape.Quad);
            // Two of the three cases do ask for release, so that only the odd data can be what
            // stops it.
            mesh.ReleaseAfterUpload = why != Kept.NotAsked;
            if (why == Kept.JointPastTheShadersMatrices)
            {
                // Works on a clone and assigns it, so the change goes through the Joints setter.
                // With four joints to a vertex, index 2 belongs to the first vertex.
                var far = (ushort[])mesh.Joints.Clone();
                far[2] = 70;
                mesh.Joints = far;
                // Joint 70 needs bind poses 0 to 70, which makes 71.
                mesh.BindPoses = [.. Enumerable.Repeat(Matrix4x4.Identity, 71)];
            }
            else if (why == Kept.NormalsOfAnotherLength)
            {
                // One normal for a quad of several vertices: the lengths no longer match, and the
                // single normal has to survive the upload as it is.
                mesh.Normals = [Vector3.UnitZ];
            }

            renderer.Upload(Holder(mesh));
            // The tuple is filled from left to right, so IsReleased is read before the array
            // lengths, whose reads would bring a released mesh back.
            return (mesh.IsReleased, mesh.Vertices.Length, mesh.Joints.Length, mesh.Normals.Length);
        });

        Assert.False(released);
        Assert.True(vertices > 0);
        // A skinned mesh has four joints for each vertex; the two quad cases have none.
        Assert.Equal(why == Kept.JointPastTheShadersMatrices ? vertices * 4 : 0, joints);
        Assert.Equal(why == Kept.NormalsOfAnotherLength ? 1 : vertices, normals);
    }

    [Fact]
    public void A_packed_mesh_is_unpacked_for_its_upload_and_then_released_with_the_same_arrays_on_the_gpu()
    {
        var (packedBefore, packedAfter, released, uploads, original, read) = window.Run(engine =>
        {
            var renderer = Graphics.Rendering.Install(engine);
            var mesh = TestMeshes.Make(TestMeshes.Shape.SkinnedTube);
            mesh.ReleaseAfterUpload = true;
            var original = TestMeshes.Arrays(mesh);
            mesh.Pack();
            // Noted before Holder and the upload, as the upload needs the arrays and unpacks them.
            var packed = mesh.IsPacked;
            var uploads = renderer.Uploads;
            renderer.Upload(Holder(mesh));
            var released = mesh.IsReleased;
            var packedAfter = mesh.IsPacked;

            // Read from the GPU copy: what was uploaded is what the mesh held before it was packed.
            return (packed, packedAfter, released, renderer.Uploads - uploads, original, TestMeshes.Arrays(mesh));
        });

        Assert.True(packedBefore);
        Assert.False(packedAfter);
        Assert.True(released);
        // Unpacking for the upload must not make the renderer see a changed mesh and upload it
        // twice.
        Assert.Equal(1, uploads);
        TestMeshes.AssertSameArrays(original, read);
    }

    [Fact]
    public void A_loaded_mesh_not_drawn_for_a_while_gives_its_gpu_copy_up_and_waits_packed_with_the_same_arrays()
    {
        var (releasedWhileDrawn, packed, released, original, read) = window.Run(engine =>
        {
            var renderer = Graphics.Rendering.Install(engine);
            var mesh = TestMeshes.Make(TestMeshes.Shape.SkinnedTube);
            mesh.ReleaseAfterUpload = true;
            var original = TestMeshes.Arrays(mesh);
            var holder = Holder(mesh);
            renderer.Upload(holder);
            var releasedWhileDrawn = mesh.IsReleased;

            // Taken off: not drawn for longer than the renderer keeps an unused GPU copy, then any camera's frame sweeps.
            holder.SetActive(false);
            // No camera renders during these steps, so the mesh goes unused for the whole stretch
            // and the sweep is left to the render after the loop.
            for (var i = 0; i < 700; i++)
            {
                engine.Step();
            }

            // A tiny target is enough: the picture is not looked at, only the sweep that comes
            // with rendering a frame.
            var camera = new SceneObject("camera").AddComponent<Camera>();
            camera.TargetTexture = new RenderTexture(8, 8);
            camera.Render();
            camera.TargetTexture.Release();
            // Both states are noted before Arrays in the return line, which would unpack the mesh.
            var packed = mesh.IsPacked;
            var released = mesh.IsReleased;
            return (releasedWhileDrawn, packed, released, original, TestMeshes.Arrays(mesh));
        });

        Assert.True(releasedWhileDrawn);
        Assert.True(packed);
        // Packed and released are different states: here the arrays are back in memory in packed
        // form and no longer depend on a GPU copy.
        Assert.False(released);
        TestMeshes.AssertSameArrays(original, read);
    }

    [Fact]
    public void A_released_mesh_takes_its_arrays_back_when_its_gpu_copy_goes()
    {
        var (releasedBefore, releasedAfter, original, read) = window.Run(engine =>
        {
            var renderer = Graphics.Rendering.Install(engine);
            var mesh = TestMeshes.Make(TestMeshes.Shape.SkinnedTube);
            mesh.ReleaseAfterUpload = true;
            var original = TestMeshes.Arrays(mesh);
            renderer.Upload(Holder(mesh));
            var before = mesh.IsReleased;

            // The device going (the window closing, or the renderer set up again) frees every GPU copy.
            renderer.Dispose();
            // IsReleased is evaluated before Arrays, so false shows that Dispose itself brought
            // the arrays back, not the read that follows.
            return (before, mesh.IsReleased, original, TestMeshes.Arrays(mesh));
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
            var mesh = TestMeshes.Make(TestMeshes.Shape.Quad);
            mesh.ReleaseAfterUpload = true;
            renderer.Upload(Holder(mesh));
            // Record.Exception catches the error on the worker thread, so Result returns it as a
            // value instead of throwing it wrapped in an AggregateException. The window thread
            // waits here meanwhile.
            var error = Task.Run(() => Record.Exception(() => mesh.Vertices)).Result;
            var stillReleased = mesh.IsReleased;
            // The same read on the window thread has to work after the refused one, and gives the
            // quad's four vertices.
            return (error, stillReleased, mesh.Vertices.Length);
        });

        var refused = Assert.IsType<InvalidOperationException>(error);
        // The message has to name the mesh, so that a caller can tell which one was read from the
        // wrong thread.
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
            var mesh = TestMeshes.Make(TestMeshes.Shape.Quad);
            mesh.ReleaseAfterUpload = true;
            var holder = Holder(mesh);
            renderer.Upload(holder);
            var released = mesh.IsReleased;
            // Four vertices, as many as the quad had, so the normals and indices that are kept
            // still fit them.
            mesh.Vertices = [.. Enumerable.Repeat(new Vector3(1, 2, 3), 4)];
            // Read before the second upload: the assignment of one array must leave the others
            // readable.
            var normals = mesh.Normals.Length;
            var indices = mesh.Indices.Length;
            renderer.Upload(holder);
            // Taken after the second upload, so a renderer that still used the old GPU copy could
            // give back the old positions.
            return (released, normals, indices, TestMeshes.Arrays(mesh).Vertices);
        });

        Assert.True(released);
        Assert.Equal(4, normals);
        Assert.Equal(6, indices);
        Assert.All(moved, v => Assert.Equal(new Vector3(1, 2, 3), v));
    }

    /// <summary>
    /// Builds the scene object an upload or a draw finds the mesh through, with the kind of
    /// renderer the mesh needs.
    /// </summary>
    private static SceneObject Holder(Mesh mesh)
    {
        var holder = new SceneObject("holder");
        var material = new Material("plain");
        // HasSkin comes first because it can be answered without the arrays. Joints is read only
        // when it is false, and that read would unpack a packed mesh or bring a released one back.
        if (mesh.HasSkin || mesh.Joints.Length > 0)
        {
            var skinned = holder.AddComponent<SkinnedMeshRenderer>();
            skinned.SharedMesh = mesh;
            // One bone for each bind pose, and never fewer than two: 71 bind poses give 71 bones.
            // They are children of the holder.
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
}
