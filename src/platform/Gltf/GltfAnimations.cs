/*
 * Turns glTF animations into GltfAnimationClip objects for both loader routes. DirectBuilder
 * repackages channels whose key arrays were already read into the GlbDocument, while Builder pulls
 * keys from SharpGLTF samplers and flattens them into float arrays. In both, ReadAnimation walks
 * the channels, names each by its target node and takes the latest final key time as the clip
 * length. In Builder, ReadChannel picks the sampler by target property and Vector3Channel serves
 * both translation and scale. The flat layout must match what GltfAnimationChannel describes,
 * because consumers get only the arrays, the path and the mode.
 */
using System.Numerics;
using SharpGLTF.Schema2;

namespace MyApp.Platform.Gltf;

/// <summary>The animation part of <see cref="GltfLoader"/>: channels of translation, rotation and scale keys per node.</summary>
public static partial class GltfLoader
{
    private sealed partial class DirectBuilder
    {
        private GltfAnimationClip ReadAnimation(GlbAnimation animation, int index)
        {
            var channels = new List<GltfAnimationChannel>();
            var duration = 0f;
            foreach (var channel in animation.Channels)
            {
                var nodeName = document.Nodes[channel.Node].Name ?? $"Node {channel.Node}";
                // The arrays go on without repacking, so they must already hold the flat key
                // layout, and a channel of any path is kept, weights included.
                channels.Add(new GltfAnimationChannel(nodeName, channel.Path, channel.Mode, channel.Times, channel.Values));
                if (channel.Times.Length > 0)
                {
                    // Only the last key is read, which relies on key times ascending. Channels
                    // ending at 1.5 and 2.0 seconds give a clip of 2.0; a clip without keys stays
                    // at 0.
                    duration = Math.Max(duration, channel.Times[^1]);
                }
            }

            return new GltfAnimationClip(string.IsNullOrEmpty(animation.Name) ? $"Animation {index}" : animation.Name, duration, channels);
        }
    }

    private sealed partial class Builder
    {
        private static GltfAnimationClip ReadAnimation(SharpGLTF.Schema2.Animation animation)
        {
            var channels = new List<GltfAnimationChannel>();
            var duration = 0f;
            foreach (var channel in animation.Channels)
            {
                var node = channel.TargetNode;
                if (node is null)
                {
                    // Without a target node there is no name to bind the channel to, so it is left
                    // out of the clip.
                    continue;
                }

                var read = ReadChannel(channel, node.Name ?? $"Node {node.LogicalIndex}");
                // Null means the property is not one ReadChannel converts. Skipping here also
                // keeps its key times from lengthening the clip.
                if (read is null)
                {
                    continue;
                }

                channels.Add(read);
                if (read.Times.Length > 0)
                {
                    duration = Math.Max(duration, read.Times[^1]);
                }
            }

            return new GltfAnimationClip(string.IsNullOrEmpty(animation.Name) ? $"Animation {animation.LogicalIndex}" : animation.Name, duration, channels);
        }

        private static GltfAnimationChannel? ReadChannel(AnimationChannel channel, string nodeName)
        {
            switch (channel.TargetNodePath)
            {
                case PropertyPath.translation:
                    return Vector3Channel(nodeName, GltfAnimationPath.Translation, channel.GetTranslationSampler());
                case PropertyPath.scale:
                    return Vector3Channel(nodeName, GltfAnimationPath.Scale, channel.GetScaleSampler());
                case PropertyPath.rotation:
                    {
                        var sampler = channel.GetRotationSampler();
                        var mode = Interpolation(sampler.InterpolationMode);
                        var times = new List<float>();
                        var values = new List<float>();
                        // The mode decides which accessor yields the keys: cubic keys carry two
                        // tangents besides the value, the others the value alone.
                        if (mode == GltfInterpolation.CubicSpline)
                        {
                            foreach (var (time, (tin, value, tout)) in sampler.GetCubicKeys())
                            {
                                times.Add(time);
                                // Each key adds 12 floats in the order in-tangent, value,
                                // out-tangent, so two keys give 24 floats and the value of key k
                                // starts at 12k + 4.
                                values.AddRange([tin.X, tin.Y, tin.Z, tin.W, value.X, value.Y, value.Z, value.W, tout.X, tout.Y, tout.Z, tout.W]);
                            }
                        }
                        else
                        {
                            // Step keys are read here too, since they have the same shape as
                            // linear ones; the mode stored in the channel is what tells them apart
                            // at playback.
                            foreach (var (time, value) in sampler.GetLinearKeys())
                            {
                                times.Add(time);
                                values.AddRange([value.X, value.Y, value.Z, value.W]);
                            }
                        }

                        return new GltfAnimationChannel(nodeName, GltfAnimationPath.Rotation, mode, [.. times], [.. values]);
                    }

                // Morph weights and any other target end here, so clips from this builder hold
                // only translation, rotation and scale.
                default:
                    return null;
            }
        }

        private static GltfAnimationChannel Vector3Channel(string nodeName, GltfAnimationPath path, IAnimationSampler<Vector3> sampler)
        {
            var mode = Interpolation(sampler.InterpolationMode);
            var times = new List<float>();
            var values = new List<float>();
            if (mode == GltfInterpolation.CubicSpline)
            {
                foreach (var (time, (tin, value, tout)) in sampler.GetCubicKeys())
                {
                    times.Add(time);
                    // Nine floats per key, with the value in the middle three: for key 1 the value
                    // sits at indices 12 to 14.
                    values.AddRange([tin.X, tin.Y, tin.Z, value.X, value.Y, value.Z, tout.X, tout.Y, tout.Z]);
                }
            }
            else
            {
                foreach (var (time, value) in sampler.GetLinearKeys())
                {
                    times.Add(time);
                    values.AddRange([value.X, value.Y, value.Z]);
                }
            }

            return new GltfAnimationChannel(nodeName, path, mode, [.. times], [.. values]);
        }

        /// <summary>
        /// Modes other than step and cubic spline, unknown ones included, are treated as linear,
        /// which matches the one-value-per-key reading above.
        /// </summary>
        private static GltfInterpolation Interpolation(AnimationInterpolationMode mode) => mode switch
        {
            AnimationInterpolationMode.STEP => GltfInterpolation.Step,
            AnimationInterpolationMode.CUBICSPLINE => GltfInterpolation.CubicSpline,
            _ => GltfInterpolation.Linear,
        };
    }
}
