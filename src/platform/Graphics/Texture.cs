using MyApp.Platform.Core;

namespace MyApp.Platform.Graphics;

/// <summary>Base of images the renderer can sample: a size and a name.</summary>
public abstract class Texture : EngineObject
{
    private string name = "Texture";

    public override string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    public abstract int Width { get; }

    public abstract int Height { get; }

    /// <summary>Smooth (bilinear) sampling when true, nearest pixel when false.</summary>
    public bool Bilinear { get; set; } = true;
}
