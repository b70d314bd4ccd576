/*
 * Pins when deferred work runs relative to the frame loop: awaited tasks, frame waits, delays,
 * posted callbacks, host messages and tweens. Most tests start the work, advance a FrameDriver by
 * a known number of frames and compare what happened with the frame arithmetic. PhaseRecorder
 * overwrites one string in Update and LateUpdate, so a continuation that reads it learns which
 * phase it resumed in. Receiver is the target for messages that are addressed by object name and
 * method name.
 */
using MyApp.Platform.Core;
using MyApp.Platform.Testing;
using MyApp.Platform.Threading;
using MyApp.Platform.Timing;
using MyApp.Platform.Tweening;

namespace MyApp.Platform.Tests;

public sealed class SchedulingTests
{
    [Fact]
    public void Task_continuations_run_on_the_main_thread_in_the_update_phase()
    {
        using var driver = new FrameDriver();
        var recorder = new SceneObject("recorder").AddComponent<PhaseRecorder>();
        var task = Continue(recorder);
        // Task.Run finishes in wall time and not in engine time, so the wait uses the variant made
        // for outside work, with a ten second limit.
        driver.StepUntilWithIo(() => task.IsCompleted, TimeSpan.FromSeconds(10));

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(driver.Engine.MainThreadId, task.Result.ThreadId);
        Assert.Equal("after Update, before LateUpdate", task.Result.Phase);

        static async Task<(int ThreadId, string Phase)> Continue(PhaseRecorder recorder)
        {
            // The sleep runs on a pool thread, and ConfigureAwait(true) asks to resume on the
            // captured context. NextFrame then moves on to the update phase, where the thread id
            // and the phase are read.
            await Task.Run(() => Thread.Sleep(1)).ConfigureAwait(true);
            await Frames.NextFrame();
            return (Environment.CurrentManagedThreadId, recorder.Phase);
        }
    }

    [Fact]
    public void Next_frame_and_end_of_frame_resume_at_their_phases()
    {
        using var driver = new FrameDriver();
        var recorder = new SceneObject("recorder").AddComponent<PhaseRecorder>();
        var frames = new List<(int Frame, string Phase)>();
        // Run executes up to its first await before Forget returns, so the wait is registered
        // before frame 1 begins.
        Run().Forget();
        // Both resumptions belong to frame 1; the three further frames would reveal an entry added
        // twice.
        driver.Step(4);
        Assert.Equal([(1, "after Update, before LateUpdate"), (1, "after LateUpdate")], frames);

        async Task Run()
        {
            await Frames.NextFrame();
            frames.Add((Time.FrameCount, recorder.Phase));
            await Frames.EndOfFrame();
            frames.Add((Time.FrameCount, recorder.Phase));
        }
    }

    /// <summary>
    /// At 1/60 second per frame, one second takes 60 frames and half a second takes 30. A zero
    /// delay still counts as one frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 30)]
    [InlineData(0f, 1)]
    public void A_delay_lasts_its_seconds_of_engine_time(float seconds, int expectedFrames)
    {
        using var driver = new FrameDriver(1f / 60f);
        var delay = Frames.Delay(seconds);
        var frames = driver.StepUntil(() => delay.IsCompleted);
        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void A_scaled_delay_follows_the_time_scale_and_an_unscaled_one_does_not()
    {
        using var driver = new FrameDriver(0.1f);
        Time.TimeScale = 0.5f;
        // Each frame adds 0.1 s of unscaled time but 0.1 * 0.5 = 0.05 s of scaled time. The
        // unscaled second ends after 10 frames and the scaled one after 20, so the second
        // StepUntil counts the remaining 10.
        var scaled = Frames.Delay(1f);
        var unscaled = Frames.Delay(1f, unscaled: true);
        Assert.Equal(10, driver.StepUntil(() => unscaled.IsCompleted));
        Assert.False(scaled.IsCompleted);
        Assert.Equal(10, driver.StepUntil(() => scaled.IsCompleted));
    }

    [Fact]
    public void A_time_limit_in_engine_time_cancels_a_condition_wait()
    {
        using var driver = new FrameDriver(0.5f);
        using var limit = Frames.Timeout(5f);
        var wait = Frames.WaitUntil(() => false, limit.Token);
        // Nine frames of 0.5 s make 4.5 s, just short of the limit; the tenth reaches 5 s and the
        // token cancels the wait, whose condition can never become true.
        driver.Step(9);
        Assert.False(wait.IsCompleted);
        driver.Step(1);
        Assert.True(wait.IsCanceled);
    }

    [Fact]
    public void A_condition_wait_checks_once_per_frame()
    {
        using var driver = new FrameDriver();
        var checks = 0;
        var flag = false;
        var wait = Frames.WaitUntil(() =>
        {
            checks++;
            return flag;
        });
        driver.Step(5);
        flag = true;
        driver.Step();
        Assert.True(wait.IsCompleted);
        // Six frames account for six checks, and the seventh is the one made when WaitUntil is
        // called.
        Assert.Equal(7, checks);
    }

    [Fact]
    public void Work_posted_during_a_drain_waits_for_the_next_frame()
    {
        using var driver = new FrameDriver();
        var ran = new List<int>();
        SynchronizationContext.Current!.Post(
            _ =>
            {
                ran.Add(Time.FrameCount);
                // This post happens while the queue is being drained in frame 1, so it must run in
                // frame 2. Running it in the same drain would let work that reposts itself hold
                // the frame forever.
                SynchronizationContext.Current!.Post(_ => ran.Add(Time.FrameCount), null);
            },
            null);
        driver.Step(2);
        Assert.Equal([1, 2], ran);
    }

    [Fact]
    public void Host_messages_reach_the_named_object_between_frames()
    {
        using var driver = new FrameDriver();
        var receiver = new SceneObject("Bridge").AddComponent<Receiver>();
        var sender = new Thread(() => driver.Engine.HostMessages.Send("Bridge", "ReceiveText", "hello"));
        sender.Start();
        // Joining the thread puts "hello" in the queue before "Ping" is sent, which makes the
        // expected order certain.
        sender.Join();
        // Ping takes no parameter, yet the message carries text: the call must still go through
        // with the text dropped.
        driver.Engine.HostMessages.Send("Bridge", "Ping", "ignored");
        driver.Engine.HostMessages.Send("Nobody", "Ping", null);
        // Sending from the main thread does not deliver at once either; both messages wait for the
        // step.
        Assert.Empty(receiver.Received);
        driver.Step();
        Assert.Equal(["hello", "ping"], receiver.Received);
        Assert.Contains(driver.LogMessages, m => m.Contains("Nobody", StringComparison.Ordinal));
    }

    /// <summary>
    /// Null and empty advice give the same note with no trailing space, while real advice follows
    /// after a single space. The note is compared with whole log entries, so an extra character
    /// fails the test.
    /// </summary>
    [Theory]
    [InlineData(null, "Host message Ping dropped: no active scene object named 'Nobody'.")]
    [InlineData("", "Host message Ping dropped: no active scene object named 'Nobody'.")]
    [InlineData("Wait for the ready notice.", "Host message Ping dropped: no active scene object named 'Nobody'. Wait for the ready notice.")]
    public void A_message_to_a_missing_object_is_reported_with_the_advice_the_host_was_given(string? advice, string note)
    {
        using var driver = new FrameDriver();
        driver.Engine.HostMessages.MissingObjectAdvice = advice;

        driver.Engine.HostMessages.Send("Nobody", "Ping", null);
        driver.Step();

        Assert.Contains(note, driver.LogMessages);
    }

    [Fact]
    public void Killing_a_tween_without_completing_leaves_the_value_and_still_releases_waiters()
    {
        using var driver = new FrameDriver(0.1f);
        var value = 0f;
        var completed = false;
        var tween = Tweens.Float(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        // Five frames of 0.1 s are half of the one second tween, and the linear ease makes that 5
        // of 10.
        driver.Step(5);
        Assert.Equal(5f, value, 3);
        tween.Kill();
        driver.Step(10);
        Assert.Equal(5f, value, 3);
        Assert.False(completed);
        // Finished completes even though the tween was cut short and OnComplete did not run, so
        // code awaiting it is not left hanging.
        Assert.True(tween.Finished.IsCompleted);

        var second = Tweens.Float(() => value, v => value = v, 0f, 1f);
        // Completing on kill writes the end value at once, as no frame is stepped between creating
        // the tween and reading 0.
        second.Kill(complete: true);
        Assert.Equal(0f, value);
        Assert.True(second.IsComplete);
    }

    /// <summary>
    /// The ends are checked to four decimals; values in between may leave the range from 0 to 1, as
    /// OutBack does by overshooting.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
    }

    /// <summary>
    /// Phase holds the latest callback to have run. Reading the Update text means that this frame's
    /// LateUpdate has not yet come, since it would have replaced the text.
    /// </summary>
    internal sealed class PhaseRecorder : Component
    {
        public string Phase { get; private set; } = "none";

        protected override void Update() => Phase = "after Update, before LateUpdate";

        protected override void LateUpdate() => Phase = "after LateUpdate";
    }

    /// <summary>
    /// The tests reach these methods through the strings "ReceiveText" and "Ping", so a rename here
    /// must be made there too.
    /// </summary>
    internal sealed class Receiver : Component
    {
        public List<string> Received { get; } = [];

        public void ReceiveText(string text) => Received.Add(text);

        public void Ping() => Received.Add("ping");
    }
}
