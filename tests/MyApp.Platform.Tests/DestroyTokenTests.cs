/*
 * Checks when a component's DestroyCancellationToken fires and what that does to async work
 * holding it. The tests build scene objects under a FrameDriver, destroy something, and step
 * frames by hand, so each can look at the state both before and after the destruction takes
 * effect. The flows are local async functions that start running when called and then wait on
 * frames or on an outside task. Owner is the component they share; it records that its OnDestroy
 * ran.
 */
using MyApp.Platform.Core;
using MyApp.Platform.Testing;
using MyApp.Platform.Threading;

namespace MyApp.Platform.Tests;

/// <summary>Each component's destroy token: work that spans frames takes it and ends with its owner.</summary>
public sealed class DestroyTokenTests
{
    public enum Destruction
    {
        TheComponent,
        ItsObject,
        ItsParent,
        ImmediatelyItsObject,
    }

    /// <summary>
    /// Destroy only schedules the destruction, so those three cases need one more step before the
    /// token fires, while DestroyImmediate finishes inside the call. Destroying the object or its
    /// parent has to reach the component below it.
    /// </summary>
    [Theory]
    [InlineData(Destruction.TheComponent)]
    [InlineData(Destruction.ItsObject)]
    [InlineData(Destruction.ItsParent)]
    [InlineData(Destruction.ImmediatelyItsObject)]
    public void The_token_fires_once_the_destruction_is_done_and_not_before(Destruction destruction)
    {
        using var driver = new FrameDriver();
        var parent = new SceneObject("parent");
        var child = SceneObject.CreateChild("child", parent.Transform);
        var owner = child.AddComponent<Owner>();
        driver.Step();
        var token = owner.DestroyCancellationToken;
        var seenWhenFired = new List<(bool Destroyed, bool OnDestroyRan)>();
        // The callback samples the owner at the moment of firing. A token fired too early would
        // record false for one of the flags, and one fired twice would add a second entry.
        token.Register(() => seenWhenFired.Add((owner.IsDestroyed, owner.OnDestroyRan)));

        switch (destruction)
        {
            case Destruction.TheComponent:
                EngineObject.Destroy(owner);
                break;
            case Destruction.ItsObject:
                EngineObject.Destroy(child);
                break;
            case Destruction.ItsParent:
                EngineObject.Destroy(parent);
                break;
            case Destruction.ImmediatelyItsObject:
                EngineObject.DestroyImmediate(child);
                break;
        }

        if (destruction != Destruction.ImmediatelyItsObject)
        {
            Assert.False(token.IsCancellationRequested);
            driver.Step();
        }

        Assert.True(token.IsCancellationRequested);
        Assert.Equal([(true, true)], seenWhenFired);
        // Asking for the token again after the destruction has to give a cancelled one, so that
        // late work does not start under a dead owner.
        Assert.True(owner.DestroyCancellationToken.IsCancellationRequested);
    }

    [Fact]
    public void A_live_component_keeps_its_token_and_a_clone_gets_its_own()
    {
        using var driver = new FrameDriver();
        var original = new SceneObject("original").AddComponent<Owner>();
        var token = original.DestroyCancellationToken;
        // The original's token is already in use when the clone is made, so a clone that carried
        // it over would fail the inequality below.
        var clone = EngineObject.Instantiate(original.SceneObject).GetComponent<Owner>()!;
        var cloneToken = clone.DestroyCancellationToken;

        driver.Step(3);
        Assert.False(token.IsCancellationRequested);
        Assert.Equal(token, original.DestroyCancellationToken);
        Assert.NotEqual(token, cloneToken);

        // Only the component is destroyed here, not its object; the clone's token must stay
        // untouched by it.
        EngineObject.Destroy(original);
        driver.Step();

        Assert.True(token.IsCancellationRequested);
        Assert.False(cloneToken.IsCancellationRequested);
    }

    [Fact]
    public void A_flow_that_takes_the_token_ends_cancelled_at_the_destruction_without_running_its_tail()
    {
        using var driver = new FrameDriver();
        var owner = new SceneObject("owner").AddComponent<Owner>();
        var steps = new List<string>();
        var flow = Flow();
        // The call to Flow ran up to its first await. These steps carry it past NextFrame and into
        // the long delay, where the destruction finds it.
        driver.Step(2);
        Assert.Equal(["next frame"], steps);

        EngineObject.Destroy(owner);
        driver.Step();

        // The cancelled wait throws inside Flow, which ends the task as cancelled rather than
        // faulted and skips the last Add.
        Assert.True(flow.IsCanceled);
        Assert.Equal(["next frame"], steps);

        // The cancelled wait is dropped by the scheduler's next pass.
        driver.Step();
        Assert.Equal(0, driver.Engine.Scheduler.PendingWaits);

        async Task Flow()
        {
            await Frames.NextFrame(owner.DestroyCancellationToken);
            steps.Add("next frame");
            await Frames.Delay(60f, cancellationToken: owner.DestroyCancellationToken);
            steps.Add("after the delay");
        }
    }

    [Fact]
    public void Outside_work_that_finished_before_its_owner_was_destroyed_still_does_not_resume_the_flow()
    {
        using var driver = new FrameDriver();
        var owner = new SceneObject("owner").AddComponent<Owner>();
        // With asynchronous continuations, SetResult does not run the waiting code inline on the
        // worker thread.
        var outside = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var resumedWith = -1;
        var flow = Flow();
        driver.Step();

        // The answer arrives from another thread and its continuation waits in the main-thread queue; the owner goes
        // before the queue drains.
        var worker = new Thread(() => outside.SetResult(7));
        worker.Start();
        worker.Join();
        // The continuation may be posted from a pool thread after the worker has ended, so Join
        // alone does not prove that it is queued. The timeout keeps a lost post from hanging the
        // run.
        Assert.True(driver.Engine.Context.WaitForPost(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, driver.Engine.Context.PendingIn(FramePhase.Update));
        EngineObject.DestroyImmediate(owner.SceneObject);
        driver.Step();

        Assert.True(flow.IsCanceled);
        Assert.Equal(-1, resumedWith);

        // The assignment happens only if the await returns normally, so resumedWith stays at -1
        // when the bound task is cancelled, even though the outside task holds 7.
        async Task Flow() => resumedWith = await outside.Task.BoundTo(owner.DestroyCancellationToken);
    }

    [Fact]
    public void A_task_bound_to_a_live_owner_hands_back_its_result_and_its_failure()
    {
        using var driver = new FrameDriver();
        var owner = new SceneObject("owner").AddComponent<Owner>();

        // Both tasks first wait for a frame, so BoundTo receives them unfinished and has to pass
        // on an outcome that comes later.
        Assert.Equal(3, driver.Wait(Delayed(3).BoundTo(owner.DestroyCancellationToken)));
        // Assert.Throws wants the exact type, so the failure must arrive as itself and not wrapped
        // in an AggregateException.
        var failure = Assert.Throws<InvalidOperationException>(() => driver.Wait(Failing().BoundTo(owner.DestroyCancellationToken)));
        Assert.Equal("broken", failure.Message);

        static async Task<int> Delayed(int value)
        {
            await Frames.NextFrame();
            return value;
        }

        static async Task Failing()
        {
            await Frames.NextFrame();
            throw new InvalidOperationException("broken");
        }
    }

    private sealed class Owner : Component
    {
        public bool OnDestroyRan { get; private set; }

        protected override void OnDestroy() => OnDestroyRan = true;
    }
}
