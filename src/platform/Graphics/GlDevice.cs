using System.Numerics;
using System.Runtime.InteropServices;
using MyApp.Platform.Core;
using Raylib_cs;
using Color = MyApp.Platform.Core.Color;
using Image = Raylib_cs.Image;
using RlBlendMode = Raylib_cs.BlendMode;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace MyApp.Platform.Graphics;

/// <summary>The GL side of the scene renderer (raylib + rlgl): shaders, uploaded meshes and textures, draw calls.</summary>
internal sealed unsafe partial class GlDevice : IDisposable
{
    private const int GlDepthBufferBit = 0x100;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    // Entries not drawn for this many frames are freed, as are those whose owner was destroyed.
    private const int UnusedFrames = 600;

    private readonly Engine engine;

    // The scene shader's variants by ShaderVariant, compiled when first drawn with.
    private static readonly ShaderVariant[] WarmVariants = [ShaderVariant.None, ShaderVariant.Textured, ShaderVariant.Unlit | ShaderVariant.Textured];

    private readonly ShaderProgram?[] programs = new ShaderProgram?[(int)ShaderVariant.Count];
    private readonly bool[] sceneUniformsSet = new bool[(int)ShaderVariant.Count];
    private readonly Dictionary<Mesh, GpuMesh> staticMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SkinnedMeshRenderer, SkinnedState> skinned = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<DrawItem> opaque = [];
    private readonly List<DrawItem> transparent = [];
    private readonly Matrix4x4[] skinUpload = new Matrix4x4[GlShaders.MaxGpuBones];
    private RlMaterial material;
    private Vector3 cameraPosition;
    private int frame;
    private int lastSweepFrame;
    private bool disposed;

    /// <summary>Meshes and pictures sent to the GPU so far (for tests).</summary>
    public int Uploads { get; private set; }

    public GlDevice(Engine engine)
    {
        this.engine = engine;

        // The variants a scene draws with first (lit meshes, the textured unlit backdrop, GPU skinning) are compiled now;
        // any other when first drawn with.
        foreach (var variant in WarmVariants)
        {
            ProgramFor(variant);
        }

        ProgramFor(ShaderVariant.GpuSkinning);
        material = Raylib.LoadMaterialDefault();
    }

    /// <summary>
    /// Draws a triangle with a filtered picture and the scene's shader, opaque and blended, into a small target that is then dropped:
    /// software GL builds a program's draw code at its first draw in each state, which would otherwise fall to the
    /// frame that first shows the scene.
    /// </summary>
    public void WarmUp()
    {
        var target = Raylib.LoadRenderTexture(8, 8);
        var mesh = new RlMesh(3, 1);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var positions = mesh.VerticesAs<Vector3>();
        positions[0] = new Vector3(-1f, -1f, 0f);
        positions[1] = new Vector3(1f, -1f, 0f);
        positions[2] = new Vector3(0f, 1f, 0f);
        mesh.NormalsAs<Vector3>().Fill(Vector3.UnitZ);
        Raylib.UploadMesh(ref mesh, false);
        var picture = Raylib.GenImageColor(4, 4, Raylib_cs.Color.White);
        var texture = Raylib.LoadTextureFromImage(picture);
        Raylib.UnloadImage(picture);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        try
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            var previousProjection = Rlgl.GetMatrixProjection();
            var previousModelview = Rlgl.GetMatrixModelview();
            Rlgl.SetMatrixProjection(Matrix4x4.Identity);
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
            foreach (var variant in WarmVariants)
            {
                var program = ProgramFor(variant);
                SetSceneUniforms(program, Vector3.UnitZ);
                SetMaterialUniforms(program, new Material("WarmUp"));
                material.Shader = program.Shader;
                Rlgl.EnableDepthTest();
                Rlgl.EnableDepthMask();
                Rlgl.DisableColorBlend();
                Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                Rlgl.SetBlendMode(RlBlendMode.CustomSeparate);
                Rlgl.DisableDepthMask();
                Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetBlendMode(RlBlendMode.Alpha);
            }

            Rlgl.SetMatrixProjection(previousProjection);
            Rlgl.SetMatrixModelView(previousModelview);
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.SetBlendMode(RlBlendMode.Alpha);
            Raylib.EndTextureMode();
        }
        finally
        {
            Raylib.UnloadTexture(texture);
            Raylib.UnloadMesh(mesh);
            Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>Uploads what a renderer will draw (its mesh, skinned or not, and its materials' pictures) before its first draw.</summary>
    public void UploadAhead(Renderer renderer, bool gpuSkinning)
    {
        frame = engine.Time.FrameCount;
        if (DrawnMesh(renderer) is not { } mesh)
        {
            return;
        }

        if (renderer is SkinnedMeshRenderer skinnedRenderer && mesh.HasSkin)
        {
            UploadSkinned(skinnedRenderer, mesh, gpuSkinning && skinnedRenderer.Bones.Length <= GlShaders.MaxGpuBones);
        }
        else
        {
            GetStaticMesh(mesh);
        }

        foreach (var m in renderer.DrawMaterials)
        {
            if (m is not null && !m.IsDestroyed && m.MainTexture is not null)
            {
                GetTexture(m.MainTexture);
            }
        }
    }

    /// <summary>
    /// Renders a camera and returns the number of draw calls; <paramref name="cleared"/> says its viewport already
    /// holds its clear colour and a cleared depth.
    /// </summary>
    public int RenderCamera(Camera camera, bool gpuSkinning, bool cleared = false)
    {
        frame = engine.Time.FrameCount;
        Rlgl.DrawRenderBatchActive();
        var target = camera.TargetTexture;
        int width, height;
        if (target is not null)
        {
            if (target.Gpu is null || target.Gpu.Width != target.Width || target.Gpu.Height != target.Height || target.Gpu.Supersampling != target.Supersampling)
            {
                target.Gpu?.Dispose();
                target.Gpu = new GpuRenderTarget(target.Width, target.Height, target.Supersampling);
            }

            Raylib.BeginTextureMode(target.Gpu.Target);
            width = target.DrawWidth;
            height = target.DrawHeight;
        }
        else
        {
            width = Raylib.GetRenderWidth();
            height = Raylib.GetRenderHeight();
        }

        var previousProjection = Rlgl.GetMatrixProjection();
        var previousModelview = Rlgl.GetMatrixModelview();
        var (x0, y0, x1, y1) = Viewport(camera, width, height);
        var calls = 0;
        if (x1 > x0 && y1 > y0)
        {
            Rlgl.Viewport(x0, y0, x1 - x0, y1 - y0);
            if (!cleared)
            {
                Clear(camera, x0, y0, x1 - x0, y1 - y0);
            }

            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            calls = DrawScene(camera, gpuSkinning);
            Rlgl.DrawRenderBatchActive();
        }

        Rlgl.SetMatrixProjection(previousProjection);
        Rlgl.SetMatrixModelView(previousModelview);
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(RlBlendMode.Alpha);
        if (target is not null)
        {
            Raylib.EndTextureMode();
            // Filtered when first read, so several targets can be drawn before the first one is waited for.
            target.Gpu!.Unfiltered = target.Supersampling > 1;
        }
        else
        {
            Rlgl.Viewport(0, 0, width, height);
        }

        SweepUnused();
        return calls;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var mesh in staticMeshes.Values)
        {
            mesh.Dispose();
        }

        foreach (var state in skinned.Values)
        {
            state.Mesh.Dispose();
        }

        foreach (var texture in textures.Values)
        {
            Raylib.UnloadTexture(texture.Texture);
        }

        staticMeshes.Clear();
        skinned.Clear();
        textures.Clear();
        foreach (var program in programs)
        {
            program?.Dispose();
        }

        Array.Clear(programs);

        // The default material's shader is raylib's own; only the maps array belongs to us.
        Raylib.MemFree(material.Maps);
    }

    /// <summary>A camera's viewport in pixels of a framebuffer, counted from its bottom-left corner (x0, y0 inclusive, x1, y1 exclusive).</summary>
    public static (int X0, int Y0, int X1, int Y1) Viewport(Camera camera, int width, int height)
    {
        var r = camera.Rect;
        return (
            (int)MathF.Round(Math.Clamp(r.X, 0f, 1f) * width),
            (int)MathF.Round(Math.Clamp(r.Y, 0f, 1f) * height),
            (int)MathF.Round(Math.Clamp(r.XMax, 0f, 1f) * width),
            (int)MathF.Round(Math.Clamp(r.YMax, 0f, 1f) * height));
    }

    private static void Clear(Camera camera, int x, int y, int w, int h)
    {
        if (camera.ClearFlags == CameraClearFlags.Nothing)
        {
            return;
        }

        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (camera.ClearFlags == CameraClearFlags.SolidColor)
        {
            var c = camera.ClearColor;
            Rlgl.ClearColor(c.RByte, c.GByte, c.BByte, c.AByte);
            Rlgl.ClearScreenBuffers();
        }
        else
        {
            GlClear(GlDepthBufferBit);
        }

        Rlgl.DisableScissorTest();
    }

    /// <summary>Clears the depth of the current framebuffer, all of it (the scissor test is off).</summary>
    public static void ClearDepth() => GlClear(GlDepthBufferBit);

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(int mask);

    /// <summary>Renderers left out since the device was made because they lay outside the camera's view.</summary>
    public int Culled { get; private set; }

    private int DrawScene(Camera camera, bool gpuSkinning)
    {
        opaque.Clear();
        transparent.Clear();
        var cameraPosition = camera.Transform.Position;
        var view = Frustum.Of(camera);
        var renderers = engine.Services.Get<RenderState>().Renderers;
        foreach (var renderer in renderers)
        {
            if (!renderer.IsActiveAndEnabled || (camera.CullingMask & (1 << (renderer.SceneObject.Layer & 31))) == 0)
            {
                continue;
            }

            var slots = renderer.DrawMaterials;
            if (DrawnMesh(renderer) is not { } mesh)
            {
                continue;
            }

            // Out of view: not drawn, and a skinned mesh is not skinned for this camera either.
            var bounds = renderer.CullingBounds;
            if (!view.Intersects(bounds))
            {
                Culled++;
                continue;
            }

            var distance = Vector3.DistanceSquared(bounds.Center, cameraPosition);
            var surrounds = bounds.Contains(cameraPosition);
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                var m = s < slots.Length ? slots[s] : (slots.Length > 0 ? slots[^1] : null);
                if (m is null || m.IsDestroyed)
                {
                    continue;
                }

                var item = new DrawItem(renderer, mesh, s, m, distance, surrounds);
                (m.BlendMode == BlendMode.Transparent ? transparent : opaque).Add(item);
            }
        }

        // Opaque meshes go near to far, and those around the camera (the backdrop) last, so the depth test rejects the
        // hidden pixels before they are shaded; the picture is the same in any order.
        opaque.Sort(static (a, b) =>
        {
            var q = a.Material.RenderQueueOffset.CompareTo(b.Material.RenderQueueOffset);
            if (q != 0)
            {
                return q;
            }

            return a.SurroundsCamera != b.SurroundsCamera ? a.SurroundsCamera.CompareTo(b.SurroundsCamera) : a.DistanceSquared.CompareTo(b.DistanceSquared);
        });
        transparent.Sort(static (a, b) =>
        {
            var q = a.Material.RenderQueueOffset.CompareTo(b.Material.RenderQueueOffset);
            return q != 0 ? q : b.DistanceSquared.CompareTo(a.DistanceSquared);
        });

        Array.Clear(sceneUniformsSet);
        this.cameraPosition = cameraPosition;
        var calls = 0;
        Rlgl.DisableColorBlend();
        foreach (var item in opaque)
        {
            calls += DrawItemNow(item, gpuSkinning);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();

        // Colour blends over what is behind; alpha accumulates coverage instead of being squared.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(RlBlendMode.CustomSeparate);
        Rlgl.DisableDepthMask();
        foreach (var item in transparent)
        {
            calls += DrawItemNow(item, gpuSkinning);
        }

        Rlgl.EnableDepthMask();
        return calls;
    }

    // The mesh a renderer draws; none when it has nothing to draw.
    private static Mesh? DrawnMesh(Renderer renderer)
    {
        var mesh = renderer switch
        {
            MeshRenderer m => m.Mesh,
            SkinnedMeshRenderer s => s.SharedMesh,
            _ => null,
        };
        return mesh is null || mesh.IsDestroyed || mesh.VertexCount == 0 ? null : mesh;
    }

    private int DrawItemNow(DrawItem item, bool gpuSkinning)
    {
        GpuMesh gpu;
        ShaderProgram program;
        Matrix4x4 model;
        if (item.Renderer is SkinnedMeshRenderer skinnedRenderer && item.Mesh.HasSkin)
        {
            var useGpu = gpuSkinning && skinnedRenderer.Bones.Length <= GlShaders.MaxGpuBones;
            var state = PrepareSkinned(skinnedRenderer, item.Mesh, useGpu);
            gpu = state.Mesh;
            program = Program(useGpu, item.Material);
            model = Matrix4x4.Identity;
            if (useGpu)
            {
                UploadSkinMatrices(program, state);
            }
        }
        else
        {
            gpu = GetStaticMesh(item.Mesh);
            program = Program(gpuSkinned: false, item.Material);
            model = item.Renderer is SkinnedMeshRenderer rigid ? (rigid.RootBone ?? rigid.Transform).LocalToWorldMatrix : item.Renderer.Transform.LocalToWorldMatrix;
        }

        if (item.SubMesh >= gpu.PartCount)
        {
            return 0;
        }

        var m = item.Material;
        SetMaterialUniforms(program, m);
        material.Shader = program.Shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = GetTexture(m.MainTexture);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        if (m.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
        }

        Raylib.DrawMesh(gpu[item.SubMesh], material, Matrix4x4.Transpose(model));
        return 1;
    }

    // The variant a material needs; a material without a texture samples none (the same picture as the white default).
    private ShaderProgram Program(bool gpuSkinned, Material m)
    {
        var variant = (gpuSkinned ? ShaderVariant.GpuSkinning : ShaderVariant.None)
            | (m.Unlit ? ShaderVariant.Unlit : ShaderVariant.None)
            | (m.MainTexture is { IsDestroyed: false } ? ShaderVariant.Textured : ShaderVariant.None);
        var index = (int)variant;
        var program = ProgramFor(variant);
        if (!sceneUniformsSet[index])
        {
            SetSceneUniforms(program, cameraPosition);
            sceneUniformsSet[index] = true;
        }

        return program;
    }

    private ShaderProgram ProgramFor(ShaderVariant variant) =>
        programs[(int)variant] ??= new ShaderProgram(GlShaders.Vertex, GlShaders.Fragment, variant);

    private SkinnedState PrepareSkinned(SkinnedMeshRenderer renderer, Mesh mesh, bool useGpu)
    {
        var state = UploadSkinned(renderer, mesh, useGpu);
        var bones = Math.Max(1, renderer.Bones.Length);
        if (state.Matrices.Length != bones)
        {
            state.Matrices = new Matrix4x4[bones];
        }

        Skinning.ComputeSkinMatrices(renderer, state.Matrices);
        if (!useGpu && (state.SkinnedFrame < 0 || !state.Matrices.AsSpan().SequenceEqual(state.LastMatrices)))
        {
            Skinning.SkinVertices(mesh, state.Matrices, state.Positions, state.Normals);
            state.Mesh.UpdateVertices(state.Positions, state.Normals, state.Scratch);
            state.LastMatrices = (Matrix4x4[])state.Matrices.Clone();
            state.SkinnedFrame = frame;
        }

        return state;
    }

    // The renderer's buffers, uploaded again when its mesh or the skinning path changed; skinned at its next draw.
    private SkinnedState UploadSkinned(SkinnedMeshRenderer renderer, Mesh mesh, bool useGpu)
    {
        if (!skinned.TryGetValue(renderer, out var state)
            || !ReferenceEquals(state.Mesh.Source, mesh) || state.Mesh.SourceVersion != mesh.Version || state.Mesh.GpuSkinned != useGpu)
        {
            state?.Mesh.Dispose();
            var uploaded = GpuMesh.Upload(mesh, dynamic: !useGpu, gpuSkinned: useGpu);
            Uploads++;
            state = new SkinnedState(uploaded, new Vector3[mesh.VertexCount], new Vector3[mesh.VertexCount], new Vector3[uploaded.MaxPartVertices]);
            skinned[renderer] = state;
        }

        state.Mesh.LastUsedFrame = frame;
        return state;
    }

    private void UploadSkinMatrices(ShaderProgram program, SkinnedState state)
    {
        var count = Math.Min(state.Matrices.Length, GlShaders.MaxGpuBones);
        for (var i = 0; i < count; i++)
        {
            skinUpload[i] = Matrix4x4.Transpose(state.Matrices[i]);
        }

        Rlgl.EnableShader(program.Shader.Id);
        fixed (Matrix4x4* p = skinUpload)
        {
            Rlgl.SetUniformMatrices(program.SkinMatrices, p, count);
        }
    }

    private GpuMesh GetStaticMesh(Mesh mesh)
    {
        if (!staticMeshes.TryGetValue(mesh, out var gpu) || gpu.SourceVersion != mesh.Version)
        {
            gpu?.Dispose();
            gpu = GpuMesh.Upload(mesh, dynamic: false, gpuSkinned: false);
            Uploads++;
            staticMeshes[mesh] = gpu;
        }

        gpu.LastUsedFrame = frame;
        return gpu;
    }

    private RlTexture GetTexture(Texture2D? texture)
    {
        if (texture is null || texture.IsDestroyed)
        {
            return new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }

        if (!textures.TryGetValue(texture, out var gpu) || gpu.Version != texture.Version
            || gpu.Texture.Width != texture.Width || gpu.Texture.Height != texture.Height)
        {
            if (gpu is not null)
            {
                Raylib.UnloadTexture(gpu.Texture);
            }

            gpu = new GpuTexture(UploadTexture(texture), texture.Version);
            Uploads++;
            textures[texture] = gpu;
            texture.Uploaded();
        }

        gpu.LastUsedFrame = frame;
        return gpu.Texture;
    }

    private static RlTexture UploadTexture(Texture2D texture)
    {
        var pixels = texture.Pixels;
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = texture.Channels == 4 ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedR8G8B8,
            };
            var uploaded = Raylib.LoadTextureFromImage(image);
            if (texture.MipChain)
            {
                Raylib.GenTextureMipmaps(ref uploaded);
            }

            Raylib.SetTextureFilter(uploaded, texture.Bilinear
                ? (texture.MipChain ? TextureFilter.Trilinear : TextureFilter.Bilinear)
                : TextureFilter.Point);
            return uploaded;
        }
    }

    private void SetSceneUniforms(ShaderProgram program, Vector3 cameraPosition)
    {
        var lighting = engine.Services.Get<SceneLighting>();
        var rim = lighting.RimColor;
        program.Set(program.ViewPos, cameraPosition);
        program.Set(program.KeyDirection, lighting.KeyLightDirection);
        program.Set(program.KeyColor, Rgb(lighting.KeyLightColor));
        program.Set(program.AmbientSky, Rgb(lighting.AmbientSkyColor));
        program.Set(program.AmbientGround, Rgb(lighting.AmbientGroundColor));
        program.Set(program.RimColor, new Vector3(rim.R, rim.G, rim.B) * lighting.RimStrength);
        program.Set(program.RimPower, Math.Max(0.1f, lighting.RimPower));
        program.Set(program.Toon, lighting.ToonRamp ? 1 : 0);
    }

    private static void SetMaterialUniforms(ShaderProgram program, Material m)
    {
        var c = m.Color;
        program.Set(program.BaseColor, new Vector4(c.R, c.G, c.B, c.A));
        program.Set(program.UvTransform, m.UvTransform);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private void SweepUnused()
    {
        if (frame - lastSweepFrame < 60)
        {
            return;
        }

        lastSweepFrame = frame;
        foreach (var (mesh, gpu) in staticMeshes.ToArray())
        {
            if (mesh.IsDestroyed || frame - gpu.LastUsedFrame > UnusedFrames)
            {
                gpu.Dispose();
                staticMeshes.Remove(mesh);
            }
        }

        foreach (var (renderer, state) in skinned.ToArray())
        {
            if (renderer.IsDestroyed || frame - state.Mesh.LastUsedFrame > UnusedFrames)
            {
                state.Mesh.Dispose();
                skinned.Remove(renderer);
            }
        }

        foreach (var (texture, gpu) in textures.ToArray())
        {
            if (texture.IsDestroyed || frame - gpu.LastUsedFrame > UnusedFrames)
            {
                Raylib.UnloadTexture(gpu.Texture);
                textures.Remove(texture);
            }
        }
    }

    private readonly record struct DrawItem(Renderer Renderer, Mesh Mesh, int SubMesh, Material Material, float DistanceSquared, bool SurroundsCamera);

    private sealed class GpuTexture(RlTexture texture, int version)
    {
        public RlTexture Texture { get; } = texture;

        public int Version { get; } = version;

        public int LastUsedFrame { get; set; }
    }

    private sealed class SkinnedState(GpuMesh mesh, Vector3[] positions, Vector3[] normals, Vector3[] scratch)
    {
        public GpuMesh Mesh { get; } = mesh;

        public Vector3[] Positions { get; } = positions;

        public Vector3[] Normals { get; } = normals;

        public Vector3[] Scratch { get; } = scratch;

        public Matrix4x4[] Matrices { get; set; } = [];

        public Matrix4x4[] LastMatrices { get; set; } = [];

        public int SkinnedFrame { get; set; } = -1;
    }
}
