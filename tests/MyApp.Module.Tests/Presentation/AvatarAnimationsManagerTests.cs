/*
 * Checks how AvatarAnimationsManager picks idles, starts gestures on equips and returns to an idle
 * when a gesture ends. NewAvatar builds an avatar whose state names match the Idles and Gestures
 * hashes, and puts an OnInstantAnimationFinished on each gesture state; that behaviour ends the
 * gesture through the manager. A FrameDriver must exist before the avatar and moves time on by
 * about 1/60 second a frame, so durations are checked as frame counts. ScriptedRandom fixes the
 * draws wherever a test depends on them.
 */
using System.Numerics;
using MyApp.App;
using MyApp.Platform.Animation;
using MyApp.Platform.Core;
using MyApp.Platform.Gltf;
using MyApp.Platform.Testing;
using MyApp.Presentation;

namespace MyApp.Module.Tests.Presentation;

public sealed class AvatarAnimationsManagerTests
{
    /// <summary>
    /// Index i belongs to the state Idle_i that NewAvatar adds, and likewise for Gestures. An
    /// avatar with more than three idles or two gestures would play states that are missing here.
    /// </summary>
    private static readonly int[] Idles = [Animator.StringToHash("Idle_0"), Animator.StringToHash("Idle_1"), Animator.StringToHash("Idle_2")];
    private static readonly int[] Gestures = [Animator.StringToHash("Gesture_0"), Animator.StringToHash("Gesture_1")];

    [Fact]
    public void With_one_idle_it_plays_at_start_and_never_changes()
    {
        using var driver = new FrameDriver();
        var (manager, animator) = NewAvatar(idles: 1, gestures: 0, idleSeconds: 0.5f);
        driver.Step();
        Assert.Equal(Idles[0], manager.CurrentAnimationHash);

        // 600 frames are 10 seconds, twenty times the idle duration, so a switch would have shown.
        // The timer stays at 0 because there is no other idle to wait for.
        driver.Step(600);

        Assert.Equal(Idles[0], manager.CurrentAnimationHash);
        Assert.Equal(Idles[0], animator.GetCurrentAnimatorStateInfo().ShortNameHash);
        Assert.Equal(0f, manager.IdleAnimTimer);
    }

    /// <summary>
    /// The first scripted value picks the idle at start and the second is the draw under test. A
    /// draw that equals the current index moves on by one and wraps round: with three idles,
    /// current 1 and draw 1 give 2, while current 2 and draw 2 give 0. Other draws are taken as
    /// they are.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(1, 2, 2)]
    [InlineData(1, 0, 0)]
    [InlineData(2, 2, 0)]
    [InlineData(2, 1, 1)]
    [InlineData(0, 0, 1)]
    public void The_idle_draw_never_repeats_the_current_idle_and_takes_the_next_one_instead(int current, int draw, int expected)
    {
        using var driver = new FrameDriver();
        var (manager, _) = NewAvatar(idles: 3, gestures: 0, random: new ScriptedRandom(current, draw));
        driver.Step();
        Assert.Equal(current, manager.CurrentIdleIndex);

        Assert.Equal(expected, manager.ChooseRandomIdleIndex());
    }

    [Fact]
    public void Without_idles_the_draw_gives_minus_one_and_nothing_plays()
    {
        using var driver = new FrameDriver();
        var (manager, animator) = NewAvatar(idles: 0, gestures: 0);
        driver.Step(10);

        // The value -1 marks that there is nothing to choose, and the hash 0 that nothing was ever
        // played.
        Assert.Equal(-1, manager.ChooseRandomIdleIndex());
        Assert.Equal(0, manager.CurrentAnimationHash);
        Assert.Equal(default, animator.GetCurrentAnimatorStateInfo());
    }

    [Fact]
    public void Idles_switch_after_the_idle_duration_with_a_cross_fade_and_a_fresh_timer()
    {
        using var driver = new FrameDriver();
        // The script starts idle 0 and then draws 2, so the switch skips Idle_1 and cannot be
        // mistaken for plain counting up.
        var (manager, animator) = NewAvatar(idles: 3, gestures: 0, idleSeconds: 1f, random: new ScriptedRandom(0, 2));
        driver.Step();
        Assert.Equal(Idles[0], manager.CurrentAnimationHash);

        // After the starting frame, 59 frames stay just short of the one-second idle duration, and
        // the sixtieth reaches it.
        driver.Step(59);
        Assert.Equal(Idles[0], manager.CurrentAnimationHash);
        driver.Step();

        Assert.Equal(Idles[2], manager.CurrentAnimationHash);
        Assert.Equal(2, manager.CurrentIdleIndex);
        Assert.Equal(0f, manager.IdleAnimTimer);
        Assert.True(animator.IsInTransition);
    }

    [Fact]
    public void With_chance_0_no_gesture_ever_plays()
    {
        using var driver = new FrameDriver();
        var (manager, _) = NewAvatar(idles: 2, gestures: 2, chance: 0f);
        driver.Step();

        // Fifty equips, each followed by five frames, give a gesture many chances to start if a
        // chance of 0 were not absolute.
        for (var i = 0; i < 50; i++)
        {
            manager.OnAnyAssetEquiped(null, null);
            driver.Step(5);
            Assert.False(manager.InstantAnimPlaying);
        }

        Assert.Equal(0f, manager.GesturesCooldownTimer);
    }

    [Fact]
    public void With_chance_1_every_equip_outside_a_gesture_starts_one()
    {
        using var driver = new FrameDriver();
        var (manager, animator) = NewAvatar(idles: 2, gestures: 2, chance: 1f, gestureSeconds: 0.2f);
        driver.Step();

        for (var i = 0; i < 10; i++)
        {
            manager.OnAnyAssetEquiped(null, null);
            Assert.True(manager.InstantAnimPlaying, $"equip {i} started no gesture");
            Assert.Contains(manager.CurrentAnimationHash, Gestures);
            // The next equip must come after the gesture has ended, since one that falls inside it
            // is ignored. The gesture lasts 0.2 seconds, about 12 frames, and the cooldown is 0
            // here, so nothing else holds the next equip back.
            driver.StepUntil(() => !manager.InstantAnimPlaying, maxFrames: 60);
            Assert.Contains(animator.GetCurrentAnimatorStateInfo().ShortNameHash, Idles);
        }
    }

    [Theory]
    [InlineData(0.3f, 0.29f, true)]
    [InlineData(0.3f, 0.31f, false)]
    [InlineData(1f, 0.999f, true)]
    public void A_chance_between_0_and_1_plays_a_gesture_only_when_the_draw_does_not_exceed_it(float chance, float draw, bool plays)
    {
        using var driver = new FrameDriver();
        // The fraction is the draw compared with the chance: 0.29 against 0.3 plays, 0.31 does
        // not. The integer 0 only settles the idle at start.
        var random = new ScriptedRandom(0) { Singles = new Queue<float>([draw]) };
        var (manager, _) = NewAvatar(idles: 2, gestures: 2, chance: chance, random: random);
        driver.Step();

        manager.OnAnyAssetEquiped(null, null);

        Assert.Equal(plays, manager.InstantAnimPlaying);
    }

    /// <summary>
    /// Values outside 0 to 1 go to the nearer bound and NaN becomes 0, which means no gestures. No
    /// frame is stepped, so the clamp must be done by the time NewAvatar returns.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void The_chance_is_clamped_when_the_manager_is_created(float chance, float expected)
    {
        using var driver = new FrameDriver();
        var (manager, _) = NewAvatar(idles: 1, gestures: 1, chance: chance);

        Assert.Equal(expected, manager.chanceForGestureToPlayOnAssetEquip);
    }

    [Fact]
    public void An_equip_during_a_gesture_neither_restarts_nor_replaces_it()
    {
        using var driver = new FrameDriver();
        // The draws are idle 0, gesture 0 and then 1. A second equip that wrongly drew a gesture
        // would get Gesture_1 and show in the hashes below.
        var (manager, animator) = NewAvatar(idles: 2, gestures: 2, chance: 1f, gestureSeconds: 1f, random: new ScriptedRandom(0, 0, 1));
        driver.Step();
        manager.OnAnyAssetEquiped(null, null);
        // Twenty frames go past the cross fade of 0.25 seconds, which is 15 frames, before the
        // state is sampled.
        driver.Step(20);
        var before = animator.GetCurrentAnimatorStateInfo();
        Assert.Equal(Gestures[0], before.ShortNameHash);

        manager.OnAnyAssetEquiped(null, null);
        driver.Step();

        var after = animator.GetCurrentAnimatorStateInfo();
        Assert.Equal(Gestures[0], after.ShortNameHash);
        // A restart would have set the normalized time back, so a larger value proves that the
        // same run goes on.
        Assert.True(after.NormalizedTime > before.NormalizedTime);
        Assert.Equal(Gestures[0], manager.CurrentAnimationHash);

        // The gesture still ends when its own time is up, 60 frames after it started.
        Assert.InRange(driver.StepUntil(() => !manager.InstantAnimPlaying, maxFrames: 200), 39, 41);
    }

    /// <summary>
    /// The gesture asks for 5 seconds but its clip lasts 1, so it ends after about 60 frames, and
    /// the behaviour's own duration is cut down to 1.
    /// </summary>
    [Fact]
    public void A_gesture_whose_duration_is_longer_than_its_clip_ends_after_the_clip()
    {
        using var driver = new FrameDriver();
        var (manager, animator) = NewAvatar(idles: 1, gestures: 1, chance: 1f, gestureSeconds: 5f, clipSeconds: 1f);
        driver.Step();

        manager.PlayRandomGesture();
        var frames = driver.StepUntil(() => !manager.InstantAnimPlaying, maxFrames: 600);

        Assert.InRange(frames, 59, 61);
        Assert.Equal(1f, ((OnInstantAnimationFinished)animator.GetState(Gestures[0])!.Behaviours[0]).duration);
        Assert.Equal(Idles[0], manager.CurrentAnimationHash);
        // The tolerance is a little over one frame, as the timer may already have counted the
        // frame in which the gesture ended.
        Assert.Equal(0f, manager.GesturesCooldownTimer, 0.02f);
    }

    [Fact]
    public void A_duration_of_0_ends_the_gesture_on_entering_its_state()
    {
        using var driver = new FrameDriver();
        var (manager, animator) = NewAvatar(idles: 1, gestures: 1, chance: 1f, gestureSeconds: 0f);
        driver.Step();

        manager.PlayRandomGesture();
        // The gesture counts as playing from the call itself; it ends only when the next frame
        // enters its state.
        Assert.True(manager.InstantAnimPlaying);
        driver.Step();

        Assert.False(manager.InstantAnimPlaying);
        Assert.Equal(Idles[0], manager.CurrentAnimationHash);
        Assert.Equal(Idles[0], animator.GetCurrentAnimatorStateInfo().ShortNameHash);
    }

    [Fact]
    public void Idles_do_not_switch_while_a_gesture_plays_and_the_idle_timer_restarts_when_it_ends()
    {
        using var driver = new FrameDriver();
        // The draws are idle 1, gesture 0 and then 2, so an idle switch during the gesture would
        // change the index from 1 to 2.
        var (manager, _) = NewAvatar(idles: 3, gestures: 1, chance: 1f, idleSeconds: 0.5f, gestureSeconds: 1f, random: new ScriptedRandom(1, 0, 2));
        driver.Step(20);
        manager.PlayRandomGesture();

        // An idle lasts 30 frames here and 20 have passed, so 50 more would be well past a switch
        // if the idle timer mattered during a gesture. The gesture itself needs about 60 frames
        // and is still playing.
        driver.Step(50);
        Assert.True(manager.InstantAnimPlaying);
        Assert.Equal(1, manager.CurrentIdleIndex);
        driver.StepUntil(() => !manager.InstantAnimPlaying, maxFrames: 100);

        // The avatar goes back to the idle it had before, without a new draw, and the timer starts
        // again near 0 instead of at the 20 frames it had reached.
        Assert.Equal(Idles[1], manager.CurrentAnimationHash);
        Assert.InRange(manager.IdleAnimTimer, 0f, 0.02f);
    }

    [Fact]
    public void After_a_gesture_the_next_equip_waits_for_the_cooldown_gap()
    {
        using var driver = new FrameDriver();
        var (manager, _) = NewAvatar(idles: 1, gestures: 1, chance: 1f, gestureSeconds: 0.1f, cooldown: 1f);
        driver.Step();
        manager.OnAnyAssetEquiped(null, null);
        Assert.True(manager.InstantAnimPlaying, "the first equip is not held back");
        driver.StepUntil(() => !manager.InstantAnimPlaying, maxFrames: 60);

        // The cooldown of one second is about 60 frames from the end of the gesture. After 50 the
        // equip is refused, and 15 more bring it to 65, which is enough only because the refused
        // equip does not start the wait again.
        driver.Step(50);
        manager.OnAnyAssetEquiped(null, null);
        Assert.False(manager.InstantAnimPlaying);

        driver.Step(15);
        manager.OnAnyAssetEquiped(null, null);
        Assert.True(manager.InstantAnimPlaying);
    }

    [Fact]
    public void A_missing_gesture_state_does_not_leave_the_manager_stuck_in_a_gesture()
    {
        using var driver = new FrameDriver();
        var (manager, _) = NewAvatar(idles: 1, gestures: 1, chance: 1f);
        driver.Step();

        // No state has this hash, so no behaviour would ever come to end the gesture. The manager
        // must not stay marked as playing, or it would turn down the gestures that follow.
        manager.PlayInstantAnimation(Animator.StringToHash("Gesture_9"));

        Assert.False(manager.InstantAnimPlaying);
        manager.PlayRandomGesture();
        Assert.True(manager.InstantAnimPlaying);
    }

    [Fact]
    public void A_gesture_state_on_an_object_without_the_manager_leaves_the_gesture_playing()
    {
        using var driver = new FrameDriver();
        // Logging has to be on for the error asserted at the end to reach the driver's log.
        new SceneObject("MyDebugLogger").AddComponent<MyDebugLogger>().useLogging = true;
        var (manager, _) = NewAvatar(idles: 1, gestures: 1, chance: 1f, gestureSeconds: 0f);
        var stranger = NewAnimator("stranger", out var gesture);
        driver.Step();
        manager.PlayRandomGesture();

        stranger.Play(gesture);
        // The stranger's gesture ends after half a second and 120 frames are two seconds, so the
        // comparison with a single line also shows that the error is not repeated each frame.
        driver.Step(120);

        // The manager's own gesture ended at once; the stranger's state found nobody to end.
        Assert.False(manager.InstantAnimPlaying);
        Assert.Equal(gesture, stranger.GetCurrentAnimatorStateInfo().ShortNameHash);
        Assert.Equal(
            ["SCENE ERROR: OnInstantAnimationFinished cant find AvatarAnimationsManager Component"],
            driver.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
    }

    /// <summary>
    /// Builds an avatar with the given number of idle and gesture states and a manager set up for
    /// them. The defaults give no cooldown and a chance of one half, so a test that needs a certain
    /// outcome passes its own chance or random.
    /// </summary>
    private static (AvatarAnimationsManager Manager, Animator Animator) NewAvatar(int idles, int gestures, float chance = 0.5f,
        float idleSeconds = 5f, float gestureSeconds = 1f, float clipSeconds = 1f, float cooldown = 0f, Random? random = null)
    {
        var avatar = new SceneObject("Avatar");
        // The object stays inactive until the manager's fields are filled in, so that activation
        // finds the animator, the counts and the random source in place.
        avatar.SetActive(false);
        var hips = SceneObject.CreateChild("Hips", avatar.Transform).Transform;
        var animator = avatar.AddComponent<Animator>();
        for (var i = 0; i < idles; i++)
        {
            animator.AddState($"Idle_{i}", Turn("idle", 2f, i + 1), loop: true);
        }

        for (var i = 0; i < gestures; i++)
        {
            // The sign of the turn is opposite to that of the idles, and each state gets its own
            // behaviour because the manager may shorten the duration held in it.
            animator.AddState($"Gesture_{i}", Turn("gesture", clipSeconds, -(i + 1)), loop: false)
                .AddBehaviour(new OnInstantAnimationFinished { duration = gestureSeconds });
        }

        var manager = avatar.AddComponent<AvatarAnimationsManager>();
        manager.animator = animator;
        manager.crossFadeDuration = 0.25f;
        manager.idleAnimationDuration = idleSeconds;
        manager.idleAnimsCount = idles;
        manager.gesturesAnimsCount = gestures;
        manager.randomGestureCooldown = cooldown;
        manager.chanceForGestureToPlayOnAssetEquip = chance;
        // The fixed seed keeps tests that pass no random repeatable.
        manager.random = random ?? new Random(7);
        avatar.SetActive(true);
        Assert.NotNull(hips);
        return (manager, animator);
    }

    /// <summary>
    /// Builds an animator with a gesture state and its ending behaviour but no manager on the
    /// object, and hands back the state's hash for Play.
    /// </summary>
    private static Animator NewAnimator(string name, out int gesture)
    {
        var holder = new SceneObject(name);
        SceneObject.CreateChild("Hips", holder.Transform);
        var animator = holder.AddComponent<Animator>();
        var state = animator.AddState("Gesture_0", Turn("gesture", 1f, 1), loop: false);
        state.AddBehaviour(new OnInstantAnimationFinished { duration = 0.5f });
        gesture = state.NameHash;
        return animator;
    }

    // A clip that turns the hips about Y by a number of quarter turns over its length.
    private static AnimationClip Turn(string name, float seconds, int quarters)
    {
        // One unit of quarters is PI/4, or 45 degrees, so 2 gives 90 degrees and a negative count
        // turns the other way.
        var end = Quaternion.CreateFromAxisAngle(Vector3.UnitY, quarters * MathF.PI / 4f);
        // Two key times go with eight numbers, four for each key in the order x, y, z, w: first
        // the identity rotation, then the end rotation.
        var rotation = new AnimationCurveRotation([0f, seconds], [0, 0, 0, 1, end.X, end.Y, end.Z, end.W], GltfInterpolation.Linear);
        // The key must equal the name of the child that the avatar builders create, as that is how
        // the curve finds its bone.
        return new AnimationClip(name, seconds, new Dictionary<string, BoneCurves> { ["Hips"] = new(Rotation: rotation) });
    }

    // Gives the listed integer draws in order (then 0), and the listed fractions (then 0).
    private sealed class ScriptedRandom(params int[] draws) : Random
    {
        private readonly Queue<int> draws = new(draws);

        public Queue<float> Singles { get; init; } = [];

        /// <summary>
        /// A scripted value too large for the range is cut to the last allowed one: 5 with maxValue
        /// 3 gives 2. A test therefore never gets an index past the end, but it may get a lower one
        /// than it listed.
        /// </summary>
        public override int Next(int maxValue) => draws.TryDequeue(out var d) ? Math.Min(d, maxValue - 1) : 0;

        public override float NextSingle() => Singles.TryDequeue(out var s) ? s : 0f;
    }
}
