using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;

namespace MyApp.Platform.Graphics;

/// <summary>
/// Renders the screen cameras into an offscreen target the size of the window, then draws that target onto the
/// window through an FXAA shader. The UI is drawn afterwards, straight onto the window, so text stays sharp.
/// </summary>
internal sealed class FxaaPass : IDisposable
{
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
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        WindowSizedTarget.Ensure(ref target, width, height, TextureFilter.Bilinear);

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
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
    public void End(bool opaque = false)
    {
        Raylib.EndTextureMode();
        var width = target.Texture.Width;
        var height = target.Texture.Height;
        Raylib.SetShaderValue(shader, texelSizeLocation, new System.Numerics.Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(shader);

        // Render targets are stored bottom row first: a negative source height turns them upright.
        if (opaque)
        {
            Rlgl.DisableColorBlend();
        }

        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), System.Numerics.Vector2.Zero, RlColor.White);
        Raylib.EndShaderMode();
        if (opaque)
        {
            Rlgl.EnableColorBlend();
        }
    }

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
