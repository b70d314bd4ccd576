/*
 * Reports each broken rule as a message and leaves it to the caller to act; no messages means the
 * clips passed. Check tests a clip as a whole, then hands each track to CheckTrack, and either
 * stops early where later tests would make no sense. Both are iterators, so nothing is checked
 * until the result is enumerated.
 */
using MyApp.Content.Definition;

namespace MyApp.Content.Animation;

/// <summary>What an authored clip must satisfy before it is baked: known bones, ordered keys inside the clip, closed loops.</summary>
internal static class ClipDefinitionRules
{
    /// <summary>How far the last key of a looping track may differ from its first (degrees or metres).</summary>
    public const float LoopTolerance = 1e-4f;

    public static IEnumerable<string> Check(IReadOnlyList<AnimationClipDefinition> clips, IReadOnlyCollection<string> boneNames)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var clip in clips)
        {
            var owner = $"animation clip '{clip.Name}'";
            // Empty names are not added to the set, so two unnamed clips are not also called
            // duplicates.
            if (clip.Name.Length == 0)
            {
                yield return "An animation clip has no name.";
            }
            else if (!names.Add(clip.Name))
            {
                yield return $"{owner} is listed twice.";
            }

            if (clip.Kind is not (AnimationClipDefinition.IdleKind or AnimationClipDefinition.GestureKind))
            {
                yield return $"{owner}: kind '{clip.Kind}' must be '{AnimationClipDefinition.IdleKind}' or '{AnimationClipDefinition.GestureKind}'.";
            }

            // Written as a negated comparison so that NaN is refused too. The clip's tracks are
            // skipped because their times are measured against this length.
            if (!(clip.Length > 0f) || float.IsInfinity(clip.Length))
            {
                yield return $"{owner}: length {clip.Length} must be a positive number of seconds.";
                continue;
            }

            if (clip.BoneKeys.Count == 0 && clip.PositionKeys.Count == 0)
            {
                yield return $"{owner} has no keys.";
            }

            foreach (var (kind, tracks) in new[] { ("rotation", clip.BoneKeys), ("position", clip.PositionKeys) })
            {
                foreach (var (bone, keys) in tracks)
                {
                    var track = $"{owner}, {kind} keys of {bone}";
                    // An unknown bone does not end the check; its keys are still examined.
                    if (!boneNames.Contains(bone))
                    {
                        yield return $"{track}: the skeleton has no bone {bone}.";
                    }

                    foreach (var problem in CheckTrack(track, keys, clip.Length, clip.Loops))
                    {
                        yield return problem;
                    }
                }
            }
        }
    }

    private static IEnumerable<string> CheckTrack(string track, List<float[]> keys, float length, bool loops)
    {
        if (keys.Count < 2)
        {
            yield return $"{track}: a track needs at least two keys.";
            yield break;
        }

        // Stops here because the tests below index all four numbers of a key.
        if (keys.Any(k => k is null || k.Length != 4 || k.Any(v => !float.IsFinite(v))))
        {
            yield return $"{track}: every key is [time, x, y, z] with finite numbers.";
            yield break;
        }

        // Compared exactly. ClipBaker.Sample holds the end values outside the keys, so a gap at
        // either end would freeze the bone there.
        if (keys[0][0] != 0f || keys[^1][0] != length)
        {
            yield return $"{track}: the first key must be at 0 and the last at the clip's length {length}.";
        }

        for (var i = 1; i < keys.Count; i++)
        {
            // Equal times are refused as well, since sampling divides by the gap: times 0, 0.5,
            // 0.5 report key 2.
            if (!(keys[i][0] > keys[i - 1][0]))
            {
                yield return $"{track}: key times must rise (key {i} at {keys[i][0]} follows {keys[i - 1][0]}).";
            }
        }

        // Components 1 to 3 are x, y and z; 0 is the time. Angles are compared as plain numbers,
        // so 0 and 360 degrees do not close a loop.
        if (loops && Enumerable.Range(1, 3).Any(c => MathF.Abs(keys[0][c] - keys[^1][c]) > LoopTolerance))
        {
            yield return $"{track}: an idle loops, so its last key must equal its first.";
        }
    }
}
