/*
 * Builds one variant of the scene shader by inserting #define lines into GLSL sources that the
 * variants can share, then looks up the uniform locations once. Callers pass those locations to
 * the Set overloads, which write to this program. The constructor either yields a usable program
 * or throws, and Dispose releases it. Construction, Set and Dispose all reach OpenGL, so they need
 * the thread that owns the context.
 */
using System.Numerics;
using Raylib_cs;

namespace MyApp.Platform.Graphics;

/// <summary>One compiled variant of the scene shader with its uniform locations.</summary>
internal sealed class ShaderProgram : IDisposable
{
    private bool disposed;

    public ShaderProgram(string vertex, string fragment, ShaderVariant variant)
    {
        Variant = variant;
        var gpuSkinning = variant.HasFlag(ShaderVariant.GpuSkinning);
        var defines = gpuSkinning ? $"#define GPU_SKINNING\n#define MAX_BONES {GlShaders.MaxGpuBones}\n" : string.Empty;
        // GLSL wants #version ahead of other code, so the defines go right after it. The match is
        // exact, newline included; a source without that text passes through with no defines.
        // Unlit | Textured (6) leaves the vertex source as it was and gives the fragment source
        // both defines.
        var vs = vertex.Replace("#version 330\n", "#version 330\n" + defines, StringComparison.Ordinal);
        var fragmentDefines = (variant.HasFlag(ShaderVariant.Unlit) ? "#define UNLIT\n" : string.Empty)
            + (variant.HasFlag(ShaderVariant.Textured) ? "#define TEXTURED\n" : string.Empty);
        var fs = fragment.Replace("#version 330\n", "#version 330\n" + fragmentDefines, StringComparison.Ordinal);
        Shader = Raylib.LoadShaderFromMemory(vs, fs);
        // Raylib can hand back its default shader when compiling fails, so a non-zero id alone
        // does not prove success.
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The scene shader did not compile (GLSL 330 is needed).");
        }

        BaseColor = Raylib.GetShaderLocation(Shader, "baseColor");
        UvTransform = Raylib.GetShaderLocation(Shader, "uvTransform");
        Toon = Raylib.GetShaderLocation(Shader, "toon");
        ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        KeyDirection = Raylib.GetShaderLocation(Shader, "keyDirection");
        KeyColor = Raylib.GetShaderLocation(Shader, "keyColor");
        AmbientSky = Raylib.GetShaderLocation(Shader, "ambientSky");
        AmbientGround = Raylib.GetShaderLocation(Shader, "ambientGround");
        RimColor = Raylib.GetShaderLocation(Shader, "rimColor");
        RimPower = Raylib.GetShaderLocation(Shader, "rimPower");
        Mvp = Raylib.GetShaderLocation(Shader, "mvp");
        MatModel = Raylib.GetShaderLocation(Shader, "matModel");
        MatNormal = Raylib.GetShaderLocation(Shader, "matNormal");
        // -1 is also what Raylib returns for a uniform it cannot find, and setting location -1 has
        // no effect.
        SkinRows = gpuSkinning ? Raylib.GetShaderLocation(Shader, "skinRows") : -1;
    }

    public Shader Shader { get; }

    public ShaderVariant Variant { get; }

    public int BaseColor { get; }

    public int UvTransform { get; }

    public int Toon { get; }

    public int ViewPos { get; }

    public int KeyDirection { get; }

    public int KeyColor { get; }

    public int AmbientSky { get; }

    public int AmbientGround { get; }

    public int RimColor { get; }

    public int RimPower { get; }

    public int SkinRows { get; }

    public int Mvp { get; }

    public int MatModel { get; }

    public int MatNormal { get; }

    /// <summary>
    /// The argument's C# type picks the uniform type sent to GL, so it must match the GLSL
    /// declaration: 1 goes out as an int, 1f as a float.
    /// </summary>
    public void Set(int location, Vector4 value) => Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec4);

    public void Set(int location, Vector3 value) => Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);

    public void Set(int location, float value) => Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);

    public void Set(int location, int value) => Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Int);

    public void Dispose()
    {
        if (!disposed)
        {
            // Set before unloading, so a second call cannot delete a program id that GL has since
            // given out again.
            disposed = true;
            Raylib.UnloadShader(Shader);
        }
    }
}
