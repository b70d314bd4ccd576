/*
 * Tests the desktop side of the module's host bridge in both directions. Calls made through the
 * class that HostShell opens are printed as JSON lines, fill ShellState and may be answered with
 * messages; StdioLink reads lines from a host and queues messages or passes on input steps. Both
 * directions meet in the engine's HostMessages queue, which driver.Step empties into scene objects
 * found by name. ShellOverlay adds a third source of messages, from keys and buttons. NewShell
 * wires these pieces to one FrameDriver, so queue, clock and context belong to the same engine.
 */
using MyApp.Bridge;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Hosting;
using MyApp.Platform.InputDevices;
using MyApp.Platform.Testing;

namespace MyApp.Desktop.Tests;

/// <summary>
/// Pending counts messages still in the queue, while a recorder's list holds those a frame has
/// delivered, so a step moves a message from one count to the other.
/// </summary>
public sealed class HostShellTests
{
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("eyJzdWIiOiJ1In0.c2lnbmF0dXJl")]
    [InlineData("\uD83D\uDE00 token with a surrogate pair")]
    public void The_shell_rearranges_tokens_exactly_as_the_module_restores_them(string token)
    {
        // The middle half of the token is reversed: it starts at a quarter of the length and spans
        // half of it, both rounded down. For "abc" that is one character from index 0, so nothing
        // changes. Reversing twice restores the text, which is why the same method also undoes
        // itself.
        var sent = ModuleHostLink.RearrangeToken(token);

        Assert.Equal(token.Length, sent.Length);
        Assert.Equal(token, NativeBridge.PrepareTokenToStore(sent));
        Assert.Equal(token, ModuleHostLink.RearrangeToken(sent));
        // Tokens under four characters have at most one character in the middle, and a middle of
        // one repeated character reads the same reversed, so a change is demanded only outside
        // those cases.
        if (token.Length >= 4 && token[(token.Length / 4)..(token.Length / 4 + token.Length / 2)].Distinct().Count() > 1)
        {
            Assert.NotEqual(token, sent);
        }
    }

    [Fact]
    public void The_initialisation_json_carries_the_rearranged_token_the_top_indent_and_the_environment()
    {
        // Eight characters give a start of 2 and a span of 4, so "cdef" becomes "fedc" and the
        // token "abfedcgh". The indent must appear as 0.05, without the extra digits the float
        // would show if widened to double.
        var json = ModuleHostLink.BuildInitializationJson("abcdefgh", 0.05f, "Sample");

        Assert.Equal("""{"token":"abfedcgh","topIndentData":0.05,"environmentData":"Sample"}""", json);
    }

    [Fact]
    public void Every_host_call_is_printed_as_one_json_line_and_fills_the_overlay_state()
    {
        using var driver = new FrameDriver();
        var output = new StringWriter();
        var shell = NewShell(driver, output, tokenSource: null);
        var bridge = shell.OpenClass(HostShell.BridgeClassName);

        bridge.CallStatic("sendToast", "SUCCESS", "title", "subtitle");
        bridge.CallStatic("sendError", "606", "10005", "no token");
        bridge.CallStatic("sendPointsChangedEvent", 10, "purchase", 20, 530);
        bridge.CallStatic("sendInfo", "StyleSaved", "Done");

        Assert.Equal(
            [
                """{"class":"co.quorvane.tessiflomark.common.module.ModuleSharedHelpersClass","method":"sendToast","args":["SUCCESS","title","subtitle"]}""",
                """{"class":"co.quorvane.tessiflomark.common.module.ModuleSharedHelpersClass","method":"sendError","args":["606","10005","no token"]}""",
                """{"class":"co.quorvane.tessiflomark.common.module.ModuleSharedHelpersClass","method":"sendPointsChangedEvent","args":[10,"purchase",20,530]}""",
                """{"class":"co.quorvane.tessiflomark.common.module.ModuleSharedHelpersClass","method":"sendInfo","args":["StyleSaved","Done"]}""",
            ],
            output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The four arguments are cost, type, balance and total gained, so 20 and 530 reach the
        // state, while the cost of 10 is only printed.
        Assert.Equal(20, shell.State.PointsBalance);
        Assert.Equal(530, shell.State.TotalPointsGained);
        // Four calls leave three notices, oldest first, because the points call changes the
        // numbers without adding a notice.
        var notices = shell.State.Visible(0);
        Assert.Equal([ShellNoticeKind.Success, ShellNoticeKind.Error, ShellNoticeKind.Info], notices.Select(n => n.Kind));
        Assert.Equal(("title", "subtitle"), (notices[0].Title, notices[0].Subtitle));
        // The title puts the second argument, the internal code, first and the external code in
        // brackets, the reverse of the call's order.
        Assert.Equal(("Error 10005 (606)", "no token"), (notices[1].Title, notices[1].Subtitle));
    }

    [Fact]
    public void Toasts_leave_after_three_seconds_and_errors_after_four()
    {
        var state = new ShellState(0.05f, darkTheme: false, "Sample");
        state.AddToast("INFO", "t", "s", now: 10);
        state.AddError("606", "10001", "m", now: 10);

        // The end of a notice's time is exclusive. Both start at 10: the toast still shows at 12.9
        // and is gone at exactly 13.0, and the error is gone at exactly 14.0.
        Assert.Equal(2, state.Visible(12.9).Count);
        Assert.Equal(ShellNoticeKind.Error, Assert.Single(state.Visible(13.0)).Kind);
        Assert.Empty(state.Visible(14.0));
    }

    [Fact]
    public void The_status_bar_height_is_the_top_indent_share_of_the_window()
    {
        // 0.05 of a height of 960 is 48, the same figure that bounds the buttons in the status bar
        // test.
        Assert.Equal(48, new ShellState(0.05f, false, "Sample").StatusBarHeight(960));
        Assert.Equal(0, new ShellState(0f, false, "Sample").StatusBarHeight(960));
    }

    [Fact]
    public void An_unknown_host_method_throws_so_the_module_logs_it()
    {
        using var driver = new FrameDriver();
        var shell = NewShell(driver, new StringWriter(), tokenSource: null);

        // An unknown method fails only when it is called, whereas an unknown class already fails
        // in OpenClass, with a different exception type.
        Assert.Throws<MissingMethodException>(() => shell.OpenClass(HostShell.BridgeClassName).CallStatic("vibrate"));
        Assert.Throws<HostClassNotFoundException>(() => shell.OpenClass("com.example.Other"));
    }

    [Fact]
    public void Game_scene_loaded_brings_the_initialisation_data_and_the_theme()
    {
        using var driver = new FrameDriver();
        var shell = NewShell(driver, new StringWriter(), new FixedTokens("abcdefgh"), dark: true);
        var received = new List<(string Method, string? Arg)>();
        // Messages are addressed by scene object name, so the recorder has to sit on an object
        // called "NativeBridge" before a frame delivers them.
        var target = new SceneObject("NativeBridge").AddComponent<MessageRecorder>();
        target.Received = received;

        shell.OpenClass(HostShell.BridgeClassName).CallStatic("sendInfo", "GameSceneLoaded", "Done");
        // FixedTokens finishes its task on a pool thread, so the number of frames until the answer
        // is not fixed; the wait therefore has a condition and a time limit.
        driver.StepUntilWithIo(() => received.Count == 2, TimeSpan.FromSeconds(10));

        // The order matters as well as the content: the initialisation data comes before the
        // theme, and the dark theme is sent as the text "true".
        Assert.Equal(
            [("ReceiveInitializationData", """{"token":"abfedcgh","topIndentData":0.05,"environmentData":"Sample"}"""), ("ReceiveTheme", "true")],
            received);
    }

    [Fact]
    public void Game_scene_loaded_is_answered_after_the_call_and_read_in_the_next_frame()
    {
        using var driver = new FrameDriver();
        var shell = NewShell(driver, new StringWriter(), tokenSource: null);
        var received = new List<(string Method, string? Arg)>();
        new SceneObject("NativeBridge").AddComponent<MessageRecorder>().Received = received;

        shell.OpenClass(HostShell.BridgeClassName).CallStatic("sendInfo", "GameSceneLoaded", "Done");
        // Nothing may be queued while the module is still inside its own call. The first step
        // queues both answers and the second delivers them, hence the empty list with two pending
        // in between.
        Assert.Equal(0, driver.Engine.HostMessages.Pending);

        driver.Step();
        Assert.Empty(received);
        Assert.Equal(2, driver.Engine.HostMessages.Pending);

        driver.Step();
        // With no token source the data is still sent, with an empty token.
        Assert.Equal(
            [("ReceiveInitializationData", """{"token":"","topIndentData":0.05,"environmentData":"Sample"}"""), ("ReceiveTheme", "false")],
            received);
    }

    [Fact]
    public void A_token_request_is_answered_to_the_object_and_method_it_names()
    {
        using var driver = new FrameDriver();
        var shell = NewShell(driver, new StringWriter(), new FixedTokens("abcdefgh"));
        var received = new List<(string Method, string? Arg)>();
        new SceneObject("SomeBridge").AddComponent<MessageRecorder>().Received = received;

        shell.OpenClass(HostShell.BridgeClassName).CallStatic("requestToken", "SomeBridge", "Receive");
        driver.StepUntilWithIo(() => received.Count == 1, TimeSpan.FromSeconds(10));

        // A token request is answered with the bare rearranged token, not with the JSON object
        // used for initialisation.
        Assert.Equal(("Receive", "abfedcgh"), received[0]);
    }

    [Fact]
    public void A_passive_shell_leaves_requests_to_the_external_host()
    {
        using var driver = new FrameDriver();
        var tokens = new FixedTokens("abcdefgh");
        var shell = NewShell(driver, new StringWriter(), tokens, answers: false);

        shell.OpenClass(HostShell.BridgeClassName).CallStatic("requestToken", "NativeBridge", "ReceiveToken");
        shell.OpenClass(HostShell.BridgeClassName).CallStatic("sendInfo", "GameSceneLoaded", "Done");

        // With AnswersRequests off, neither the token request nor the scene notice may touch the
        // token source or the queue, or the module would get answers from two hosts.
        Assert.Equal(0, tokens.Requests);
        Assert.Equal(0, driver.Engine.HostMessages.Pending);
    }

    [Theory]
    [InlineData(Key.D, "ReceiveTheme", "true")]
    [InlineData(Key.L, "ReceiveTheme", "false")]
    [InlineData(Key.O, "RequestReloadOnlineMode", null)]
    [InlineData(Key.R, "RequestGameSceneReload", null)]
    public void The_shell_keys_send_the_theme_and_the_reload_requests(Key key, string method, string? arg)
    {
        using var driver = new FrameDriver();
        var shell = NewShell(driver, new StringWriter(), tokenSource: null);
        var received = new List<(string Method, string? Arg)>();
        new SceneObject("NativeBridge").AddComponent<MessageRecorder>().Received = received;
        var overlay = new ShellOverlay(shell);

        // The order is needed: one step makes the key press readable, Draw reads it and queues the
        // message, and the next step delivers it.
        driver.PressKey(key);
        driver.Step();
        overlay.Draw(driver.Engine);
        driver.Step();

        Assert.Equal([(method, arg)], received);
    }

    [Fact]
    public void The_status_bar_buttons_answer_clicks_and_the_theme_button_flips_the_theme()
    {
        using var driver = new FrameDriver();
        var shell = NewShell(driver, new StringWriter(), tokenSource: null);
        var received = new List<(string Method, string? Arg)>();
        new SceneObject("NativeBridge").AddComponent<MessageRecorder>().Received = received;
        var overlay = new ShellOverlay(shell);

        // The buttons are laid out by drawing, so a first Draw must come before their rects are
        // read.
        overlay.Draw(driver.Engine);
        var buttons = overlay.Buttons.ToDictionary(b => b.Label, b => b.Rect);
        Assert.Equal(["Dark", "Online", "Reload"], overlay.Buttons.Select(b => b.Label));
        // The buttons must fit in the status bar, 48 high (0.05 of 960) and 540 wide.
        Assert.All(buttons.Values, r => Assert.True(r.Y >= 0 && r.YMax <= 48 && r.XMax <= 540));

        Click(driver, overlay, Centre(buttons["Reload"]));
        Click(driver, overlay, Centre(buttons["Online"]));
        Click(driver, overlay, Centre(buttons["Dark"]));
        // This point lies in the bar but on no button. It must add no message, so the list below
        // ends at three.
        Click(driver, overlay, new System.Numerics.Vector2(100, 24));

        Assert.Equal([("RequestGameSceneReload", null), ("RequestReloadOnlineMode", null), ("ReceiveTheme", "true")], received);
        Assert.True(shell.State.DarkTheme);
        // The label names the theme a click switches to, so it reads "Light" once the dark theme
        // is on.
        Assert.Equal("Light", overlay.Buttons[0].Label);
    }

    private static System.Numerics.Vector2 Centre(Rect rect) => new(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));

    [Theory]
    [InlineData("""{"object":"NativeBridge","method":"ReceiveToken","arg":"x"}""", true, "x")]
    [InlineData("""{"object":"NativeBridge","method":"RequestReloadOnlineMode"}""", true, null)]
    [InlineData("""{"object":"NativeBridge","method":"RequestGameSceneReload","arg":null}""", true, null)]
    [InlineData("not json", false, null)]
    [InlineData("[1,2]", false, null)]
    [InlineData("""{"object":"NativeBridge"}""", false, null)]
    [InlineData("""{"object":"","method":"M"}""", false, null)]
    [InlineData("""{"object":"NativeBridge","method":"ReceiveTheme","arg":true}""", false, null)]
    [InlineData("""{"object":1,"method":"M"}""", false, null)]
    [InlineData("""{"object":"\ud800","method":"ReceiveTheme"}""", false, null)]
    [InlineData("""{"object":"NativeBridge","method":"\udc00x"}""", false, null)]
    [InlineData("""{"object":"NativeBridge","method":"ReceiveTheme","arg":"\ud800"}""", false, null)]
    [InlineData("""{"object":"NativeBridge","method":"ReceiveTheme","arg":"\ud83d\ude00"}""", true, "\ud83d\ude00")]
    public void Host_lines_are_messages_only_in_their_one_form(string line, bool accepted, string? arg)
    {
        Assert.Equal(accepted, StdioLink.TryParse(line, out _, out _, out var parsedArg, out var reason));
        Assert.Equal(arg, parsedArg);
        // The reason is empty exactly when the line is accepted, so a refusal cannot go
        // unexplained.
        Assert.Equal(accepted, reason.Length == 0);
    }

    [Fact]
    public void A_malformed_line_is_reported_by_number_without_its_content_and_the_link_goes_on()
    {
        using var driver = new FrameDriver();
        var errors = new StringWriter();
        var closed = false;
        var input = new StringReader("""
            {"object":"NativeBridge","method":"ReceiveToken","arg":"first"}
            {"secret-token-text"
            {"object":"NativeBridge","method":"ReceiveToken","arg":"second"}
            """);
        var link = new StdioLink(input, NewShell(driver, TextWriter.Null, tokenSource: null).Link, errors, () => closed = true);

        // Waiting for the reading thread to end is what makes the checks below see the finished
        // queue, error text and flag.
        link.Start().Join(TimeSpan.FromSeconds(10));

        Assert.True(closed);
        Assert.Equal(2, driver.Engine.HostMessages.Pending);
        // The note gives the line's number and the reason only, since a broken line may hold a
        // token that must not reach the error output.
        Assert.Equal("avatar-module: host line 2 ignored: not JSON", errors.ToString().Trim());
    }

    [Fact]
    public void Input_lines_go_to_the_pointer_and_a_bad_step_or_a_mixed_line_is_reported_without_its_content()
    {
        using var driver = new FrameDriver();
        var errors = new StringWriter();
        var steps = new List<string>();
        var input = new StringReader("""
            {"input":"tap 270,907"}
            {"input":"tap nowhere"}
            {"input":"key p@+30"}
            {"input":"drag 10,10:200,10","object":"NativeBridge"}
            {"input":7}
            {"object":"NativeBridge","method":"ReceiveToken","arg":"t"}
            """);
        // The last argument receives input steps. List.Add takes any text, so "tap nowhere" is
        // missing from the list because the link itself checks the step before handing it on.
        var link = new StdioLink(input, NewShell(driver, TextWriter.Null, tokenSource: null).Link, errors, () => { }, steps.Add);

        link.Start().Join(TimeSpan.FromSeconds(10));

        Assert.Equal(["tap 270,907", "key p@+30"], steps);
        Assert.Equal(1, driver.Engine.HostMessages.Pending);
        Assert.Equal(
            [
                "avatar-module: host line 2 ignored: not an input step",
                "avatar-module: host line 4 ignored: \"object\" and \"method\" must be non-empty texts",
                "avatar-module: host line 5 ignored: \"object\" and \"method\" must be non-empty texts",
            ],
            errors.ToString().Trim().Split(Environment.NewLine));
    }

    [Fact]
    public void Lines_that_cannot_be_read_or_are_too_long_are_ignored_by_number_and_the_link_goes_on()
    {
        using var driver = new FrameDriver();
        var errors = new StringWriter();
        var closed = false;
        // The filler alone is as long as the limit, so the JSON around it pushes the line over.
        var huge = """{"object":"NativeBridge","method":"ReceiveToken","arg":" """ + new string('t', StdioLink.MaxLineLength) + "\"}";
        // The first two lines carry a lone surrogate as a JSON escape, found when the text is
        // decoded; the third has one directly in the line, which is refused with a different note.
        var input = new StringReader(string.Join('\n',
            """{"object":"\ud800","method":"ReceiveTheme"}""",
            """{"object":"NativeBridge","method":"ReceiveTheme","arg":"\udfff"}""",
            "{\"object\":\"NativeBridge\",\"method\":\"ReceiveTheme\",\"arg\":\"" + '\ud800' + "\"}",
            huge,
            """{"object":"NativeBridge","method":"ReceiveToken","arg":"after"}"""));
        var link = new StdioLink(input, NewShell(driver, TextWriter.Null, tokenSource: null).Link, errors, () => closed = true);

        Assert.True(link.Start().Join(TimeSpan.FromSeconds(30)));

        Assert.True(closed);
        Assert.Equal(1, driver.Engine.HostMessages.Pending);
        Assert.Equal(
            [
                "avatar-module: host line 1 ignored: a text is not valid Unicode",
                "avatar-module: host line 2 ignored: a text is not valid Unicode",
                "avatar-module: host line 3 ignored: not valid Unicode text",
                $"avatar-module: host line 4 ignored: longer than {StdioLink.MaxLineLength} characters",
            ],
            errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// A carriage return, a line feed or the pair of them ends one line, and a break at the very
    /// end adds no empty line. Exactly five characters still fit. An overlong line gives one marked
    /// entry however far it runs, and reading resumes after its break, as with "x" after thirteen
    /// digits.
    /// </summary>
    [Theory]
    [InlineData("a\nb", new[] { "a", "b" })]
    [InlineData("a\r\nb\r\n", new[] { "a", "b" })]
    [InlineData("a\rb\n\nc", new[] { "a", "b", "", "c" })]
    [InlineData("12345\n123456\n1234", new[] { "12345", null, "1234" })]
    [InlineData("1234567890123\r\nx", new[] { null, "x" })]
    [InlineData("", new string?[0])]
    public void Lines_are_split_as_text_readers_split_them_and_held_to_their_bound(string text, string?[] expected)
    {
        // A small buffer-crossing bound: five characters, so a null entry is a line marked too long.
        var reader = new BoundedLineReader(new StringReader(text), 5);
        var lines = new List<string?>();
        while (reader.ReadLine() is { } line)
        {
            lines.Add(line.TooLong ? null : line.Text);
        }

        Assert.Equal(expected, lines);
    }

    /// <summary>
    /// Performs one whole click: the first step makes the press visible to Draw, which queues the
    /// button's message, and the last step delivers it. The release is needed so that the next call
    /// counts as a new press.
    /// </summary>
    private static void Click(FrameDriver driver, ShellOverlay overlay, System.Numerics.Vector2 position)
    {
        driver.PressMouse(position);
        driver.Step();
        overlay.Draw(driver.Engine);
        driver.ReleaseMouse();
        driver.Step();
    }

    [Fact]
    public void Asking_for_online_mode_says_on_screen_whether_it_starts_or_is_already_running()
    {
        using var driver = new FrameDriver();
        var shell = NewShell(driver, TextWriter.Null, tokenSource: null, answers: false);
        var bridge = shell.OpenClass(HostShell.BridgeClassName);

        shell.RequestOnlineModeReload();
        Assert.Equal("Online mode", shell.State.Visible(0)[^1].Title);
        bridge.CallStatic("sendInfo", "OnlineModeLoadSuccess", "Done");
        shell.RequestOnlineModeReload();
        Assert.Equal("Already online", shell.State.Visible(0)[^1].Title);
        // Loading the game scene again ends the online state, so the next request announces a
        // start once more.
        bridge.CallStatic("sendInfo", "GameSceneLoaded", "Done");
        shell.RequestOnlineModeReload();
        Assert.Equal("Online mode", shell.State.Visible(0)[^1].Title);
        // Each of the three requests is queued, even the one made while already online. The shell
        // is passive here, so the scene notice adds no answers to the count.
        Assert.Equal(3, driver.Engine.HostMessages.Pending);
    }

    /// <summary>
    /// The indent 0.05 and the name "Sample" set here reappear in the expected JSON and button
    /// bounds. Notices are timed by the driver's unscaled time, so they age with its frames and not
    /// with the wall clock.
    /// </summary>
    private static HostShell NewShell(FrameDriver driver, TextWriter output, IHostTokenSource? tokenSource, bool dark = false, bool answers = true) =>
        new(new HostCallPrinter(output), new ShellState(0.05f, dark, "Sample"), driver.Engine.HostMessages, TextWriter.Null, tokenSource,
            () => driver.Engine.Time.UnscaledTime, driver.Engine.Context)
        {
            AnswersRequests = answers,
        };

    /// <summary>
    /// Hands out one fixed token and counts how often it is asked, which lets a test prove that no
    /// request was made.
    /// </summary>
    private sealed class FixedTokens(string token) : IHostTokenSource
    {
        public int Requests { get; private set; }

        public Task<string> GetTokenAsync(CancellationToken cancellationToken = default)
        {
            // Counted before the task starts, so the count is already up when the call returns.
            Requests++;
            return Task.Run(() => token, cancellationToken);
        }
    }
}
