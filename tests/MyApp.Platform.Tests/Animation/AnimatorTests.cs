/*
 * Runs skeletal animation through short, fixed frame steps and compares the resulting bone
 * transforms with values worked out by hand. The first tests evaluate curves directly; most of the
 * others build a one-bone rig with NewRig, add states made from the Slide and Hold clips, and then
 * advance time with a FrameDriver. State commands such as Play and CrossFade come before the steps
 * that show their effect, so elapsed time is the step length times the number of steps. Spy
 * records state entries, and the driver's log lines show which problems were reported.
 */
using System.Numerics;
using MyApp.Platform.Animation;
using MyApp.Platform.Core;
using MyApp.Platform.Gltf;
using MyApp.Platform.Testing;

namespace MyApp.Platform.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// A 90 degree turn about Y. Halfway from the identity to this rotation is 45 degrees, which is
    /// why the rotation tests expect PI / 4.
    /// </summary>
    private static readonly Quaternion Quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

    /// <summary>
    /// Time 1.5 lies past the last key and -1 before the first, so the curve must hold its end
    /// values rather than extrapolate. Step keeps the earlier key right up to 0.99 and changes
    /// exactly at 1.
    /// </summary>
    [Theory]
    [InlineData(GltfInterpolation.Linear, 0.5f, 0.5f)]
    [InlineData(GltfInterpolation.Linear, 1.5f, 1f)]
    [InlineData(GltfInterpolation.Linear, -1f, 0f)]
    [InlineData(GltfInterpolation.Step, 0.99f, 0f)]
    [InlineData(GltfInterpolation.Step, 1f, 1f)]
    public void Translation_curves_interpolate_between_keys_and_hold_their_ends(GltfInterpolation mode, float time, float expected)
    {
        // Values are packed three per key, so key 0 is (0, 0, 0) and key 1 is (2, 4, 6). The
        // expected number is the fraction of the second key: 0.5 gives (1, 2, 3).
        var curve = new AnimationCurve3([0f, 1f], [0, 0, 0, 2, 4, 6], mode);

        Assert.Equal(new Vector3(2, 4, 6) * expected, curve.Evaluate(time));
    }

    [Fact]
    public void A_cubic_spline_passes_through_its_keys_and_follows_its_tangents()
    {
        // Zero tangents: an ease from 0 to 1 that is exactly half way at the middle and slow at both ends.
        var curve = new AnimationCurve3([0f, 2f], [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 0, 0, 0], GltfInterpolation.CubicSpline);

        // Each cubic key takes nine numbers: in-tangent, value, out-tangent. The ones therefore
        // sit in the value slot of the second key, and reading them as a tangent would break the
        // end checks.
        Assert.Equal(Vector3.Zero, curve.Evaluate(0f));
        Assert.Equal(new Vector3(0.5f), curve.Evaluate(1f));
        // Time 0.2 is a tenth of the way. The ease gives 3 * 0.01 - 2 * 0.001 = 0.028, while a
        // straight line would give 0.1, so this tells a spline from linear blending.
        Assert.True(curve.Evaluate(0.2f).X < 0.1f);
        Assert.Equal(Vector3.One, curve.Evaluate(2f));
    }

    [Fact]
    public void Rotations_slerp_between_keys_the_short_way()
    {
        // The second key is stored in the opposite hemisphere (-q is the same rotation).
        var q = Quarter;
        var curve = new AnimationCurveRotation([0f, 1f], [0, 0, 0, 1, -q.X, -q.Y, -q.Z, -q.W], GltfInterpolation.Linear);

        var half = curve.Evaluate(0.5f);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        // The absolute value accepts either sign of the quaternion, since both mean the same
        // rotation. Going the long way would end at -135 degrees about Y, whose dot product with
        // the expected 45 degrees is 0.
        Assert.True(MathF.Abs(Quaternion.Dot(half, expected)) > 0.9999f, $"{half}");
    }

    [Fact]
    public void A_curve_whose_values_do_not_match_its_keys_is_refused()
    {
        // Two keys need six numbers for a Vector3 curve and only three are given. The next line
        // covers the other refusal: a curve with no keys, even though its values match that count.
        Assert.Throws<ArgumentException>(() => new AnimationCurve3([0f, 1f], [0, 0, 0], GltfInterpolation.Linear));
        Assert.Throws<ArgumentException>(() => new AnimationCurveRotation([], [], GltfInterpolation.Linear));
    }

    [Fact]
    public void States_sample_translation_rotation_and_scale_onto_the_bones_by_name()
    {
        using var driver = new FrameDriver(stepSeconds: 0.25f);
        var (animator, bone) = NewRig();
        var clip = new AnimationClip("move", 1f, new Dictionary<string, BoneCurves>
        {
            ["Bone"] = new(
                new AnimationCurve3([0f, 1f], [0, 1, 0, 2, 1, 0], GltfInterpolation.Linear),
                new AnimationCurveRotation([0f, 1f], [0, 0, 0, 1, Quarter.X, Quarter.Y, Quarter.Z, Quarter.W], GltfInterpolation.Linear),
                new AnimationCurve3([0f, 1f], [1, 1, 1, 3, 3, 3], GltfInterpolation.Linear)),
        });
        animator.AddState("Move", clip, loop: false);
        animator.Play(Animator.StringToHash("Move"));

        // Two steps of 0.25 s reach 0.5 s, the middle of every curve in the clip: X goes from 0 to
        // 1 of 2, the turn reaches 45 of 90 degrees, and the scale goes from 1 to 2 of 3.
        driver.Step(2);

        Assert.Equal(new Vector3(1, 1, 0), bone.LocalPosition);
        // No absolute value is taken here, so the sign must match too. Both keys lie in the same
        // hemisphere, which keeps the halfway quaternion on the expected side.
        Assert.True(Quaternion.Dot(bone.LocalRotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f)) > 0.9999f);
        Assert.Equal(new Vector3(2), bone.LocalScale);

        // Played once, the state holds its last pose.
        driver.Step(8);
        // Ten steps make 2.5 s, well past the 1 s clip. A state that wrapped would show X at 1
        // here instead of the last key's 2.
        Assert.Equal(new Vector3(2, 1, 0), bone.LocalPosition);
    }

    [Fact]
    public void A_looping_state_starts_over_and_a_bone_no_clip_names_keeps_its_rest_pose()
    {
        using var driver = new FrameDriver(stepSeconds: 0.25f);
        var (animator, bone) = NewRig();
        var other = SceneObject.CreateChild("Other", animator.Transform).Transform;
        other.LocalPosition = new Vector3(5, 5, 5);
        animator.AddState("Slide", Slide("slide", 1f, 4f), loop: true);
        animator.Play(Animator.StringToHash("Slide"));

        // Five steps make 1.25 s on a 1 s loop. The pose wraps to a quarter of the slide, X = 0.25
        // * 4 = 1, while the normalized time keeps the completed loop and reads 1.25.
        driver.Step(5);

        Assert.Equal(1f, bone.LocalPosition.X, 1e-4f);
        // The clip has curves for "Bone" only, so evaluation must leave this sibling where it was
        // placed instead of resetting it to zero.
        Assert.Equal(new Vector3(5, 5, 5), other.LocalPosition);
        Assert.Equal(1.25f, animator.GetCurrentAnimatorStateInfo().NormalizedTime, 1e-4f);
    }

    [Fact]
    public void An_animator_bound_ahead_poses_its_bones_as_one_bound_at_its_first_frame_and_binds_states_added_later()
    {
        using var driver = new FrameDriver(stepSeconds: 0.25f);
        var (ahead, aheadBone) = NewRig();
        var (late, lateBone) = NewRig();
        foreach (var animator in new[] { ahead, late })
        {
            animator.AddState("Slide", Slide("slide", 1f, 4f), loop: true);
            animator.Play(Animator.StringToHash("Slide"));
        }

        // Only this animator is bound before a frame runs; the other is left to bind by itself.
        // The two rigs are otherwise set up alike, so any difference in pose comes from the moment
        // of binding.
        ahead.Bind();
        var poses = new List<(Vector3 Ahead, Vector3 Late)>();
        for (var i = 0; i < 3; i++)
        {
            driver.Step();
            // Both poses are taken after every step, because a late binding that lost the first
            // frame could show up there and be hidden in a later one.
            poses.Add((aheadBone.LocalPosition, lateBone.LocalPosition));
        }

        // A state added after the binding is bound at the next evaluation, as one added before it.
        ahead.AddState("Hold", Hold("hold", 1f, 7f), loop: true);
        ahead.Play(Animator.StringToHash("Hold"));
        driver.Step();

        Assert.All(poses, p => Assert.Equal(p.Late, p.Ahead));
        // Agreement alone would also hold if neither bone moved, so the last pose is pinned: 0.75
        // s of a 4 unit slide is X = 3.
        Assert.Equal(new Vector3(3, 0, 0), poses[^1].Ahead);
        Assert.Equal(7f, aheadBone.LocalPosition.X, 1e-4f);
    }

    /// <summary>
    /// The fraction counts against the length of the state being left: 0.25 * 2 s = 0.5 s and 0.5 *
    /// 4 s = 2 s. State B is 1 s long, so measuring by the target instead would end the fades after
    /// 0.25 s and 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2f, 0.5f)]
    [InlineData(0.5f, 4f, 2f)]
    public void A_cross_fade_lasts_its_fraction_of_the_current_state_length_and_blends_the_two_poses(float fraction, float currentLength, float seconds)
    {
        using var driver = new FrameDriver(stepSeconds: 0.05f);
        var (animator, bone) = NewRig();
        animator.AddState("A", Hold("a", currentLength, 0f), loop: true);
        animator.AddState("B", Hold("b", 1f, 10f), loop: true);
        animator.Play(Animator.StringToHash("A"));
        driver.Step();

        animator.CrossFade(Animator.StringToHash("B"), fraction);
        // Rounding keeps a quotient just below a whole number from being cut down. The cases give
        // 10 and 40 frames, both even, so halving them loses no frame.
        var frames = (int)MathF.Round(seconds / 0.05f);
        driver.Step(frames / 2);

        Assert.True(animator.IsInTransition);
        // At half the fade the weights are equal, so X lies midway between A's 0 and B's 10.
        Assert.Equal(5f, bone.LocalPosition.X, 0.01f);
        // Stops one frame short of the end, so that the next single step must be the one that
        // finishes the fade. In the 10 frame case this is 5 + 4 frames, then 1.
        driver.Step((frames / 2) - 1);
        Assert.True(animator.IsInTransition);
        driver.Step();
        Assert.False(animator.IsInTransition);
        Assert.Equal(10f, bone.LocalPosition.X, 1e-4f);
    }

    [Fact]
    public void A_cross_fade_that_interrupts_another_starts_from_the_pose_reached()
    {
        using var driver = new FrameDriver(stepSeconds: 0.1f);
        var (animator, bone) = NewRig();
        animator.AddState("A", Hold("a", 1f, 0f), loop: true);
        animator.AddState("B", Hold("b", 1f, 10f), loop: true);
        animator.AddState("C", Hold("c", 1f, 20f), loop: true);
        animator.Play(Animator.StringToHash("A"));
        driver.Step();
        animator.CrossFade(Animator.StringToHash("B"), 1f);
        // A is 1 s long, so a fraction of 1 makes a 1 s fade. Five steps of 0.1 s bring it
        // halfway, to X = 5, and leave it unfinished for the next call to interrupt.
        driver.Step(5);
        Assert.Equal(5f, bone.LocalPosition.X, 1e-3f);

        animator.CrossFade(Animator.StringToHash("C"), 1f);
        driver.Step();

        // One step into the new fade its weight is 0.1, so X = 5 + 0.1 * (20 - 5) = 6.5. Starting
        // again from A's pose would give 2, and from B's full pose 11.
        Assert.Equal(5f + (0.1f * 15f), bone.LocalPosition.X, 1e-3f);
    }

    [Fact]
    public void Behaviours_are_told_on_every_entry_with_the_state_length()
    {
        using var driver = new FrameDriver();
        var (animator, _) = NewRig();
        animator.AddState("Idle", Hold("idle", 3f, 0f), loop: true);
        // The clip lasts 2 s but plays at speed 2, so the length reported to behaviours is 1 s.
        // Using a speed other than 1 tells the state length from the clip length.
        var wave = animator.AddState("Wave", Hold("wave", 2f, 1f), loop: false, speed: 2f);
        var spy = wave.AddBehaviour(new Spy());
        animator.Play(Animator.StringToHash("Idle"));
        driver.Step();

        animator.CrossFade(wave.NameHash, 0.1f);
        // The request itself must not notify the behaviour; the entry is reported when frames are
        // stepped.
        Assert.Empty(spy.Entries);
        driver.Step();
        animator.CrossFade(Animator.StringToHash("Idle"), 0.1f);
        driver.Step();
        animator.CrossFade(wave.NameHash, 0.1f);
        driver.Step();

        // Two entries into Wave give two records, and the return to Idle in between adds none,
        // because the spy is attached to Wave alone.
        Assert.Equal([(wave.NameHash, 1f), (wave.NameHash, 1f)], spy.Entries);
    }

    [Fact]
    public void A_clip_naming_a_bone_the_skeleton_lacks_skips_that_channel_with_one_warning_naming_the_bone()
    {
        using var driver = new FrameDriver(stepSeconds: 0.25f);
        var (animator, bone) = NewRig();
        var slide = new AnimationCurve3([0f, 1f], [0, 0, 0, 4, 0, 0], GltfInterpolation.Linear);
        var turn = new AnimationCurveRotation([0f, 1f], [0, 0, 0, 1, Quarter.X, Quarter.Y, Quarter.Z, Quarter.W], GltfInterpolation.Linear);
        var clip = new AnimationClip("tailwag", 1f, new Dictionary<string, BoneCurves>
        {
            ["Bone"] = new(Translation: slide),
            ["Tail"] = new(slide, turn),
        });
        animator.AddState("Wag", clip, loop: true);
        // The same clip in a second state, like the Rebind below, is another chance to repeat the
        // warning about the missing bone.
        animator.AddState("Wag again", clip, loop: true);
        animator.Play(Animator.StringToHash("Wag"));

        driver.Step(2);
        animator.Rebind();
        // With the two earlier steps this makes 5.5 s, so the loop stands at its middle and X is
        // 2. The value also shows that rebinding keeps the playback time: a restart from zero
        // would end on a whole loop, at X = 0.
        driver.Step(20);

        var warnings = driver.LogLines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Single(warnings);
        Assert.Contains("Tail", warnings[0], StringComparison.Ordinal);
        Assert.Contains("tailwag", warnings[0], StringComparison.Ordinal);
        Assert.DoesNotContain(animator.BoundBones, b => b.Name == "Tail");
        Assert.Equal(2f, bone.LocalPosition.X, 1e-4f);
    }

    [Fact]
    public void An_unknown_state_is_reported_once_and_changes_nothing()
    {
        using var driver = new FrameDriver();
        var (animator, _) = NewRig();
        animator.AddState("Idle", Hold("idle", 1f, 3f), loop: true);
        animator.Play(Animator.StringToHash("Idle"));

        animator.CrossFade(Animator.StringToHash("Missing"), 0.5f);
        // The same missing name is asked for through both entry points, yet one warning is
        // expected in total, and Idle must remain the current state.
        animator.Play(Animator.StringToHash("Missing"));
        driver.Step();

        Assert.Equal(Animator.StringToHash("Idle"), animator.GetCurrentAnimatorStateInfo().ShortNameHash);
        Assert.Single(driver.LogLines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Clips_read_from_gltf_group_their_channels_by_node()
    {
        var q = Quarter;
        var gltf = new GltfAnimationClip("Idle_Test", 1f,
        [
            new GltfAnimationChannel("Hips", GltfAnimationPath.Translation, GltfInterpolation.Linear, [0f, 1f], [0, 1, 0, 0, 2, 0]),
            new GltfAnimationChannel("Hips", GltfAnimationPath.Rotation, GltfInterpolation.Linear, [0f, 1f], [0, 0, 0, 1, q.X, q.Y, q.Z, q.W]),
            new GltfAnimationChannel("Head", GltfAnimationPath.Scale, GltfInterpolation.Step, [0f, 1f], [1, 1, 1, 2, 2, 2]),
            new GltfAnimationChannel("Face", GltfAnimationPath.Weights, GltfInterpolation.Linear, [0f, 1f], [0, 1]),
        ]);

        var clip = AnimationClip.FromGltf(gltf);

        // Face has only a weights channel, which gives no bone curve, so it must not appear as a
        // key. The keys are sorted first because the order of a dictionary is not part of what is
        // tested.
        Assert.Equal(["Head", "Hips"], clip.Bones.Keys.Order(StringComparer.Ordinal));
        Assert.NotNull(clip.Bones["Hips"].Translation);
        Assert.NotNull(clip.Bones["Hips"].Rotation);
        Assert.Null(clip.Bones["Hips"].Scale);
        // Halfway from (0, 1, 0) to (0, 2, 0), which shows that the channel's times and values
        // were carried over and not just its presence.
        Assert.Equal(new Vector3(0, 1.5f, 0), clip.Bones["Hips"].Translation!.Evaluate(0.5f));
    }

    [Fact]
    public void State_names_hash_the_same_every_time_and_differently_from_each_other()
    {
        Assert.Equal(Animator.StringToHash("Idle_0"), Animator.StringToHash("Idle_0"));
        Assert.NotEqual(Animator.StringToHash("Idle_0"), Animator.StringToHash("Idle_1"));
        Assert.NotEqual(Animator.StringToHash("Idle_0"), Animator.StringToHash("Gesture_0"));
    }

    /// <summary>
    /// Builds an object with one child named "Bone", the name the test clips use to find it. The
    /// child exists before the animator is added, and its transform is returned so tests can read
    /// the pose directly.
    /// </summary>
    private static (Animator Animator, Transform Bone) NewRig()
    {
        var root = new SceneObject("Rig");
        var bone = SceneObject.CreateChild("Bone", root.Transform).Transform;
        return (root.AddComponent<Animator>(), bone);
    }

    // Slides the bone along X from 0 to the given distance over the clip.
    private static AnimationClip Slide(string name, float seconds, float distance) =>
        new(name, seconds, new Dictionary<string, BoneCurves> { ["Bone"] = new(Translation: new AnimationCurve3([0f, seconds], [0, 0, 0, distance, 0, 0], GltfInterpolation.Linear)) });

    // Holds the bone at x for the whole clip.
    private static AnimationClip Hold(string name, float seconds, float x) =>
        new(name, seconds, new Dictionary<string, BoneCurves> { ["Bone"] = new(Translation: new AnimationCurve3([0f, seconds], [x, 0, 0, x, 0, 0], GltfInterpolation.Linear)) });

    /// <summary>
    /// Keeps the hash and length of each entry in the order reported, so a test can check the
    /// number of entries as well as their content.
    /// </summary>
    private sealed class Spy : StateMachineBehaviour
    {
        public List<(int Hash, float Length)> Entries { get; } = [];

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Entries.Add((stateInfo.ShortNameHash, stateInfo.Length));
    }
}
