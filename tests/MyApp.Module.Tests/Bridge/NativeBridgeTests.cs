/*
 * Exercises NativeBridge, the scene component between the module and the native host. Outgoing
 * calls are read from the recording host of a DataScene; incoming messages are sent through
 * HostMessages under the object name "NativeBridge", and stepping the driver moves engine time and
 * pending tasks on. Most cases concern RequestTokenAsync, which asks the host for a token and then
 * completes on a reply, on its time limit or through destruction of the bridge. The rest cover the
 * token rearrangement, toasts, theme and initialization messages, and errors collected in
 * scene.Reports.
 */
using MyApp.App;
using MyApp.Bridge;
using MyApp.Helpers;
using MyApp.Module.Tests.Data;
using MyApp.Module.Tests.TestSupport;
using MyApp.Platform.Core;
using MyApp.Platform.Testing;
using MyApp.UI.Theme;
using MyApp.Web;

namespace MyApp.Module.Tests.Bridge;

public sealed class NativeBridgeTests
{
    /// <summary>
    /// The run starts at length / 4 and is length / 2 long, both in integer division. For ten
    /// characters that is start 2 and length 5, so "cdefg" turns into "gfedc" and "hij" stays. A
    /// single character has a run of length 0 and is unchanged.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("a", "a")]
    [InlineData("abcd", "acbd")]
    [InlineData("abcdefgh", "abfedcgh")]
    [InlineData("abcdefghij", "abgfedchij")]
    public void The_token_transformation_reverses_the_run_from_a_quarter_over_half_the_length(string input, string expected)
    {
        Assert.Equal(expected, NativeBridge.PrepareTokenToStore(input));
        // Applying it twice gives the input back, so the same method serves for rearranging and
        // for restoring.
        Assert.Equal(input, NativeBridge.PrepareTokenToStore(expected));
    }

    [Fact]
    public void The_token_transformation_works_on_utf16_units_and_is_its_own_inverse()
    {
        // Lengths 0 to 39 cover every remainder of a division by 4, where rounding of the start
        // and the run length could go wrong.
        for (var n = 0; n < 40; n++)
        {
            // Steps of 7 modulo 50 do not repeat within 40 characters, so all characters of a
            // token differ and any misplaced one shows up.
            var token = new string([.. Enumerable.Range(0, n).Select(i => (char)(0x41 + (i * 7 % 50)))]);
            var once = NativeBridge.PrepareTokenToStore(token);
            Assert.Equal(n, once.Length);
            Assert.Equal(token, NativeBridge.PrepareTokenToStore(once));
            Assert.Equal(token[..(n / 4)], once[..(n / 4)]);
            Assert.Equal(token[(n / 4 + n / 2)..], once[(n / 4 + n / 2)..]);
        }

        // The two halves of a surrogate pair swap places. Reversing by whole characters would
        // leave the pair intact and yield a different token.
        Assert.Equal("\uDE00\uD83D", "\uD83D\uDE00".ArrayReverseString());
    }

    [Theory]
    [InlineData(NativeToastType.INFO, "INFO")]
    [InlineData(NativeToastType.ERROR, "ERROR")]
    [InlineData(NativeToastType.SUCCESS, "SUCCESS")]
    public void A_toast_travels_to_the_host_with_its_type_name_then_title_and_subtitle(object typeArgument, string name)
    {
        var type = (NativeToastType)typeArgument;
        using var scene = new DataScene();
        scene.Bridge.SendToast(type, "title", "subtitle");

        Assert.Equal([name, "title", "subtitle"], Assert.Single(scene.Host.CallsTo("sendToast")));
    }

    [Fact]
    public void A_token_reply_completes_the_request_with_the_restored_token()
    {
        using var scene = new DataScene();
        var task = scene.Bridge.RequestTokenAsync(5);
        var request = Assert.Single(scene.Host.CallsTo("requestToken"));
        // The request names the object and method the host must answer to, so renaming either
        // breaks the reply path.
        Assert.Equal(["NativeBridge", "ReceiveToken"], request);

        // The host sends the rearranged form; the bridge undoes it before the awaiting caller sees
        // the token.
        scene.Driver.Engine.HostMessages.Send("NativeBridge", "ReceiveToken", "abfedcgh");

        Assert.Equal("abcdefgh", scene.Driver.Wait(task, maxFrames: 5));
    }

    [Fact]
    public void A_token_request_without_a_reply_ends_absent_after_its_limit_in_engine_time_not_earlier()
    {
        using var scene = new DataScene();
        var start = scene.Driver.Engine.Time.Time;
        var task = scene.Bridge.RequestTokenAsync(5);

        // Stops just short of five seconds of engine time to show that the request is still open
        // and does not give up early.
        scene.Driver.StepUntil(() => scene.Driver.Engine.Time.Time - start >= 4.95);
        Assert.False(task.IsCompleted);

        Assert.Null(scene.Driver.Wait(task, maxFrames: 10));
        // The small tolerance below 5.0 absorbs rounding in summed frame times; the upper bound
        // allows three frames of 1/60 second, or 0.05 seconds, for the end to be noticed.
        Assert.InRange(scene.Driver.Engine.Time.Time - start, 5.0 - 1e-4, 5.0 + (3.0 / 60));
        Assert.Contains("Token request operation was canceled.", scene.Driver.LogMessages);
    }

    [Fact]
    public void Without_the_host_class_a_token_request_logs_and_waits_out_its_limit()
    {
        using var scene = new DataScene(withHost: false);
        var task = scene.Bridge.RequestTokenAsync(1);

        // A missing host class does not fail the request early: it ends with null like an
        // unanswered one. At 60 frames per second, 70 frames leave a little room beyond the
        // one-second limit.
        Assert.Null(scene.Driver.Wait(task, maxFrames: 70));
        Assert.Contains("Android bridge class is not initialized", scene.Driver.LogMessages);
    }

    [Fact]
    public void A_late_reply_is_kept_but_the_next_request_waits_for_a_new_one()
    {
        using var scene = new DataScene();
        var first = scene.Bridge.RequestTokenAsync(1);
        Assert.Null(scene.Driver.Wait(first, maxFrames: 70));

        // This reply comes when no request is pending. It must not complete the request made
        // afterwards, or callers would get a token older than their question.
        scene.Driver.Engine.HostMessages.Send("NativeBridge", "ReceiveToken", "late");
        scene.Driver.Step();
        var second = scene.Bridge.RequestTokenAsync(5);
        scene.Driver.Step(3);
        Assert.False(second.IsCompleted);

        scene.Driver.Engine.HostMessages.Send("NativeBridge", "ReceiveToken", "fresh");
        // A five-character reply has its run at position 1 with length 2, so "fresh" is handed out
        // as "fersh".
        Assert.Equal(NativeBridge.PrepareTokenToStore("fresh"), scene.Driver.Wait(second, maxFrames: 5));
    }

    [Fact]
    public void Overlapping_requests_all_complete_on_the_first_reply_after_the_latest_request()
    {
        using var scene = new DataScene();
        var first = scene.Bridge.RequestTokenAsync(5);
        scene.Driver.Step(2);
        var second = scene.Bridge.RequestTokenAsync(5);

        // One reply serves both callers. It is sent after the second request, so it counts as new
        // for each of them, although the host was asked twice.
        scene.Driver.Engine.HostMessages.Send("NativeBridge", "ReceiveToken", "shared");
        scene.Driver.StepUntil(() => first.IsCompleted && second.IsCompleted, maxFrames: 5);

        Assert.Equal(2, scene.Host.CallsTo("requestToken").Count());
        Assert.Equal(NativeBridge.PrepareTokenToStore("shared"), first.Result);
        Assert.Equal(first.Result, second.Result);
    }

    [Fact]
    public void An_empty_token_reply_completes_the_request_with_the_empty_text()
    {
        using var scene = new DataScene();
        var task = scene.Bridge.RequestTokenAsync(5);
        scene.Driver.Engine.HostMessages.Send("NativeBridge", "ReceiveToken", string.Empty);

        // Empty text is a valid answer and must stay distinct from null, which is what a request
        // returns when its limit runs out.
        Assert.Equal(string.Empty, scene.Driver.Wait(task, maxFrames: 5));
    }

    /// <summary>
    /// Case and surrounding spaces are ignored, as bool.Parse does, and true stands for dark.
    /// </summary>
    [Theory]
    [InlineData("True", ThemeMode.Dark)]
    [InlineData(" false ", ThemeMode.Light)]
    [InlineData("TRUE", ThemeMode.Dark)]
    public void A_true_or_false_theme_text_raises_the_theme(string text, object expectedArgument)
    {
        var expected = (ThemeMode)expectedArgument;
        using var scene = new DataScene();
        var received = new List<(object? Sender, ThemeMode Mode)>();
        scene.Bridge.OnThemeReceived += (sender, mode) => received.Add((sender, mode));

        scene.Driver.Engine.HostMessages.Send("NativeBridge", "ReceiveTheme", text);
        scene.Driver.Step();

        var (sender, mode) = Assert.Single(received);
        Assert.Same(scene.Bridge, sender);
        Assert.Equal(expected, mode);
        Assert.Empty(scene.Reports);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("dark")]
    [InlineData("")]
    public void Any_other_theme_text_reports_10032_and_raises_nothing(string text)
    {
        using var scene = new DataScene();
        var raised = false;
        scene.Bridge.OnThemeReceived += (_, _) => raised = true;

        // Called directly, so the report and the absence of the event can be checked without
        // stepping a frame.
        scene.Bridge.ReceiveTheme(text);

        Assert.False(raised);
        // The offending text is put into the message unchanged, so empty input leaves two spaces
        // in a row.
        Assert.Equal([("10032", "Failed to parse string = " + text + " to is dark mode bool")], scene.Reports);
    }

    [Fact]
    public void The_single_value_messages_are_reported_as_not_implemented()
    {
        using var scene = new DataScene();
        scene.Driver.Engine.HostMessages.Send("NativeBridge", "ReceiveTopIndentData", "0.1");
        scene.Driver.Engine.HostMessages.Send("NativeBridge", "ReceiveEnvironmentData", "Prod");
        scene.Driver.Step();

        Assert.Equal(
            [("10033", "ReceiveTopIndentData not implemented!"), ("10033", "ReceiveEnvironmentData not implemented!")],
            scene.Reports);
        // "Prod" was sent, but the environment stays as it was: the message is only reported, and
        // its value is not applied.
        Assert.Equal(AppEnvironment.Mock, scene.Necessary.GetCurrentAppEnviro());
    }

    [Fact]
    public void The_initialisation_message_reaches_the_necessary_data_through_the_facade()
    {
        using var scene = new DataScene();
        scene.Driver.Engine.HostMessages.Send(
            "NativeBridge", "ReceiveInitializationData", """{"token":"abcd","topIndentData":0.05,"environmentData":"Sample"}""");
        scene.Driver.Step();

        // The flag tells that data arrived and the error flag that it could be read, so both are
        // needed to show a good message.
        Assert.True(scene.Necessary.IsNativeInitDataRecived());
        Assert.False(scene.Necessary.NativeDataError());
        Assert.Equal(AppEnvironment.Sample, scene.Necessary.GetCurrentAppEnviro());
        Assert.Equal(0.05f, scene.Necessary.TopIndentData);
    }

    [Fact]
    public void Destroying_the_bridge_ends_a_pending_token_request_at_once_instead_of_at_its_limit()
    {
        using var scene = new DataScene();
        var task = scene.Bridge.RequestTokenAsync(5);
        scene.Driver.Step(3);

        EngineObject.Destroy(scene.Bridge.SceneObject);
        scene.Driver.Step();

        // Destruction cancels the task, whereas the time limit lets it finish with null. Callers
        // can thus tell a vanished scene from a silent host.
        Assert.True(task.IsCanceled);
        // Six seconds at 60 frames each, well past the five-second limit, so a timer left running
        // would have logged its message by now.
        scene.Driver.Step(6 * 60);
        Assert.DoesNotContain("Token request operation was canceled.", scene.Driver.LogMessages);
    }

    [Fact]
    public void A_data_load_whose_scene_goes_while_it_waits_for_a_token_ends_without_reporting_anything()
    {
        using var scene = new DataScene();
        scene.Necessary.ReceiveNativeInitDataJson("""{"token":"abcd","topIndentData":0,"environmentData":"Sample"}""");
        var load = scene.Necessary.LoadStartingUserDataFromServerAsync(scene.Web, scene.Configs.GetConfig(AppEnvironment.Sample));
        scene.Driver.Step(3);
        // Confirms that the load is really waiting for its token; destroying the objects earlier
        // or later would test another state.
        Assert.Single(scene.Host.CallsTo("requestToken"));

        EngineObject.Destroy(scene.Bridge.SceneObject);
        EngineObject.Destroy(scene.Necessary.SceneObject);
        // Runs past the token limit so that a late timeout, and any error the load might raise
        // from it, would have shown itself.
        scene.Driver.Step(6 * 60);

        Assert.True(load.IsCanceled);
        Assert.Empty(scene.Reports);
        Assert.Empty(scene.Host.CallsTo("sendError"));
    }

    [Fact]
    public void A_later_engine_on_the_same_thread_never_reaches_the_host_class_an_earlier_engine_opened()
    {
        var earlierHost = new RecordingHost();
        using (var earlier = new FrameDriver())
        {
            // Set before the bridge is added, because the component opens its host class on
            // waking.
            earlier.Engine.HostInterop = earlierHost;
            new SceneObject("NativeBridge").AddComponent<NativeBridge>().SendToast(NativeToastType.INFO, "earlier", "engine");
        }

        using var later = new FrameDriver();
        var logger = new SceneObject("MyDebugLogger").AddComponent<MyDebugLogger>();
        // The message checked at the end reaches the log only while logging is switched on.
        logger.useLogging = true;

        // A bridge that has not woken yet has opened no host class of its own.
        var sleeping = new SceneObject("NativeBridge");
        sleeping.SetActive(false);
        sleeping.AddComponent<NativeBridge>().SendToast(NativeToastType.INFO, "later", "engine");

        // Still just the one toast: had the opened class outlived its engine, for example in a
        // static field, the second toast would appear here too.
        Assert.Equal([["INFO", "earlier", "engine"]], earlierHost.CallsTo("sendToast"));
        Assert.Contains("Android bridge class is not initialized", later.LogMessages);
    }
}
