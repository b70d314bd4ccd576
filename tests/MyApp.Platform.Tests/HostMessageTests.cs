/*
 * Checks which methods of a component a host message can reach by name. Each test puts a recording
 * component on a scene object, sends messages through the engine's HostMessages and calls Step on
 * the driver before looking at the outcome. Methods that run add an entry to Calls, and a refused
 * message is recognised by its line in the driver's log.
 */
using MyApp.Platform.Core;
using MyApp.Platform.Hosting;
using MyApp.Platform.Testing;

namespace MyApp.Platform.Tests;

public sealed class HostMessageTests
{
    [Theory]
    [InlineData("Receive", "text", "Receive:text")]
    [InlineData("Ping", null, "Ping")]
    public void A_public_method_with_one_text_or_none_receives_the_message(string method, string? argument, string expected)
    {
        using var driver = new FrameDriver();
        var target = new SceneObject("target").AddComponent<Target>();
        // Target also records Awake, so anything noted while it was being set up is cleared before
        // the message is sent.
        target.Calls.Clear();

        driver.Engine.HostMessages.Send("target", method, argument);
        driver.Step();

        Assert.Equal([expected], target.Calls);
    }

    /// <summary>
    /// The names cover lifecycle callbacks, private and protected methods, property accessors, a
    /// generic method, and public methods inherited from the engine or from object. They must all
    /// be answered with the same log line as a name that does not exist.
    /// </summary>
    [Theory]
    [InlineData("OnDestroy")]
    [InlineData("Awake")]
    [InlineData("Update")]
    [InlineData("Hidden")]
    [InlineData("Guarded")]
    [InlineData("set_Title")]
    [InlineData("get_Title")]
    [InlineData("Generic")]
    [InlineData("GetComponent")]
    [InlineData("ToString")]
    [InlineData("GetHashCode")]
    public void Engine_callbacks_private_protected_and_property_methods_are_out_of_reach(string method)
    {
        using var driver = new FrameDriver();
        var target = new SceneObject("target").AddComponent<Target>();
        // A step is run first so that start-up callbacks are recorded and cleared, and cannot be
        // mistaken for an effect of the message.
        driver.Step();
        target.Calls.Clear();

        driver.Engine.HostMessages.Send("target", method, "x");
        driver.Step();

        Assert.Empty(target.Calls);
        // The setter takes one string just as Receive does, so a lookup by signature alone would
        // find it and leave "x" in Title.
        Assert.Null(target.Title);
        Assert.True(target.SceneObject.ActiveSelf);
        Assert.Contains($"Host message {method} dropped: 'target' has no such method.", driver.LogMessages);
    }

    [Fact]
    public void Methods_looked_up_ahead_on_a_worker_are_the_ones_messages_reach_and_out_of_reach_names_stay_out_of_reach()
    {
        using var driver = new FrameDriver();
        var target = new SceneObject("prepared").AddComponent<PreparedTarget>();
        driver.Step();
        target.Calls.Clear();
        string[] names = ["Receive", "Ping", "Hidden", "OnDestroy", "set_Title", "Missing"];

        // Waiting here finishes the lookup before the first message is sent. The list includes
        // names that must stay refused, so preparing a name must not make it callable.
        Task.Run(() => HostMessageQueue.PrepareMethods(typeof(PreparedTarget), names)).Wait();
        foreach (var name in names)
        {
            driver.Engine.HostMessages.Send("prepared", name, "x");
        }

        driver.Step();

        // Ping was sent with "x" but takes no parameter; it still runs and the argument is
        // dropped.
        Assert.Equal(["Receive:x", "Ping"], target.Calls);
        Assert.Null(target.Title);
        Assert.All(["Hidden", "OnDestroy", "set_Title", "Missing"], name => Assert.Contains($"Host message {name} dropped: 'prepared' has no such method.", driver.LogMessages));
    }

    /// <summary>
    /// The "target" case has a real object and an unknown method. The "nobody" case only selects
    /// the other branch, where the 100,000-character text is used as the object name too, so both
    /// names have to be shortened in the log.
    /// </summary>
    [Theory]
    [InlineData("target")]
    [InlineData("nobody")]
    public void A_huge_unknown_name_is_logged_by_its_start_only(string objectName)
    {
        using var driver = new FrameDriver();
        _ = new SceneObject("target").AddComponent<Target>();
        var method = new string('m', 100_000);

        driver.Engine.HostMessages.Send(objectName == "nobody" ? method : objectName, method, null);
        driver.Step();

        var line = Assert.Single(driver.LogMessages, m => m.StartsWith("Host message ", StringComparison.Ordinal));
        Assert.True(line.Length < 300, $"the log line is {line.Length} characters long");
    }

    // Its own type, so every method lookup for it is the one made ahead.
    private sealed class PreparedTarget : Component
    {
        public List<string> Calls { get; } = [];

        public string? Title { get; set; }

        public void Receive(string text) => Calls.Add("Receive:" + text);

        public void Ping() => Calls.Add("Ping");

        protected override void OnDestroy() => Calls.Add("OnDestroy");

        private void Hidden(string text) => Calls.Add("Hidden:" + text);
    }

    /// <summary>
    /// Holds Guarded in a base class so that an inherited protected method is tested as well as the
    /// private one declared on Target.
    /// </summary>
    private abstract class TargetBase : Component
    {
        public List<string> Calls { get; } = [];

        protected void Guarded(string text) => Calls.Add("Guarded:" + text);
    }

    private sealed class Target : TargetBase
    {

        public string? Title { get; set; }

        public void Receive(string text) => Calls.Add("Receive:" + text);

        public void Ping() => Calls.Add("Ping");

        /// <summary>
        /// Public and taking one string, yet it cannot be invoked without a type argument, so a
        /// message naming it must be dropped.
        /// </summary>
        public void Generic<T>(string text) => Calls.Add("Generic:" + text + typeof(T).Name);

        protected override void OnDestroy() => Calls.Add("OnDestroy");

        protected override void Awake() => Calls.Add("Awake");

        private void Hidden(string text) => Calls.Add("Hidden:" + text);
    }
}
