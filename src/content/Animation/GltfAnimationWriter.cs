/*
 * Writes each baked clip as one glTF animation, with a channel per animated bone. A clip's bone
 * numbers index the bones list, so that list must follow the order of the skeleton used for
 * baking.
 */
using SharpGLTF.Schema2;

namespace MyApp.Content.Animation;

/// <summary>Adds baked clips to a model as glTF animations with linear channels on the skeleton's nodes.</summary>
internal static class GltfAnimationWriter
{
    public static void Add(ModelRoot model, IReadOnlyList<Node> bones, IReadOnlyList<BakedClip> clips)
    {
        foreach (var clip in clips)
        {
            var animation = model.CreateAnimation(clip.Name);
            // Sorted so that channel order does not hang on dictionary order.
            foreach (var (bone, values) in clip.Rotations.OrderBy(p => p.Key))
            {
                animation.CreateRotationChannel(bones[bone], Keys(clip.Times, values), linear: true);
            }

            foreach (var (bone, values) in clip.Positions.OrderBy(p => p.Key))
            {
                animation.CreateTranslationChannel(bones[bone], Keys(clip.Times, values), linear: true);
            }
        }
    }

    private static SortedDictionary<float, T> Keys<T>(float[] times, T[] values)
    {
        var keys = new SortedDictionary<float, T>();
        for (var i = 0; i < times.Length; i++)
        {
            // Pairs by index; a repeated time would keep the later value.
            keys[times[i]] = values[i];
        }

        return keys;
    }
}
