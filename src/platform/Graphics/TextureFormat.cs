namespace MyApp.Platform.Graphics;

/// <summary>Pixel layouts a texture keeps on the CPU.</summary>
public enum TextureFormat
{
    /// <summary>Red, green, blue, 8 bits each.</summary>
    RGB24,

    /// <summary>Red, green, blue, alpha, 8 bits each.</summary>
    RGBA32,
}
