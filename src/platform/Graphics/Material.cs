using System.Numerics;
using MyApp.Platform.Core;

namespace MyApp.Platform.Graphics;

/// <summary>How a surface is drawn: a main colour, a main texture with offset and scale, blending and lighting.</summary>
public sealed class Material : EngineObject
{
    public Material(string name = "Material") => Name = name;

    /// <summary>A copy of another material: same texture (shared), same settings.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
        BlendMode = source.BlendMode;
        DoubleSided = source.DoubleSided;
        Unlit = source.Unlit;
        RenderQueueOffset = source.RenderQueueOffset;
    }

    public override string Name { get; set; }

    /// <summary>The main colour, multiplied with the main texture.</summary>
    public Color Color { get; set; } = Color.White;

    public Texture2D? MainTexture { get; set; }

    /// <summary>
    /// Added to the texture coordinate after scaling, in the usual game-engine texture space: u to the right,
    /// v up from the bottom of the image. With scale 0.5, offset (0, 0.5) selects the image's top-left quarter.
    /// </summary>
    public Vector2 MainTextureOffset { get; set; }

    /// <summary>Multiplies the texture coordinate (same space as <see cref="MainTextureOffset"/>).</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>
    /// Scale and offset for the mesh's top-down UVs as the shader applies them: u' = u * x + z, v' = v * y + w.
    /// </summary>
    public Vector4 UvTransform
    {
        get
        {
            var s = MainTextureScale;
            var o = MainTextureOffset;
            return new Vector4(s.X, s.Y, o.X, 1f - s.Y - o.Y);
        }
    }

    public BlendMode BlendMode { get; set; } = BlendMode.Opaque;

    /// <summary>Draws back faces too (for surfaces seen from inside, such as a background capsule).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Skips lighting: the colour and texture are shown as they are.</summary>
    public bool Unlit { get; set; }

    /// <summary>Draw order among materials of the same blend mode; lower draws first.</summary>
    public int RenderQueueOffset { get; set; }

    /// <summary>The renderer that made this copy for itself, so its material list hands it out again.</summary>
    internal Renderer? InstanceOwner { get; set; }

    /// <summary>A new material with the same settings.</summary>
    public Material Clone() => new(this);
}
