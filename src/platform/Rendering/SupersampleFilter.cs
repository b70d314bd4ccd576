using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;

namespace MyApp.Platform;

/// <summary>
/// Filters a supersampled target down on the GPU: each picture pixel becomes the mean of its block of samples, taken
/// in linear light so that edges against dark or light backgrounds keep their brightness. Only the small picture is
/// read back afterwards. One per engine, kept with its render state.
/// </summary>
internal sealed class SupersampleFilter : IDisposable
{
    // One fragment per picture pixel; it fetches its factor x factor samples exactly (no filtering between them).
    private const string Fragment = """
        #version 330
        uniform sampler2D texture0;
        uniform int factor;
        out vec4 finalColor;

        vec3 toLinear(vec3 c) { return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(vec3(0.04045), c)); }
        vec3 toEncoded(vec3 l) { return mix(l * 12.92, 1.055 * pow(l, vec3(1.0 / 2.4)) - 0.055, step(vec3(0.0031308), l)); }

        void main()
        {
            ivec2 base = ivec2(gl_FragCoord.xy) * factor;
            vec3 colour = vec3(0.0);
            float alpha = 0.0;
            for (int y = 0; y < factor; y++)
            {
                for (int x = 0; x < factor; x++)
                {
                    vec4 s = texelFetch(texture0, base + ivec2(x, y), 0);
                    colour += toLinear(s.rgb);
                    alpha += s.a;
                }
            }

            float count = float(factor * factor);
            finalColor = vec4(toEncoded(colour / count), alpha / count);
        }
        """;

    private readonly RlShader shader;
    private readonly int factorLocation;
    private bool disposed;

    public SupersampleFilter()
    {
        shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The supersampling filter shader did not compile (GLSL 330 is needed).");
        }

        factorLocation = Raylib.GetShaderLocation(shader, "factor");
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
        Raylib.SetShaderValue(shader, factorLocation, target.Supersampling, ShaderUniformDataType.Int);
        var drawn = target.Target.Texture;
        Raylib.DrawTexturePro(
            drawn,
            new Rectangle(0, 0, drawn.Width, drawn.Height),
            new Rectangle(0, 0, target.Width, target.Height),
            System.Numerics.Vector2.Zero,
            0f,
            RlColor.White);
        Rlgl.DrawRenderBatchActive();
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
