namespace MyApp.Platform.Gltf;

/// <summary>How values between an animation channel's keys are found.</summary>
public enum GltfInterpolation
{
    Linear,
    Step,

    /// <summary>Each key holds in-tangent, value, out-tangent.</summary>
    CubicSpline,
}
