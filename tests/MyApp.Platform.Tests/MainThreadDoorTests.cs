/*
 * Checks when work handed to the engine from outside a frame is run inside it. The tests send host
 * messages or post continuations, advance the driver by a frame and compare the order noted by
 * OrderRecorder. Messages belong to a phase ahead of Update and continuations to one after it, and
 * both are counted as pending in the same context until a frame runs them.
 */
using MyApp.Platform.Core;
using MyApp.Platform.Testing;
using MyApp.Platform.Threading;

namespace MyApp.Platform.Tests;

/// <summary>Everything that crosses onto the frame thread comes through the main-thread context, each at its phase.</summary>
public sealed class MainThreadDoorTests
{
    [Fact]
    public void Host_messages_run_before_Update_and_continuations_after_it_whatever_order_they_were_posted_in()
    {
        using var driver = new FrameDriver();
        var order = new SceneObject("Bridge").AddComponent<OrderRecorder>();
        driver.Step();
        // Drops what the first frame recorded, so the comparison covers a single frame.
        order.Calls.Clear();

        driver.Engine.Context.Post(_ => order.Calls.Add("continuation"), null);
        var sender = new Thread(() => driver.Engine.HostMessages.Send("Bridge", "Receive", "message"));
        sender.Start();
        // Waiting for the sender guarantees that the message is queued before the frame starts. It
        // is also queued after the continuation, yet must be delivered first.
        sender.Join();
        driver.Step();

        Assert.Equal(["message", "Update", "continuation", "LateUpdate"], order.Calls);
    }

    [Fact]
    public void Host_messages_wait_in_the_main_thread_context_and_wake_a_driver_waiting_for_posted_work()
    {
        using var driver = new FrameDriver();
        _ = new SceneObject("Bridge").AddComponent<OrderRecorder>();
        driver.Step();
        // A zero timeout only asks whether work is waiting, so the test never blocks.
        Assert.False(driver.Engine.Context.WaitForPost(TimeSpan.Zero));

        driver.Engine.HostMessages.Send("Bridge", "Receive", "one");
        driver.Engine.HostMessages.Send("Bridge", "Receive", "two");

        Assert.Equal(2, driver.Engine.HostMessages.Pending);
        Assert.Equal(2, driver.Engine.Context.PendingIn(FramePhase.HostMessages));
        Assert.Equal(0, driver.Engine.Context.PendingIn(FramePhase.Update));
        Assert.True(driver.Engine.Context.WaitForPost(TimeSpan.Zero));
        driver.Step();
        Assert.Equal(0, driver.Engine.Context.PendingCount);
        Assert.False(driver.Engine.Context.WaitForPost(TimeSpan.Zero));
    }

    [Fact]
    public void A_message_sent_while_messages_are_delivered_waits_for_the_next_frame_and_order_is_kept()
    {
        using var driver = new FrameDriver();
        var order = new SceneObject("Bridge").AddComponent<OrderRecorder>();
        order.OnReceive = text =>
        {
            // Without this condition the reply would itself cause another reply, and the second
            // frame would leave a message behind.
            if (text == "first")
            {
                driver.Engine.HostMessages.Send("Bridge", "Receive", "reply");
            }
        };
        driver.Step();
        order.Calls.Clear();

        driver.Engine.HostMessages.Send("Bridge", "Receive", "first");
        driver.Engine.HostMessages.Send("Bridge", "Receive", "second");
        driver.Step();
        var firstFrame = order.Calls.ToList();
        order.Calls.Clear();
        driver.Step();

        // Both messages sent beforehand arrive in this frame; the reply, sent during delivery, is
        // held back for the next one.
        Assert.Equal(["first", "second", "Update", "LateUpdate"], firstFrame);
        Assert.Equal(["reply", "Update", "LateUpdate"], order.Calls);
    }

    private sealed class OrderRecorder : Component
    {
        public List<string> Calls { get; } = [];

        public Action<string>? OnReceive { get; set; }

        /// <summary>
        /// The tests address this method by its name in a string, so renaming it means changing the
        /// Send calls too.
        /// </summary>
        public void Receive(string text)
        {
            Calls.Add(text);
            OnReceive?.Invoke(text);
        }

        protected override void Update() => Calls.Add("Update");

        protected override void LateUpdate() => Calls.Add("LateUpdate");
    }
}
