using System.Numerics;

namespace MyApp.Content.Animation;

/// <summary>A clip sampled at a fixed rate: per bone index, local rotations and local positions at the frame times.</summary>
internal sealed record BakedClip(
    string Name,
    float Length,
    float[] Times,
    IReadOnlyDictionary<int, Quaternion[]> Rotations,
    IReadOnlyDictionary<int, Vector3[]> Positions);
