namespace MyApp.Platform.Graphics;

/// <summary>The features one compiled variant of the scene shader has; each flag is a define in its source.</summary>
[Flags]
internal enum ShaderVariant
{
    /// <summary>Lit, untextured, skinned on the CPU (or not skinned).</summary>
    None = 0,

    /// <summary>Skins in the vertex shader.</summary>
    GpuSkinning = 1,

    /// <summary>Colour and texture only, no lighting.</summary>
    Unlit = 2,

    /// <summary>Samples the material's main texture.</summary>
    Textured = 4,

    /// <summary>One past the largest combination, for tables indexed by variant.</summary>
    Count = 8,
}
