using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;

namespace MyApp.Platform.Graphics;

/// <summary>
/// Filters a supersampled target down on the GPU: each picture pixel becomes the mean of its block of samples, taken
/// in linear light so that edges against dark or light backgrounds keep their brightness. Only the small picture is
/// read back afterwards. One per engine, kept with its render state.
/// </summary>
internal sealed class SupersampleFilter : IDisposable
{
    // One fragment per picture pixel. Both framebuffers store sRGB: fetches decode the samples to linear light and,
    // with sRGB writes on, the mean is encoded again as it is stored, both by GL's own conversions. A 2x2 block is one
    // bilinear fetch at its centre (the decode comes before the filtering); larger blocks fetch each sample.
    private const string Fragment = """
        #version 330
        uniform sampler2D texture0;
        uniform int factor;
        uniform vec2 sampleSize;
        out vec4 finalColor;

        void main()
        {
            if (factor == 2)
            {
                finalColor = texture(texture0, gl_FragCoord.xy * 2.0 * sampleSize);
                return;
            }

            ivec2 base = ivec2(gl_FragCoord.xy) * factor;
            vec4 sum = vec4(0.0);
            for (int y = 0; y < factor; y++)
            {
                for (int x = 0; x < factor; x++)
                {
                    sum += texelFetch(texture0, base + ivec2(x, y), 0);
                }
            }

            finalColor = sum / float(factor * factor);
        }
        """;

    private readonly RlShader shader;
    private readonly int factorLocation;
    private readonly int sampleSizeLocation;
    private bool disposed;

    public SupersampleFilter()
    {
        shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The supersampling filter shader did not compile (GLSL 330 is needed).");
        }

        factorLocation = Raylib.GetShaderLocation(shader, "factor");
        sampleSizeLocation = Raylib.GetShaderLocation(shader, "sampleSize");
    }

    /// <summary>Draws the target's samples, filtered, into its picture-size framebuffer (nothing to do without supersampling).</summary>
    public void Apply(GpuRenderTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Unfiltered = false;
        if (target.Supersampling == 1)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target.Filtered);

        // Every pixel is written once as it is, alpha included: no blending with what was there.
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(shader);
        var drawn = target.Target.Texture;
        Raylib.SetShaderValue(shader, factorLocation, target.Supersampling, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, sampleSizeLocation, new System.Numerics.Vector2(1f / drawn.Width, 1f / drawn.Height), ShaderUniformDataType.Vec2);
        var srgbWrites = GpuRenderTarget.SetSrgbWrites(true);
        Raylib.DrawTexturePro(
            drawn,
            new Rectangle(0, 0, drawn.Width, drawn.Height),
            new Rectangle(0, 0, target.Width, target.Height),
            System.Numerics.Vector2.Zero,
            0f,
            RlColor.White);
        Rlgl.DrawRenderBatchActive();
        GpuRenderTarget.SetSrgbWrites(srgbWrites);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            Raylib.UnloadShader(shader);
        }
    }
}
