namespace MyApp.Platform.Graphics;

/// <summary>How a material's pixels combine with what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Replaces what is behind; writes depth.</summary>
    Opaque,

    /// <summary>Alpha blending with separate alpha factors; drawn after opaque objects, back to front.</summary>
    Transparent,
}
