using MyApp.Platform.Gltf;

namespace MyApp.Platform.Animation;

/// <summary>An animation ready to sample: per bone name, its translation, rotation and scale curves, and the clip's length.</summary>
public sealed class AnimationClip
{
    private readonly Dictionary<string, BoneCurves> bones;

    public AnimationClip(string name, float length, IReadOnlyDictionary<string, BoneCurves> bones)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bones);
        if (!(length >= 0f) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length is a finite number of seconds, 0 or more.");
        }

        Name = name;
        Length = length;
        this.bones = new Dictionary<string, BoneCurves>(bones, StringComparer.Ordinal);
    }

    public string Name { get; }

    /// <summary>Seconds from the first to the last key.</summary>
    public float Length { get; }

    /// <summary>The animated bones by name.</summary>
    public IReadOnlyDictionary<string, BoneCurves> Bones => bones;

    /// <summary>Turns a glTF animation into a clip; channels of the same node are grouped, weight channels are left out.</summary>
    public static AnimationClip FromGltf(GltfAnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var grouped = new Dictionary<string, BoneCurves>(StringComparer.Ordinal);
        foreach (var channel in clip.Channels)
        {
            if (channel.Times.Length == 0 || channel.Path == GltfAnimationPath.Weights)
            {
                continue;
            }

            var curves = grouped.TryGetValue(channel.NodeName, out var existing) ? existing : new BoneCurves();
            curves = channel.Path switch
            {
                GltfAnimationPath.Translation => curves with { Translation = new AnimationCurve3(channel.Times, channel.Values, channel.Interpolation) },
                GltfAnimationPath.Rotation => curves with { Rotation = new AnimationCurveRotation(channel.Times, channel.Values, channel.Interpolation) },
                _ => curves with { Scale = new AnimationCurve3(channel.Times, channel.Values, channel.Interpolation) },
            };
            grouped[channel.NodeName] = curves;
        }

        return new AnimationClip(clip.Name, clip.Duration, grouped);
    }
}
