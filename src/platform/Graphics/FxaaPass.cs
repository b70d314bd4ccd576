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
    // FXAA in its quality form: find the edge through the pixel by the luma of its eight neighbours, walk along it to
    // both ends, and take the colour a sub-pixel step across it, so a pixel moves at most one pixel's worth and
    // small details (eye highlights, thin lines) keep their contrast. Flat pixels cost five fetches and leave early.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        out vec4 finalColor;

        const vec3 LUMA = vec3(0.299, 0.587, 0.114);
        const float EDGE_THRESHOLD = 0.166;
        const float EDGE_THRESHOLD_MIN = 0.0625;
        const float SUBPIXEL_QUALITY = 0.5;
        const int STEPS = 8;
        const float STEP_SIZES[STEPS] = float[](1.0, 1.0, 1.0, 1.5, 2.0, 2.0, 4.0, 8.0);

        float lumaAt(vec2 uv) { return dot(texture(texture0, uv).rgb, LUMA); }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec4 centre = texture(texture0, uv);
            float lumaC = dot(centre.rgb, LUMA);
            float lumaD = lumaAt(uv + vec2(0.0, -texelSize.y));
            float lumaU = lumaAt(uv + vec2(0.0, texelSize.y));
            float lumaL = lumaAt(uv + vec2(-texelSize.x, 0.0));
            float lumaR = lumaAt(uv + vec2(texelSize.x, 0.0));
            float lumaMin = min(lumaC, min(min(lumaD, lumaU), min(lumaL, lumaR)));
            float lumaMax = max(lumaC, max(max(lumaD, lumaU), max(lumaL, lumaR)));
            float range = lumaMax - lumaMin;
            if (range < max(EDGE_THRESHOLD_MIN, lumaMax * EDGE_THRESHOLD))
            {
                finalColor = centre;
                return;
            }

            float lumaDL = lumaAt(uv - texelSize);
            float lumaUR = lumaAt(uv + texelSize);
            float lumaUL = lumaAt(uv + vec2(-texelSize.x, texelSize.y));
            float lumaDR = lumaAt(uv + vec2(texelSize.x, -texelSize.y));
            float lumaDU = lumaD + lumaU;
            float lumaLR = lumaL + lumaR;
            float cornersL = lumaDL + lumaUL;
            float cornersD = lumaDL + lumaDR;
            float cornersR = lumaDR + lumaUR;
            float cornersU = lumaUR + lumaUL;
            float edgeH = abs(-2.0 * lumaL + cornersL) + abs(-2.0 * lumaC + lumaDU) * 2.0 + abs(-2.0 * lumaR + cornersR);
            float edgeV = abs(-2.0 * lumaU + cornersU) + abs(-2.0 * lumaC + lumaLR) * 2.0 + abs(-2.0 * lumaD + cornersD);
            bool horizontal = edgeH >= edgeV;

            float luma1 = horizontal ? lumaD : lumaL;
            float luma2 = horizontal ? lumaU : lumaR;
            float gradient1 = luma1 - lumaC;
            float gradient2 = luma2 - lumaC;
            bool steepest1 = abs(gradient1) >= abs(gradient2);
            float gradientScaled = 0.25 * max(abs(gradient1), abs(gradient2));
            float stepLength = horizontal ? texelSize.y : texelSize.x;
            float lumaLocal;
            if (steepest1)
            {
                stepLength = -stepLength;
                lumaLocal = 0.5 * (luma1 + lumaC);
            }
            else
            {
                lumaLocal = 0.5 * (luma2 + lumaC);
            }

            vec2 edgeUv = uv;
            if (horizontal) edgeUv.y += stepLength * 0.5; else edgeUv.x += stepLength * 0.5;
            vec2 along = horizontal ? vec2(texelSize.x, 0.0) : vec2(0.0, texelSize.y);
            vec2 uv1 = edgeUv - along;
            vec2 uv2 = edgeUv + along;
            float end1 = lumaAt(uv1) - lumaLocal;
            float end2 = lumaAt(uv2) - lumaLocal;
            bool reached1 = abs(end1) >= gradientScaled;
            bool reached2 = abs(end2) >= gradientScaled;
            for (int i = 1; i < STEPS && !(reached1 && reached2); i++)
            {
                if (!reached1)
                {
                    uv1 -= along * STEP_SIZES[i];
                    end1 = lumaAt(uv1) - lumaLocal;
                    reached1 = abs(end1) >= gradientScaled;
                }

                if (!reached2)
                {
                    uv2 += along * STEP_SIZES[i];
                    end2 = lumaAt(uv2) - lumaLocal;
                    reached2 = abs(end2) >= gradientScaled;
                }
            }

            float distance1 = horizontal ? uv.x - uv1.x : uv.y - uv1.y;
            float distance2 = horizontal ? uv2.x - uv.x : uv2.y - uv.y;
            bool nearer1 = distance1 < distance2;
            float pixelOffset = -min(distance1, distance2) / (distance1 + distance2) + 0.5;
            bool centreSmaller = lumaC < lumaLocal;
            bool rightSide = ((nearer1 ? end1 : end2) < 0.0) != centreSmaller;
            float offset = rightSide ? pixelOffset : 0.0;

            float lumaAverage = (1.0 / 12.0) * (2.0 * (lumaDU + lumaLR) + cornersL + cornersR);
            float sub1 = clamp(abs(lumaAverage - lumaC) / range, 0.0, 1.0);
            float sub2 = (-2.0 * sub1 + 3.0) * sub1 * sub1;
            offset = max(offset, sub2 * sub2 * SUBPIXEL_QUALITY);

            vec2 finalUv = uv;
            if (horizontal) finalUv.y += offset * stepLength; else finalUv.x += offset * stepLength;
            finalColor = texture(texture0, finalUv);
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
    public void Begin()
    {
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0)
            {
                Raylib.UnloadRenderTexture(target);
            }

            target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        }

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
    }

    /// <summary>Ends the offscreen drawing and draws the target onto the window through the shader.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        var width = target.Texture.Width;
        var height = target.Texture.Height;
        Raylib.SetShaderValue(shader, texelSizeLocation, new System.Numerics.Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(shader);

        // Render targets are stored bottom row first: a negative source height turns them upright.
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), System.Numerics.Vector2.Zero, RlColor.White);
        Raylib.EndShaderMode();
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
