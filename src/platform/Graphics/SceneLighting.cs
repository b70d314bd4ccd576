using System.Numerics;
using MyApp.Platform.Core;

namespace MyApp.Platform.Graphics;

/// <summary>The scene's lighting for lit materials (per engine): one key light, ambient, a soft rim and an optional toon ramp.</summary>
public sealed class SceneLighting
{
    private Vector3 keyLightDirection = Vector3.Normalize(new Vector3(-0.4f, -0.7f, -0.6f));

    /// <summary>The lighting of the engine running on this thread.</summary>
    public static SceneLighting Current => Engine.Current.Services.Get<SceneLighting>();

    /// <summary>The direction the key light travels in world space (from the light towards the scene).</summary>
    public Vector3 KeyLightDirection
    {
        get => keyLightDirection;
        set => keyLightDirection = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : -Vector3.UnitY;
    }

    public Color KeyLightColor { get; set; } = new(1f, 0.97f, 0.92f, 1f);

    /// <summary>Light from above, blended towards <see cref="AmbientGroundColor"/> for surfaces facing down.</summary>
    public Color AmbientSkyColor { get; set; } = new(0.52f, 0.55f, 0.62f, 1f);

    public Color AmbientGroundColor { get; set; } = new(0.36f, 0.33f, 0.32f, 1f);

    /// <summary>A light edge on silhouettes; its strength is the colour times <see cref="RimStrength"/>.</summary>
    public Color RimColor { get; set; } = new(1f, 1f, 1f, 1f);

    public float RimStrength { get; set; } = 0.25f;

    /// <summary>Higher values keep the rim to a thinner edge.</summary>
    public float RimPower { get; set; } = 3f;

    /// <summary>Bands the key light softly into lit and shaded, like a cartoon.</summary>
    public bool ToonRamp { get; set; }
}
