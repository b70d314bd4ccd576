namespace MyApp.Platform.Gltf;

/// <summary>A named glTF animation: its channels and its length in seconds (the last key time).</summary>
public sealed record GltfAnimationClip(string Name, float Duration, IReadOnlyList<GltfAnimationChannel> Channels);
