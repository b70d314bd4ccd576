using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace MyApp.Platform.Graphics;

/// <summary>
/// Renders the screen cameras into an offscreen target the size of the window, then draws that target onto the
/// window through an FXAA shader. The UI is drawn afterwards, straight onto the window, so text stays sharp.
/// </summary>
internal sealed partial class FxaaPass : IDisposable
{
    // How far from a pixel the shader reads (its span of 8 texels halved, a bilinear neighbour, a texel to spare): pixels
    // at least this far from anything that moved smooth exactly as in the kept backdrop.
    private const int Reach = 8;
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;
    private const int GlDepthBufferBit = 0x100;
    private const int GlNearest = 0x2600;

    // FXAA in its fast form, in straight-line code (software GL runs every branch and loop for all pixels of a block):
    // the luma of the four diagonal neighbours gives the edge's direction, two bilinear samples along it a little
    // blur, two more a wider one, and the wider one is taken unless it reaches past the neighbours' luma range (then the
    // narrow one). Flat pixels keep their colour, so small details (eye highlights, thin lines) stay crisp.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        out vec4 finalColor;

        const vec3 LUMA = vec3(0.299, 0.587, 0.114);
        const float REDUCE_MIN = 1.0 / 128.0;
        const float REDUCE_MUL = 1.0 / 8.0;
        const float SPAN_MAX = 8.0;
        const float EDGE_THRESHOLD = 0.125;
        const float EDGE_THRESHOLD_MIN = 0.0312;

        void main()
        {
            vec2 uv = fragTexCoord;
            ivec2 last = textureSize(texture0, 0) - ivec2(1);
            ivec2 texel = clamp(ivec2(uv / texelSize), ivec2(0), last);

            // The neighbours sit on texel centres: unfiltered fetches cost a quarter of a bilinear sample.
            vec4 centre = texelFetch(texture0, texel, 0);
            float lumaM = dot(centre.rgb, LUMA);
            float lumaNW = dot(texelFetch(texture0, clamp(texel + ivec2(-1, -1), ivec2(0), last), 0).rgb, LUMA);
            float lumaNE = dot(texelFetch(texture0, clamp(texel + ivec2(1, -1), ivec2(0), last), 0).rgb, LUMA);
            float lumaSW = dot(texelFetch(texture0, clamp(texel + ivec2(-1, 1), ivec2(0), last), 0).rgb, LUMA);
            float lumaSE = dot(texelFetch(texture0, clamp(texel + ivec2(1, 1), ivec2(0), last), 0).rgb, LUMA);
            float lumaMin = min(lumaM, min(min(lumaNW, lumaNE), min(lumaSW, lumaSE)));
            float lumaMax = max(lumaM, max(max(lumaNW, lumaNE), max(lumaSW, lumaSE)));
            if (lumaMax - lumaMin < max(EDGE_THRESHOLD_MIN, lumaMax * EDGE_THRESHOLD))
            {
                finalColor = centre;
                return;
            }

            vec2 dir = vec2(-((lumaNW + lumaNE) - (lumaSW + lumaSE)), (lumaNW + lumaSW) - (lumaNE + lumaSE));
            float reduce = max((lumaNW + lumaNE + lumaSW + lumaSE) * 0.25 * REDUCE_MUL, REDUCE_MIN);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-SPAN_MAX), vec2(SPAN_MAX)) * texelSize;

            vec4 narrow = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)) + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)));
            vec4 wide = narrow * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5) + texture(texture0, uv + dir * 0.5));
            float lumaWide = dot(wide.rgb, LUMA);
            finalColor = (lumaWide < lumaMin || lumaWide > lumaMax) ? narrow : wide;
        }
        """;

    private readonly RlShader shader;
    private readonly int texelSizeLocation;
    private readonly List<(int X0, int Y0, int X1, int Y1)> areas = [];
    private RenderTexture2D target;
    private bool disposed;

    public FxaaPass()
    {
        shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (shader.Id == 0 || !Raylib.IsShaderValid(shader))
        {
            throw new InvalidOperationException("The FXAA shader did not compile.");
        }

        texelSizeLocation = Raylib.GetShaderLocation(shader, "texelSize");
    }

    /// <summary>The boxes the last frame over a kept backdrop smoothed, one per group of moving parts (for tests).</summary>
    public int SmoothedBoxes { get; private set; }

    /// <summary>Starts drawing into the offscreen target (resized to the window when it changed), cleared to transparent.</summary>
    public void Begin() => Begin(Core.Color.Clear, null);

    /// <summary>
    /// Starts drawing into the offscreen target with a camera's viewport cleared to its colour (and its depth) and the
    /// rest of the target to transparent, as the camera's own clear would leave it.
    /// </summary>
    public void Begin(Core.Color viewportColor, Camera? camera) => Begin(viewportColor, camera, Core.Color.Clear);

    /// <summary>As <see cref="Begin(Core.Color, Camera?)"/>, with the strips around the viewport filled with a colour of their own.</summary>
    public void Begin(Core.Color viewportColor, Camera? camera, Core.Color aroundColor)
    {
        WindowSizedTarget.Ensure(ref target, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), TextureFilter.Bilinear);
        BeginOn(target, viewportColor, camera, aroundColor);
    }

    /// <summary>
    /// Starts drawing into the offscreen target holding a kept backdrop's colour and depth (copied, not drawn), so what
    /// moves is drawn over it and hidden where the backdrop is in front.
    /// </summary>
    public void BeginOver(StaticBackdrop backdrop)
    {
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        WindowSizedTarget.Ensure(ref target, width, height, TextureFilter.Bilinear);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(GlReadFramebuffer, backdrop.Picture.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, target.Id);
        GlBlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlColorBufferBit | GlDepthBufferBit, GlNearest);
        Raylib.BeginTextureMode(target);
    }

    /// <summary>Starts drawing a backdrop's picture, cleared as <see cref="Begin(Core.Color, Camera?, Core.Color)"/> clears the target.</summary>
    public void BeginBackdrop(StaticBackdrop backdrop, Core.Color viewportColor, Camera camera, Core.Color aroundColor) =>
        BeginOn(backdrop.Picture, viewportColor, camera, aroundColor);

    /// <summary>Ends drawing a backdrop's picture.</summary>
    public static void EndBackdrop() => Raylib.EndTextureMode();

    /// <summary>Smooths a backdrop's picture into its smoothed copy, alpha and all.</summary>
    public void SmoothBackdrop(StaticBackdrop backdrop)
    {
        var picture = backdrop.Picture;
        Raylib.BeginTextureMode(backdrop.Smoothed);
        Rlgl.DisableColorBlend();
        Smooth(picture.Texture, 0, 0, picture.Texture.Width, picture.Texture.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
    }

    private void BeginOn(RenderTexture2D into, Core.Color viewportColor, Camera? camera, Core.Color aroundColor)
    {
        var width = into.Texture.Width;
        var height = into.Texture.Height;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(into);
        Raylib.ClearBackground(ToRaylib(viewportColor));
        if (camera is null)
        {
            return;
        }

        // Only the strips around the viewport (the host's status bar, for one) take the other colour.
        var (x0, y0, x1, y1) = GlDevice.Viewport(camera, width, height);
        Rlgl.EnableScissorTest();
        Rlgl.ClearColor(aroundColor.RByte, aroundColor.GByte, aroundColor.BByte, aroundColor.AByte);
        ClearStrip(0, 0, width, y0);
        ClearStrip(0, y1, width, height - y1);
        ClearStrip(0, y0, x0, y1 - y0);
        ClearStrip(x1, y0, width - x1, y1 - y0);
        Rlgl.DisableScissorTest();
    }

    private static void ClearStrip(int x, int y, int width, int height)
    {
        if (width > 0 && height > 0)
        {
            Rlgl.Scissor(x, y, width, height);
            Rlgl.ClearScreenBuffers();
        }
    }

    private static RlColor ToRaylib(Core.Color c) => new(c.RByte, c.GByte, c.BByte, c.AByte);

    /// <summary>
    /// Ends the offscreen drawing and draws the target onto the window through the shader, blended over what the
    /// window holds, or replacing it when the target is <paramref name="opaque"/> everywhere.
    /// </summary>
    public void End(bool opaque = false) => End(opaque, null, default);

    /// <summary>
    /// As <see cref="End(bool)"/> over a kept backdrop: only the area where something moved (framebuffer pixels from the
    /// bottom left) goes through the shader, widened by what the shader reads; the rest of the window takes the backdrop's
    /// smoothed copy, which holds the same pixels there. When the target is opaque, that copy is made whole first
    /// (a framebuffer copy, no shading) and only the boxes of the parts that moved are smoothed over it, each widened
    /// by the shader's reach, instead of the one box around them all.
    /// </summary>
    public void End(bool opaque, StaticBackdrop? backdrop, (int X0, int Y0, int X1, int Y1) moved, IReadOnlyList<(int X0, int Y0, int X1, int Y1)>? movedParts = null)
    {
        Raylib.EndTextureMode();
        var width = target.Texture.Width;
        var height = target.Texture.Height;
        if (opaque)
        {
            Rlgl.DisableColorBlend();
        }

        if (backdrop is null)
        {
            Smooth(target.Texture, 0, 0, width, height);
        }
        else if (opaque && movedParts is not null)
        {
            // Drawn as a plain textured quad with the window's own 2D shader, not copied with glBlitFramebuffer: under
            // software GL the first copy into the window builds a copy shader (tens of milliseconds, in the scene's
            // first frames), and the quad costs the same per frame.
            Copy(backdrop.Smoothed.Texture, 0, 0, width, height);
            Rlgl.DrawRenderBatchActive();
            ScreenAreas.Widen(movedParts, Reach, width, height, areas);
            SmoothedBoxes = areas.Count;
            if (areas.Count > 0)
            {
                BeginSmoothing(target.Texture);
                foreach (var (x0, y0, x1, y1) in areas)
                {
                    Copy(target.Texture, x0, y0, x1 - x0, y1 - y0);
                }

                Raylib.EndShaderMode();
            }
        }
        else
        {
            var (x0, y0, x1, y1) = moved;
            if (x1 > x0 && y1 > y0)
            {
                (x0, y0, x1, y1) = (Math.Max(0, x0 - Reach), Math.Max(0, y0 - Reach), Math.Min(width, x1 + Reach), Math.Min(height, y1 + Reach));
                Smooth(target.Texture, x0, y0, x1 - x0, y1 - y0);
            }
            else
            {
                (x0, y0, x1, y1) = (0, 0, 0, 0);
            }

            // The strips below, above, left and right of that area.
            var kept = backdrop.Smoothed.Texture;
            Copy(kept, 0, 0, width, y0);
            Copy(kept, 0, y1, width, height - y1);
            Copy(kept, 0, y0, x0, y1 - y0);
            Copy(kept, x1, y0, width - x1, y1 - y0);
        }

        Rlgl.DrawRenderBatchActive();
        if (opaque)
        {
            Rlgl.EnableColorBlend();
        }
    }

    // Draws part of a target (framebuffer pixels from the bottom left) through the shader at the same place.
    private void Smooth(RlTexture texture, int x, int y, int w, int h)
    {
        BeginSmoothing(texture);
        Copy(texture, x, y, w, h);
        Raylib.EndShaderMode();
    }

    // Draws what follows through the shader, reading a texture of this size.
    private void BeginSmoothing(RlTexture texture)
    {
        Raylib.SetShaderValue(shader, texelSizeLocation, new System.Numerics.Vector2(1f / texture.Width, 1f / texture.Height), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(shader);
    }

    // Draws part of a target at the same place. Render targets are stored bottom row first and 2D drawing counts rows
    // from the top: a negative source height turns the part upright.
    private static void Copy(RlTexture texture, int x, int y, int w, int h)
    {
        if (w > 0 && h > 0)
        {
            Raylib.DrawTextureRec(texture, new Rectangle(x, y, w, -h), new System.Numerics.Vector2(x, texture.Height - y - h), RlColor.White);
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static partial void GlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
        }

        Raylib.UnloadShader(shader);
    }
}
