namespace MyApp.Platform.Gltf;

/// <summary>
/// One animated property of one node: key times in seconds and flat values (3 floats per key for translation and
/// scale, 4 for rotation quaternions x, y, z, w; three times that for cubic splines).
/// </summary>
public sealed record GltfAnimationChannel(
    string NodeName,
    GltfAnimationPath Path,
    GltfInterpolation Interpolation,
    float[] Times,
    float[] Values)
{
    /// <summary>Floats per key of the value (3 or 4; weights count per key otherwise).</summary>
    public int Components => Path switch
    {
        GltfAnimationPath.Rotation => 4,
        GltfAnimationPath.Weights => Times.Length == 0 ? 0 : Values.Length / Times.Length / (Interpolation == GltfInterpolation.CubicSpline ? 3 : 1),
        _ => 3,
    };
}
