using System.Numerics;
using System.Runtime.InteropServices;
using MyApp.Platform.Core;
using Raylib_cs;
using Color = MyApp.Platform.Core.Color;
using Image = Raylib_cs.Image;
using RlBlendMode = Raylib_cs.BlendMode;
using RlTexture = Raylib_cs.Texture2D;

namespace MyApp.Platform.Graphics;

/// <summary>The GL side of the scene renderer (raylib + rlgl): shaders, uploaded meshes and textures, draw calls.</summary>
internal sealed unsafe partial class GlDevice : IDisposable
{
    private const int GlDepthBufferBit = 0x100;
    private const int GlStencilBufferBit = 0x400;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    // Entries not drawn for this many frames are freed, as are those whose owner was destroyed.
    private const int UnusedFrames = 600;

    private readonly Engine engine;
    private readonly ShaderProgram staticShader;
    private readonly ShaderProgram skinningShader;
    private readonly ShaderProgram unlitShader;
    private readonly ShaderProgram skinningUnlitShader;

    // Lit materials without a picture (most clothes): one texture read fewer per pixel than sampling a white one.
    private readonly ShaderProgram untexturedShader;
    private readonly ShaderProgram skinningUntexturedShader;
    private readonly Dictionary<Mesh, GpuMesh> staticMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SkinnedMeshRenderer, SkinnedState> skinned = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<DrawItem> opaque = [];
    private readonly List<DrawItem> transparent = [];
    private readonly List<(int X0, int Y0, int X1, int Y1)> movingParts = [];
    private readonly Vector4[] skinUpload = new Vector4[3 * GlShaders.MaxGpuBones];
    private int frame;
    private int pass;
    private Matrix4x4 viewProjection;
    private int lastSweepFrame;
    private bool disposed;

    /// <summary>Meshes and pictures sent to the GPU so far (for tests).</summary>
    public int Uploads { get; private set; }

    public GlDevice(Engine engine)
    {
        this.engine = engine;
        staticShader = new ShaderProgram(GlShaders.Vertex, GlShaders.Fragment, ShaderVariant.Textured);
        skinningShader = new ShaderProgram(GlShaders.Vertex, GlShaders.Fragment, ShaderVariant.GpuSkinning | ShaderVariant.Textured);
        unlitShader = new ShaderProgram(GlShaders.Vertex, GlShaders.Fragment, ShaderVariant.Unlit | ShaderVariant.Textured);
        skinningUnlitShader = new ShaderProgram(GlShaders.Vertex, GlShaders.Fragment, ShaderVariant.GpuSkinning | ShaderVariant.Unlit | ShaderVariant.Textured);
        untexturedShader = new ShaderProgram(GlShaders.Vertex, GlShaders.Fragment, ShaderVariant.None);
        skinningUntexturedShader = new ShaderProgram(GlShaders.Vertex, GlShaders.Fragment, ShaderVariant.GpuSkinning);
    }

    /// <summary>
    /// Renders a camera and returns the number of draw calls; <paramref name="cleared"/> says its viewport already
    /// holds its clear colour and a cleared depth (or a kept static backdrop with its depth).
    /// </summary>
    public int RenderCamera(Camera camera, bool gpuSkinning, bool cleared = false, DrawSelection selection = DrawSelection.All)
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
        MovingArea = default;
        movingParts.Clear();
        if (x1 > x0 && y1 > y0)
        {
            Rlgl.Viewport(x0, y0, x1 - x0, y1 - y0);
            if (!cleared)
            {
                Clear(camera, x0, y0, x1 - x0, y1 - y0);
            }

            pass++;
            viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            calls = DrawScene(camera, gpuSkinning, selection, (x0, y0, x1, y1));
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

    /// <summary>
    /// Draws a triangle with a filtered picture and each scene shader, opaque and blended, into a small target that is
    /// then dropped: software GL builds a program's draw code at its first draw in each state, which would otherwise
    /// fall to the frame that first shows the scene.
    /// </summary>
    public void WarmUp()
    {
        var target = Raylib.LoadRenderTexture(8, 8);
        var mesh = new Mesh("WarmUp")
        {
            Vertices = [new Vector3(-1f, -1f, 0f), new Vector3(1f, -1f, 0f), new Vector3(0f, 1f, 0f)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Joints = new ushort[12],
            Weights = [1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f],
            Indices = [0, 1, 2],
        };
        var gpu = GpuMesh.Upload(mesh, dynamic: false);
        var picture = Raylib.GenImageColor(4, 4, Raylib_cs.Color.White);
        var texture = Raylib.LoadTextureFromImage(picture);
        Raylib.UnloadImage(picture);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var identity = new Matrix4x4[1] { Matrix4x4.Identity };
        try
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            // The lit shader, its skinning variant, both without a picture, and the unlit one (the backdrop, the contact shadow).
            var warm = new Material("WarmUp");
            foreach (var program in new[] { staticShader, skinningShader, untexturedShader, skinningUntexturedShader, unlitShader })
            {
                SetSceneUniforms(program, Vector3.UnitZ);
                SetMaterialUniforms(program, warm);
                Rlgl.DisableColorBlend();
                DrawWith(program, gpu, 0, Matrix4x4.Identity, Matrix4x4.Identity, texture.Id, identity);
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                Rlgl.SetBlendMode(RlBlendMode.CustomSeparate);
                Rlgl.DisableDepthMask();
                DrawWith(program, gpu, 0, Matrix4x4.Identity, Matrix4x4.Identity, texture.Id, identity);
                Rlgl.EnableDepthMask();
                Rlgl.SetBlendMode(RlBlendMode.Alpha);
            }

            Rlgl.DisableDepthTest();
            Raylib.EndTextureMode();
        }
        finally
        {
            Raylib.UnloadTexture(texture);
            gpu.Dispose();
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
            UploadSkinned(skinnedRenderer, mesh, SkinsOnGpu(skinnedRenderer, gpuSkinning));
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
            state.Cpu?.Dispose();
        }

        foreach (var texture in textures.Values)
        {
            Raylib.UnloadTexture(texture.Texture);
        }

        staticMeshes.Clear();
        skinned.Clear();
        textures.Clear();
        staticShader.Dispose();
        skinningShader.Dispose();
        unlitShader.Dispose();
        skinningUnlitShader.Dispose();
        untexturedShader.Dispose();
        skinningUntexturedShader.Dispose();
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

    /// <summary>
    /// Clears the depth of the current framebuffer, all of it (the scissor test is off), and its stencil, which nothing
    /// draws with: software GL clears a packed depth and stencil buffer whole at a fraction of the cost of clearing only
    /// its depth, which reads and writes every pixel to keep the stencil bits.
    /// </summary>
    public static void ClearDepth() => GlClear(GlDepthBufferBit | GlStencilBufferBit);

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

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(int mask);

    /// <summary>Renderers left out since the device was made because they lay outside the camera's view.</summary>
    public int Culled { get; private set; }

    /// <summary>
    /// The framebuffer pixels (x0, y0 inclusive, x1, y1 exclusive, from the bottom left) that the last pass drawing all
    /// but the static backdrop can have touched: the projected boxes of what it drew, within its viewport; empty when it
    /// drew nothing.
    /// </summary>
    public (int X0, int Y0, int X1, int Y1) MovingArea { get; private set; }

    /// <summary>
    /// The projected box of each part that the last pass drawing all but the static backdrop drew (framebuffer pixels as
    /// <see cref="MovingArea"/>, whose union that is); empty when it drew nothing.
    /// </summary>
    public IReadOnlyList<(int X0, int Y0, int X1, int Y1)> MovingParts => movingParts;

    /// <summary>
    /// Lists what a camera's static backdrop is drawn from (the opaque parts of the static renderers in its view, each with
    /// everything that decides its pixels), so a kept picture of it can be checked against the scene of this frame.
    /// </summary>
    public void CollectStaticBackdrop(Camera camera, List<StaticPart> parts)
    {
        frame = engine.Time.FrameCount;
        var view = Frustum.Of(camera);
        foreach (var renderer in engine.Services.Get<RenderState>().Renderers)
        {
            if (renderer is not MeshRenderer { IsStatic: true } || !SeenBy(camera, renderer)
                || DrawnMesh(renderer) is not { } mesh || !view.Intersects(renderer.CullingBounds))
            {
                continue;
            }

            var slots = renderer.DrawMaterials;
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                var m = SubMeshMaterial(slots, s);
                if (m is null || m.IsDestroyed || m.BlendMode == BlendMode.Transparent)
                {
                    continue;
                }

                parts.Add(new StaticPart(renderer, s, mesh, renderer.Transform.LocalToWorldMatrix, m, m.MainTexture));

                // Kept in the picture, not drawn: its mesh and texture stay on the GPU for the next time it is drawn.
                if (staticMeshes.TryGetValue(mesh, out var gpu))
                {
                    gpu.LastUsedFrame = frame;
                }

                if (m.MainTexture is { } texture && textures.TryGetValue(texture, out var gpuTexture))
                {
                    gpuTexture.LastUsedFrame = frame;
                }
            }
        }
    }

    // Whether a camera draws a renderer at all: enabled in an active object on a layer the camera's mask holds.
    private static bool SeenBy(Camera camera, Renderer renderer) =>
        renderer.IsActiveAndEnabled && (camera.CullingMask & (1 << (renderer.SceneObject.Layer & 31))) != 0;

    // A submesh past the renderer's materials takes its last one.
    private static Material? SubMeshMaterial(ReadOnlySpan<Material?> slots, int subMesh) =>
        subMesh < slots.Length ? slots[subMesh] : (slots.Length > 0 ? slots[^1] : null);

    // The opaque parts of static mesh renderers make the backdrop that a window may keep and reuse.
    private static bool InStaticBackdrop(Renderer renderer, Material material) =>
        renderer is MeshRenderer { IsStatic: true } && material.BlendMode != BlendMode.Transparent;

    private int DrawScene(Camera camera, bool gpuSkinning, DrawSelection selection, (int X0, int Y0, int X1, int Y1) viewport)
    {
        opaque.Clear();
        transparent.Clear();
        var moving = (X0: int.MaxValue, Y0: int.MaxValue, X1: int.MinValue, Y1: int.MinValue);
        var cameraPosition = camera.Transform.Position;
        var view = Frustum.Of(camera);
        var renderers = engine.Services.Get<RenderState>().Renderers;
        foreach (var renderer in renderers)
        {
            if (!SeenBy(camera, renderer))
            {
                continue;
            }

            var slots = renderer.DrawMaterials;
            var mesh = DrawnMesh(renderer);
            if (mesh is null)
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
                var m = SubMeshMaterial(slots, s);
                if (m is null || m.IsDestroyed)
                {
                    continue;
                }

                if (selection != DrawSelection.All && InStaticBackdrop(renderer, m) != (selection == DrawSelection.StaticBackdrop))
                {
                    continue;
                }

                var item = new DrawItem(renderer, mesh, s, m, distance, surrounds);
                (m.BlendMode == BlendMode.Transparent ? transparent : opaque).Add(item);
                if (selection == DrawSelection.AllButStaticBackdrop)
                {
                    var area = ProjectedArea(bounds, viewport);
                    moving = Union(moving, area);
                    if (area.X0 < area.X1 && area.Y0 < area.Y1)
                    {
                        movingParts.Add(area);
                    }
                }
            }
        }

        MovingArea = moving.X0 < moving.X1 && moving.Y0 < moving.Y1 ? moving : default;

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

        SetSceneUniforms(staticShader, cameraPosition);
        SetSceneUniforms(skinningShader, cameraPosition);
        SetSceneUniforms(unlitShader, cameraPosition);
        SetSceneUniforms(skinningUnlitShader, cameraPosition);
        SetSceneUniforms(untexturedShader, cameraPosition);
        SetSceneUniforms(skinningUntexturedShader, cameraPosition);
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

    private static (int X0, int Y0, int X1, int Y1) Union((int X0, int Y0, int X1, int Y1) a, (int X0, int Y0, int X1, int Y1) b) =>
        (Math.Min(a.X0, b.X0), Math.Min(a.Y0, b.Y0), Math.Max(a.X1, b.X1), Math.Max(a.Y1, b.Y1));

    // The pixels of a viewport that a world box can cover: its corners projected, widened to whole pixels; the whole
    // viewport when a corner lies behind the camera's plane.
    private (int X0, int Y0, int X1, int Y1) ProjectedArea(Bounds bounds, (int X0, int Y0, int X1, int Y1) viewport)
    {
        var min = bounds.Min;
        var max = bounds.Max;
        float left = float.MaxValue, bottom = float.MaxValue, right = float.MinValue, top = float.MinValue;
        for (var corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
            var clip = Vector4.Transform(new Vector4(p, 1f), viewProjection);
            if (clip.W <= 1e-5f)
            {
                return viewport;
            }

            var x = clip.X / clip.W;
            var y = clip.Y / clip.W;
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
            bottom = MathF.Min(bottom, y);
            top = MathF.Max(top, y);
        }

        var (x0, y0, x1, y1) = viewport;
        float width = x1 - x0, height = y1 - y0;
        return (
            Math.Clamp((int)MathF.Floor(x0 + ((left + 1f) * 0.5f * width)), x0, x1),
            Math.Clamp((int)MathF.Floor(y0 + ((bottom + 1f) * 0.5f * height)), y0, y1),
            Math.Clamp((int)MathF.Ceiling(x0 + ((right + 1f) * 0.5f * width)), x0, x1),
            Math.Clamp((int)MathF.Ceiling(y0 + ((top + 1f) * 0.5f * height)), y0, y1));
    }

    private int DrawItemNow(DrawItem item, bool gpuSkinning)
    {
        GpuMesh gpu;
        ShaderProgram program;
        Matrix4x4 model;
        SkinnedState? skinState = null;
        if (item.Renderer is SkinnedMeshRenderer skinnedRenderer && item.Mesh.HasSkin)
        {
            var useGpu = SkinsOnGpu(skinnedRenderer, gpuSkinning);
            skinState = PrepareSkinned(skinnedRenderer, item.Mesh, useGpu);

            // GPU skinning draws the mesh's one shared upload, bent by this renderer's matrices; the CPU path its own copy.
            gpu = useGpu ? GetStaticMesh(item.Mesh) : skinState.Cpu!;
            program = Program(useGpu, item.Material);
            model = Matrix4x4.Identity;
        }
        else
        {
            gpu = GetStaticMesh(item.Mesh);
            program = Program(gpuSkinning: false, item.Material);
            model = item.Renderer is SkinnedMeshRenderer rigid ? (rigid.RootBone ?? rigid.Transform).LocalToWorldMatrix : item.Renderer.Transform.LocalToWorldMatrix;
        }

        if (item.SubMesh >= gpu.PartCount)
        {
            return 0;
        }

        var m = item.Material;
        SetMaterialUniforms(program, m);
        if (m.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
        }

        DrawWith(program, gpu, item.SubMesh, model, viewProjection, GetTexture(m.MainTexture).Id, skinState?.Matrices);
        return 1;
    }

    // The variant of the scene shader a material needs: unlit ones always read their picture (a white one when they
    // have none), lit ones only when they have one.
    private ShaderProgram Program(bool gpuSkinning, Material material) =>
        (gpuSkinning, material.Unlit, material.MainTexture is { IsDestroyed: false }) switch
        {
            (true, true, _) => skinningUnlitShader,
            (true, false, true) => skinningShader,
            (true, false, false) => skinningUntexturedShader,
            (false, true, _) => unlitShader,
            (false, false, true) => staticShader,
            (false, false, false) => untexturedShader,
        };

    // One draw call with the material's uniforms already set; skin matrices only for the skinning shader.
    private void DrawWith(ShaderProgram program, GpuMesh gpu, int subMesh, Matrix4x4 model, Matrix4x4 viewProjection, uint texture, Matrix4x4[]? skin)
    {
        Rlgl.EnableShader(program.Shader.Id);
        if (program.Variant.HasFlag(ShaderVariant.GpuSkinning) && skin is not null)
        {
            UploadSkinMatrices(program, skin);
        }

        // Uniforms take the transpose of the row-vector matrices used here.
        Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(model * viewProjection));
        Rlgl.SetUniformMatrix(program.MatModel, Matrix4x4.Transpose(model));
        Rlgl.SetUniformMatrix(program.MatNormal, Matrix4x4.Invert(model, out var inverse) ? inverse : Matrix4x4.Identity);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        gpu.Draw(subMesh);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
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

    // Skeletons with more bones than the shader's matrix array are skinned on the CPU.
    private static bool SkinsOnGpu(SkinnedMeshRenderer renderer, bool gpuSkinning) =>
        gpuSkinning && renderer.Bones.Length <= GlShaders.MaxGpuBones;

    private SkinnedState PrepareSkinned(SkinnedMeshRenderer renderer, Mesh mesh, bool useGpu)
    {
        var state = UploadSkinned(renderer, mesh, useGpu);

        // A renderer's submeshes are drawn in one pass with the same bones: the matrices are computed once per pass.
        if (state.Pass != pass)
        {
            state.Pass = pass;
            var bones = Math.Max(1, renderer.Bones.Length);
            if (state.Matrices.Length != bones)
            {
                state.Matrices = new Matrix4x4[bones];
            }

            Skinning.ComputeSkinMatrices(renderer, state.Matrices);
        }

        if (!useGpu && !state.Matrices.AsSpan().SequenceEqual(state.LastMatrices))
        {
            Skinning.SkinVertices(mesh, state.Matrices, state.Positions, state.Normals);
            state.Cpu!.UpdateVertices(state.Positions, state.Normals);
            state.LastMatrices = (Matrix4x4[])state.Matrices.Clone();
        }

        return state;
    }

    // The renderer's state with its mesh on the GPU: GPU skinning shares the mesh's one upload; the CPU path has its
    // own copy, uploaded again when the mesh changed and skinned at its next draw.
    private SkinnedState UploadSkinned(SkinnedMeshRenderer renderer, Mesh mesh, bool useGpu)
    {
        if (!skinned.TryGetValue(renderer, out var state))
        {
            state = new SkinnedState();
            skinned[renderer] = state;
        }

        state.LastUsedFrame = frame;
        if (useGpu)
        {
            GetStaticMesh(mesh);
            return state;
        }

        if (state.Cpu is null || !ReferenceEquals(state.Cpu.Source, mesh) || state.Cpu.SourceVersion != mesh.Version)
        {
            state.Cpu?.Dispose();
            state.Cpu = GpuMesh.Upload(mesh, dynamic: true);
            Uploads++;
            state.Positions = new Vector3[mesh.VertexCount];
            state.Normals = new Vector3[mesh.VertexCount];
            state.LastMatrices = [];
        }

        state.Cpu.LastUsedFrame = frame;
        return state;
    }

    private void UploadSkinMatrices(ShaderProgram program, Matrix4x4[] matrices)
    {
        // Row r of a bone's column-vector matrix is column r of the row-vector one.
        var count = Math.Min(matrices.Length, GlShaders.MaxGpuBones);
        for (var i = 0; i < count; i++)
        {
            ref readonly var m = ref matrices[i];
            skinUpload[(i * 3) + 0] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            skinUpload[(i * 3) + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            skinUpload[(i * 3) + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        }

        fixed (Vector4* p = skinUpload)
        {
            Rlgl.SetUniform(program.SkinRows, p, (int)ShaderUniformDataType.Vec4, count * 3);
        }
    }

    private GpuMesh GetStaticMesh(Mesh mesh)
    {
        if (!staticMeshes.TryGetValue(mesh, out var gpu) || gpu.SourceVersion != mesh.Version)
        {
            gpu?.Dispose();
            gpu = GpuMesh.Upload(mesh, dynamic: false);
            Uploads++;
            staticMeshes[mesh] = gpu;
            if (mesh.ReleaseAfterUpload && gpu.HoldsEverything)
            {
                mesh.Release(gpu);
            }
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

                // A loaded mesh not drawn for a while (an item taken off) waits packed, not in the arrays it took back.
                if (!mesh.IsDestroyed && mesh.ReleaseAfterUpload)
                {
                    mesh.Pack();
                }
            }
        }

        foreach (var (renderer, state) in skinned.ToArray())
        {
            if (renderer.IsDestroyed || frame - state.LastUsedFrame > UnusedFrames)
            {
                state.Cpu?.Dispose();
                skinned.Remove(renderer);
            }
            else if (state.Cpu is not null && frame - state.Cpu.LastUsedFrame > UnusedFrames)
            {
                // Back on GPU skinning for a while: the CPU path's copy goes.
                state.Cpu.Dispose();
                state.Cpu = null;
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

    // What a skinned renderer keeps between frames: its skin matrices, and its own CPU-skinned copy of the mesh
    // while the CPU path draws it.
    private sealed class SkinnedState
    {
        public Matrix4x4[] Matrices { get; set; } = [];

        public int Pass { get; set; } = -1;

        public int LastUsedFrame { get; set; }

        public GpuMesh? Cpu { get; set; }

        public Vector3[] Positions { get; set; } = [];

        public Vector3[] Normals { get; set; } = [];

        public Matrix4x4[] LastMatrices { get; set; } = [];
    }
}
