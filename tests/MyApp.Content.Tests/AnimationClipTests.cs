/*
 * Checks the avatar's animation clips at three points: the animations inside the built model, the
 * curve that ClipBaker.Sample returns, and the refusal of definitions broken on purpose. The model
 * tests read the GLB through Avatar, pick clips by name prefix and let Ends reduce a channel to
 * its first and last key. Ends returns Vector4 values for rotations and translations alike, so one
 * distance check serves both. The sampling and refusal tests use neither helper and work on keys
 * and definitions in memory.
 */
using System.Numerics;
using MyApp.Content.Animation;
using MyApp.Content.Definition;
using MyApp.Content.Tests.Support;
using SharpGLTF.Schema2;

namespace MyApp.Content.Tests;

/// <summary>
/// xUnit hands the built content to the constructor, and tests of one collection do not run in
/// parallel with each other.
/// </summary>
[Collection(BuiltContentCollection.Name)]
public sealed class AnimationClipTests(BuiltContent content)
{
    /// <summary>
    /// Compared with the length of a four-component difference, so it applies to quaternion
    /// components and to translation units alike.
    /// </summary>
    private const float Epsilon = 1e-4f;

    [Fact]
    public void The_avatar_model_carries_three_idles_and_three_gestures_of_natural_lengths()
    {
        var animations = Avatar().LogicalAnimations;
        var idles = animations.Where(a => a.Name.StartsWith("Idle_", StringComparison.Ordinal)).ToList();
        var gestures = animations.Where(a => a.Name.StartsWith("Gesture_", StringComparison.Ordinal)).ToList();

        // The counts are lower bounds, so adding clips keeps this passing. They come first because
        // Assert.All accepts an empty list, which would let the duration checks pass with no
        // clips.
        Assert.True(idles.Count >= 3, $"{idles.Count} idles");
        Assert.True(gestures.Count >= 3, $"{gestures.Count} gestures");
        Assert.All(idles, a => Assert.InRange(a.Duration, 3f, 10f));
        Assert.All(gestures, a => Assert.InRange(a.Duration, 0.8f, 3f));
    }

    [Fact]
    public void Every_idle_ends_on_the_pose_it_starts_with()
    {
        foreach (var idle in Avatar().LogicalAnimations.Where(a => a.Name.StartsWith("Idle_", StringComparison.Ordinal)))
        {
            foreach (var channel in idle.Channels)
            {
                var (first, last) = Ends(channel);
                Assert.True(Vector4.Distance(first, last) < Epsilon, $"{idle.Name} {channel.TargetNode.Name} {channel.TargetNodePath}: {first} / {last}");
            }
        }
    }

    [Fact]
    public void Every_gesture_starts_and_ends_at_the_rest_pose()
    {
        foreach (var gesture in Avatar().LogicalAnimations.Where(a => a.Name.StartsWith("Gesture_", StringComparison.Ordinal)))
        {
            foreach (var channel in gesture.Channels)
            {
                var node = channel.TargetNode;
                // The rest rotation is the identity quaternion (0, 0, 0, 1), while a translation
                // rests at the node's own local offset. The zero in W matches what Ends returns
                // for translations.
                var rest = channel.TargetNodePath == PropertyPath.rotation
                    ? Vector4.UnitW
                    : new Vector4(node.LocalTransform.Translation, 0f);
                var (first, last) = Ends(channel);
                Assert.True(Vector4.Distance(first, rest) < Epsilon && Vector4.Distance(last, rest) < Epsilon, $"{gesture.Name} {node.Name} {channel.TargetNodePath}");
            }
        }
    }

    [Fact]
    public void A_looping_track_wraps_smoothly_across_its_seam()
    {
        // Each key is a time followed by three values. The first and last values are equal, as a
        // loop needs, and the neighbours of the seam are -10 one second before and 10 one second
        // after: a rise of 20 over 2 seconds, or 10 per second.
        List<float[]> keys = [[0f, 0f, 0f, 0f], [1f, 10f, 0f, 0f], [3f, -10f, 0f, 0f], [4f, 0f, 0f, 0f]];

        // The slope just after the start matches the slope just before the end.
        var start = (ClipBaker.Sample(keys, 0.01f, 4f, loops: true).X - ClipBaker.Sample(keys, 0f, 4f, loops: true).X) / 0.01f;
        var end = (ClipBaker.Sample(keys, 4f, 4f, loops: true).X - ClipBaker.Sample(keys, 3.99f, 4f, loops: true).X) / 0.01f;
        Assert.Equal(start, end, 0.2f);
        // Equal slopes alone would also fit a curve that is flat at both ends, so this demands
        // real movement through the seam.
        Assert.True(start > 5f, $"slope {start}");

        // A gesture eases in from rest instead.
        var gesture = (ClipBaker.Sample(keys, 0.01f, 4f, loops: false).X - ClipBaker.Sample(keys, 0f, 4f, loops: false).X) / 0.01f;
        Assert.InRange(gesture, 0f, 0.5f);
    }

    [Theory]
    [InlineData("bone", "the skeleton has no bone Tail")]
    [InlineData("open", "an idle loops, so its last key must equal its first")]
    [InlineData("order", "key times must rise")]
    [InlineData("end", "the first key must be at 0 and the last at the clip's length")]
    [InlineData("kind", "kind 'dance' must be 'idle' or 'gesture'")]
    [InlineData("length", "must be a positive number of seconds")]
    [InlineData("twice", "is listed twice")]
    [InlineData("short", "a track needs at least two keys")]
    public void A_broken_clip_is_refused_with_the_reason(string fault, string message)
    {
        var d = DefinitionLoader.Load(TestPaths.Definition);
        var idle = d.Animations.Clips.First(c => c.Kind == AnimationClipDefinition.IdleKind);
        // This is the list held by the definition, not a copy, so the edits below reach what the
        // validator checks.
        var keys = idle.BoneKeys.First().Value;
        switch (fault)
        {
            case "bone":
                // The first and last keys obey the time and loop rules, which leaves the unknown
                // bone name as the error.
                idle.BoneKeys["Tail"] = [[0f, 0f, 0f, 0f], [idle.Length, 0f, 0f, 0f]];
                break;
            case "open":
                keys[^1] = [idle.Length, 5f, 0f, 0f];
                break;
            case "order":
                // Two keys share one time, such as 2 and 2 in a clip of 4 seconds, so equal times
                // must count as not rising.
                keys.Insert(1, [idle.Length / 2f, 0f, 0f, 0f]);
                keys.Insert(1, [idle.Length / 2f, 1f, 0f, 0f]);
                break;
            case "end":
                // The values are copied from the first key so that the loop still closes; just the
                // time is wrong, half a second before the clip's end.
                keys[^1] = [idle.Length - 0.5f, .. keys[0][1..]];
                break;
            case "kind":
                idle.Kind = "dance";
                break;
            case "length":
                idle.Length = 0f;
                break;
            case "twice":
                d.Animations.Clips.Add(d.Animations.Clips[0]);
                break;
            case "short":
                // Keeps the first key alone, whatever number the track had.
                keys.RemoveRange(1, keys.Count - 1);
                break;
        }

        // Assert.Throws wants exactly this exception type, and the reason is matched as a part of
        // the message, so surrounding text may name the clip or bone.
        var error = Assert.Throws<InvalidDataException>(() => DefinitionValidator.Check(d));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    private ModelRoot Avatar() => GlbReader.Model(content.PathOf("avatar/avatar.glb"));

    /// <summary>
    /// Returns the two end keys in a form that can be subtracted. It also asserts that the first
    /// key is at time 0, since a later start would leave the clip's opening pose unchecked.
    /// </summary>
    private static (Vector4 First, Vector4 Last) Ends(AnimationChannel channel)
    {
        if (channel.TargetNodePath == PropertyPath.rotation)
        {
            var keys = channel.GetRotationSampler().GetLinearKeys().ToList();
            Assert.Equal(0f, keys[0].Key);
            var (a, b) = (keys[0].Value, keys[^1].Value);

            // q and -q are the same rotation.
            var sign = Quaternion.Dot(a, b) < 0f ? -1f : 1f;
            // The last key is flipped onto the first key's side. For (0, 0, 0, 1) and (0, 0, 0,
            // -1) the dot product is -1, so the distance becomes 0 instead of 2. The first key
            // keeps its stored sign.
            return (new Vector4(a.X, a.Y, a.Z, a.W), new Vector4(b.X, b.Y, b.Z, b.W) * sign);
        }

        var points = channel.GetTranslationSampler().GetLinearKeys().ToList();
        Assert.Equal(0f, points[0].Key);
        return (new Vector4(points[0].Value, 0f), new Vector4(points[^1].Value, 0f));
    }
}
