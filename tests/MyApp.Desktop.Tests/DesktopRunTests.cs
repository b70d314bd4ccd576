/*
 * Starts the desktop app as a child process and judges it by its exit code, its two output streams
 * and the files it leaves. Tests without a dialogue use Run, which closes standard input and waits
 * for the end. The stdio tests use Start and play the host: they read the server address, wait for
 * the scene, log in over HTTP, send the initialisation data, answer token requests and then close
 * the input. Each step waits for a line of the app first, because a message sent too early would
 * not match its state.
 */
using System.Buffers.Binary;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using MyApp.Bridge;

namespace MyApp.Desktop.Tests;

public sealed partial class DesktopRunTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. Tests that write a file before the app starts must create the
    /// folder themselves. The random name keeps databases of different cases apart, so a new user
    /// starts with no purchases.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "avatar-desktop-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Besides missing, malformed and out-of-range values, the last cases refuse combinations: a
    /// server address excludes the options of the embedded server (port, data folder, upload limit,
    /// server logging) and the Mock environment. The order of the two options does not matter.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "zero")]
    [InlineData("--frames", "0")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--no-such-option")]
    [InlineData("--env", "Production")]
    [InlineData("--env", "3")]
    [InlineData("--server-port", "70000")]
    [InlineData("--server-port", "-1")]
    [InlineData("--max-upload", "0")]
    [InlineData("--max-upload", "lots")]
    [InlineData("--host", "tcp")]
    [InlineData("--top-indent", "0.9")]
    [InlineData("--user", "no spaces allowed")]
    [InlineData("--data")]
    [InlineData("--anti-aliasing", "msaa8")]
    [InlineData("--anti-aliasing")]
    [InlineData("--frame-times")]
    [InlineData("--upload-path")]
    [InlineData("--upload-path", "s3")]
    [InlineData("--mock-content-url", "not/absolute")]
    [InlineData("--mock-content-url", "file:///tmp/catalogue")]
    [InlineData("--server-url")]
    [InlineData("--server-url", "127.0.0.1:5000")]
    [InlineData("--server-url", "ftp://127.0.0.1:5000")]
    [InlineData("--server-url", "http://127.0.0.1:5000/?next=1")]
    [InlineData("--server-url", "http://127.0.0.1:5000", "--server-port", "0")]
    [InlineData("--data", "/tmp/x", "--server-url", "http://127.0.0.1:5000")]
    [InlineData("--server-url", "http://127.0.0.1:5000", "--max-upload", "100")]
    [InlineData("--server-logging", "--server-url", "http://127.0.0.1:5000")]
    [InlineData("--env", "Mock", "--server-url", "http://127.0.0.1:5000")]
    public void Bad_options_exit_with_code_2_and_a_clear_message(params string[] args)
    {
        using var run = DesktopProcess.Run(args);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(run.Error, l => l.StartsWith("avatar-module: ", StringComparison.Ordinal));
        // Empty standard output shows that the refusal came before any server line or host call
        // was printed.
        Assert.Empty(run.Output);
    }

    /// <summary>
    /// Two ways to fail: a path whose parent is an ordinary file, such as under-a-file/shot.png,
    /// and /proc, where no ordinary file can be created.
    /// </summary>
    [Theory]
    [InlineData("under-a-file")]
    [InlineData("/proc")]
    public void A_screenshot_that_cannot_be_written_ends_the_run_before_it_starts_with_code_2(string parent)
    {
        Directory.CreateDirectory(dataFolder);
        var blocker = Path.Combine(dataFolder, "under-a-file");
        File.WriteAllText(blocker, "not a folder");
        var shot = Path.Combine(parent == "/proc" ? parent : blocker, "shot.png");

        using var run = DesktopProcess.Run("--env", "Mock", "--frames", "600", "--screenshot", shot);

        Assert.Equal(2, run.ExitCode);
        // Exactly one error line and no output, despite the 600 frames asked for, show that the
        // path is tried before the run and not at its end.
        var line = Assert.Single(run.Error);
        Assert.StartsWith($"avatar-module: cannot save the screenshot to {shot}: ", line, StringComparison.Ordinal);
        Assert.Empty(run.Output);
    }

    [Fact]
    public void A_headless_run_prints_the_host_calls_of_the_start_and_exits_cleanly()
    {
        // Port 0 lets the system pick a free port, so test runs side by side do not collide.
        using var run = DesktopProcess.Run("--headless", "--frames", "30", "--server-port", "0", "--data", dataFolder);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains(run.Output, l => l.Contains("\"method\":\"sendInfo\"", StringComparison.Ordinal) && l.Contains("\"GameSceneLoaded\",\"Done\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_built_in_shell_starts_the_server_answers_the_token_request_and_the_module_loads_both_lists()
    {
        // Headless frames keep to wall time: ten seconds leave the start's requests to the embedded server room on a busy machine.
        using var run = DesktopProcess.Run("--headless", "--frames", "600", "--server-port", "0", "--data", dataFolder, "--module-logging");

        Assert.Equal(0, run.ExitCode);
        // With the built-in shell these two lines open standard output in this order. The stdio
        // tests read the server line from standard error instead.
        Assert.Matches(@"^server: http://127\.0\.0\.1:\d+$", run.Output[0]);
        Assert.Equal("data folder: " + dataFolder, run.Output[1]);
        Assert.Contains(run.Output, l => l.Contains("\"method\":\"requestToken\",\"args\":[\"NativeBridge\",\"ReceiveToken\"]", StringComparison.Ordinal));
        Assert.Contains(run.Error, l => l.Contains("Assets metadata after parse count", StringComparison.Ordinal));
        Assert.Contains(run.Error, l => l.Contains("Purchase json after parsing as array count 0", StringComparison.Ordinal));
        Assert.Contains(run.Error, l => l.EndsWith("NECESSARY True", StringComparison.Ordinal));
        // The pattern is the header that issued tokens begin with. Since the rearrangement leaves
        // the first quarter in place, a sufficiently long token is recognised in both forms.
        Assert.DoesNotMatch(TokenPayloadStart(), run.AllText);
        Assert.True(File.Exists(Path.Combine(dataFolder, "avatar.db")));
    }

    [Fact]
    public void With_a_server_url_the_shell_and_the_module_use_that_server_and_none_starts_inside_the_app()
    {
        var metadata = Path.Combine(dataFolder, "metadata.json");
        Directory.CreateDirectory(dataFolder);
        // An empty catalogue is enough: the test looks at which server is used, not at its assets.
        File.WriteAllText(metadata, """{"data":[]}""");
        // The test blocks on the start, so Task.Run moves it to the thread pool, where its
        // continuations do not need the blocked thread's synchronisation context.
        var server = Task.Run(() => MyApp.Server.AvatarServerHost.StartAsync(new MyApp.Server.AvatarServerOptions
        {
            DataFolder = Path.Combine(dataFolder, "outside"),
            MetadataFile = metadata,
        })).GetAwaiter().GetResult();
        try
        {
            // Until the module has both lists from that server, however long a busy machine takes; then the run is ended.
            using var run = DesktopProcess.Start("--headless", "--frames", "7200", "--server-url", server.BaseUrl + "/", "--module-logging");
            run.CloseInput();
            // The 7200 frames are only an upper bound. Once this line has come the checks can run,
            // and disposing the process kills it without waiting for the remaining frames.
            run.WaitForError(l => l.EndsWith("NECESSARY True", StringComparison.Ordinal), TimeSpan.FromMinutes(2));

            // The address was passed with a closing slash and must be printed without it.
            Assert.Equal($"server: {server.BaseUrl} (outside this process)", run.Output[0]);
            Assert.DoesNotContain(run.Output, l => l.StartsWith("data folder: ", StringComparison.Ordinal));
            // The two streams are read independently, so this line may arrive after the error line
            // already waited for. A wait avoids that race where a plain check would not.
            run.WaitForOutput(l => l.Contains("\"method\":\"requestToken\",\"args\":[\"NativeBridge\",\"ReceiveToken\"]", StringComparison.Ordinal), TimeSpan.FromSeconds(30));

            // The purchased list needs a token that server signed: the shell logged in with it.
            Assert.Contains(run.Error, l => l.Contains("Purchase json after parsing as array count 0", StringComparison.Ordinal));
            Assert.DoesNotMatch(TokenPayloadStart(), run.AllText);

            // The outside server's data folder holds the database; no embedded server made one of its own.
            Assert.True(File.Exists(Path.Combine(dataFolder, "outside", "avatar.db")));
            Assert.False(Directory.Exists(Path.Combine(dataFolder, "server")));
        }
        finally
        {
            // The app's using block lies inside the try, so the process is gone before its server
            // stops.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    [Fact]
    public void The_frame_time_record_has_one_line_per_frame_and_marks_the_frame_of_the_demo_start()
    {
        var record = Path.Combine(dataFolder, "frames.txt");
        using var run = DesktopProcess.Run("--headless", "--env", "Mock", "--frames", "40", "--frame-times", record);

        Assert.Equal(0, run.ExitCode);
        var lines = File.ReadAllLines(record);
        // One line per frame, with no heading or summary line, so the count equals the value given
        // to --frames.
        Assert.Equal(40, lines.Length);
        // The first tab-separated column is the frame time in milliseconds, parsed with the
        // invariant culture so that a decimal point reads the same on every machine.
        Assert.All(lines, l => Assert.True(double.TryParse(l.Split('\t')[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var ms) && ms >= 0, l));
        Assert.Single(lines, l => l.Contains("\tsendInfo:GameSceneLoaded", StringComparison.Ordinal));
        Assert.All(lines, l =>
        {
            // The collections column is taken from the end, so the check holds however many
            // columns stand before it.
            var collections = CollectionsColumn().Match(l.Split('\t')[^1]);
            Assert.True(collections.Success, l);
            var (all, deeper, gen2) = (int.Parse(collections.Groups[1].Value), int.Parse(collections.Groups[2].Value), int.Parse(collections.Groups[3].Value));
            // A collection of an older generation also counts for the younger ones, so the three
            // numbers can only fall from left to right: gc:3/1/0:0.4 passes, gc:1/2/0:0.4 does
            // not.
            Assert.True(all >= deeper && deeper >= gen2, l);
        });
    }

    [Fact]
    public void A_collection_made_during_the_run_shows_in_the_frame_time_record()
    {
        var record = Path.Combine(dataFolder, "frames.txt");

        // The online start downloads and decodes every remote asset: the collections of those frames must be in the record.
        using var run = DesktopProcess.Run("--headless", "--frames", "150", "--server-port", "0", "--data", dataFolder, "--frame-times", record);

        Assert.Equal(0, run.ExitCode);
        var lines = File.ReadAllLines(record);
        Assert.Equal(150, lines.Length);
        // One frame is enough, but its line must have exactly three columns and a first collection
        // count other than 0.
        Assert.Contains(lines, l => l.Split('\t') is [_, _, var gc] && CollectionsColumn().Match(gc) is { Success: true } m && m.Groups[1].Value != "0");
    }

    [Fact]
    public void A_taken_server_port_ends_the_start_with_one_clear_line_and_code_1()
    {
        var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // The listener holds the port for the whole run. Its number is known only after Start,
        // because port 0 asks the system to choose one.
        taken.Start();
        try
        {
            var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            using var run = DesktopProcess.Run("--headless", "--frames", "10", "--server-port", port, "--data", dataFolder);

            Assert.Equal(1, run.ExitCode);
            // Comparing the whole list also proves that nothing else, such as a stack trace,
            // reached standard error. Code 1 sets a failed start apart from the code 2 of bad
            // options.
            Assert.Equal([$"avatar-module: the embedded server could not start on 127.0.0.1:{port}: port {port} is in use (AddressAlreadyInUse); choose another with --server-port."], run.Error);
        }
        finally
        {
            taken.Stop();
        }
    }

    [Fact]
    public void In_Mock_the_app_runs_without_a_server_and_asks_for_no_token()
    {
        using var run = DesktopProcess.Run("--headless", "--frames", "60", "--env", "Mock", "--module-logging");

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain(run.Output, l => l.StartsWith("server:", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Output, l => l.Contains("requestToken", StringComparison.Ordinal));
        Assert.Contains(run.Error, l => l.Contains("LOCAL: Array part of reponse [", StringComparison.Ordinal));
    }

    [Fact]
    public void Over_the_stdio_link_the_tokens_an_external_host_sends_never_appear_in_the_output_or_the_log()
    {
        using var run = DesktopProcess.Start(
            "--headless", "--frames", "3600", "--host", "stdio", "--server-port", "0", "--data", dataFolder, "--module-logging");
        // Standard output carries only host messages on this link, so the server address comes on
        // standard error. Cutting the prefix leaves the base address for the HTTP client.
        var serverLine = run.WaitForError(l => l.StartsWith("server: ", StringComparison.Ordinal), TimeSpan.FromMinutes(1));
        using var http = new HttpClient { BaseAddress = new Uri(serverLine["server: ".Length..]) };
        var tokens = new List<string>();

        run.WaitForOutput(l => l.Contains("\"GameSceneLoaded\"", StringComparison.Ordinal), TimeSpan.FromMinutes(1));
        tokens.Add(Login(http, "stdio-user"));
        // The builder takes the token as issued, while the ReceiveToken message further down
        // carries it already rearranged.
        var init = ModuleHostLink.BuildInitializationJson(tokens[0], 0.05f, "Sample");
        run.WriteLine(JsonSerializer.Serialize(new { @object = "NativeBridge", method = "ReceiveInitializationData", arg = init }));
        run.WriteLine("this line is not a message");

        run.WaitForOutput(l => l.Contains("\"method\":\"requestToken\"", StringComparison.Ordinal), TimeSpan.FromMinutes(1));
        tokens.Add(Login(http, "stdio-user-2"));
        run.WriteLine(JsonSerializer.Serialize(new { @object = "NativeBridge", method = "ReceiveToken", arg = ModuleHostLink.RearrangeToken(tokens[1]) }));

        run.WaitForError(l => l.Contains("Purchase json after parsing as array count 0", StringComparison.Ordinal), TimeSpan.FromMinutes(1));
        run.CloseInput();
        run.WaitForExit(TimeSpan.FromMinutes(1));

        Assert.Equal(0, run.ExitCode);
        Assert.All(run.Output, l => Assert.StartsWith("{\"class\":\"co.quorvane.tessiflomark.common.module.ModuleSharedHelpersClass\",\"method\":", l, StringComparison.Ordinal));
        Assert.Contains(run.Error, l => l == "avatar-module: host line 2 ignored: not JSON");
        Assert.Contains(run.Error, l => l.EndsWith("NECESSARY True", StringComparison.Ordinal));
        var everything = run.AllText;
        foreach (var token in tokens)
        {
            Assert.DoesNotContain(token, everything, StringComparison.Ordinal);
            Assert.DoesNotContain(ModuleHostLink.RearrangeToken(token), everything, StringComparison.Ordinal);
            // The first quarter is the part that rearranging leaves in place. For a token of 200
            // characters this looks for its first 50, which reach 13 characters past the 37 of the
            // shared header.
            Assert.DoesNotContain(token[..(token.Length / 4)], everything, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_whole_journey_with_every_log_on_shows_no_token_whole_reversed_or_in_part()
    {
        using var run = DesktopProcess.Start(
            "--headless", "--frames", "7200", "--host", "stdio", "--server-port", "0", "--data", dataFolder, "--module-logging", "--server-logging");
        var serverLine = run.WaitForError(l => l.StartsWith("server: ", StringComparison.Ordinal), TimeSpan.FromMinutes(1));
        using var http = new HttpClient { BaseAddress = new Uri(serverLine["server: ".Length..]) };
        var tokens = new List<string>();

        // Start: the initialisation data carries the first token, the module asks for a fresh one.
        run.WaitForOutput(l => l.Contains("\"GameSceneLoaded\"", StringComparison.Ordinal), TimeSpan.FromMinutes(1));
        tokens.Add(Login(http, "journey"));
        run.WriteLine(JsonSerializer.Serialize(new { @object = "NativeBridge", method = "ReceiveInitializationData", arg = ModuleHostLink.BuildInitializationJson(tokens[0], 0.05f, "Sample") }));
        // The start asks for a token for the lists and again for the saved state.
        AnswerTokenRequest(run, http, tokens, 1);
        AnswerTokenRequest(run, http, tokens, 2);
        run.WaitForOutput(l => l.Contains("\"OnlineModeLoadSuccess\"", StringComparison.Ordinal), TimeSpan.FromMinutes(1));

        // The same user buys through the server, someone tries a forged token, and the host reloads the game scene.
        var asset = FirstPricedAsset(http, tokens[1]);
        // Bought over HTTP and not through the module, so the app learns of it only when it loads
        // the lists again after the reload.
        using (var bought = Send(http, HttpMethod.Post, "/api/v1/avatar/purchase", tokens[1], JsonSerializer.Serialize(new { assetId = asset })))
        {
            Assert.Equal(System.Net.HttpStatusCode.OK, bought.StatusCode);
        }

        // Replacing the last three characters alters the signature and leaves the rest as it was.
        // A server log that printed the refused token would therefore still be caught by the
        // search at the end.
        using (var forged = Send(http, HttpMethod.Get, "/api/v1/avatar/purchased", tokens[1][..^3] + "AAA", null))
        {
            Assert.Equal(System.Net.HttpStatusCode.Unauthorized, forged.StatusCode);
        }

        run.WriteLine("""{"object":"NativeBridge","method":"RequestGameSceneReload"}""");
        // Output from the first start stays in the list, so waiting for one matching line would
        // return at once; the count must reach two. Reading Output inside the wait takes a lock
        // this thread already holds, which Monitor allows.
        run.WaitForOutput(_ => run.Output.Count(l => l.Contains("\"GameSceneLoaded\"", StringComparison.Ordinal)) >= 2, TimeSpan.FromMinutes(1));
        tokens.Add(Login(http, "journey"));
        run.WriteLine(JsonSerializer.Serialize(new { @object = "NativeBridge", method = "ReceiveInitializationData", arg = ModuleHostLink.BuildInitializationJson(tokens[^1], 0.05f, "Sample") }));
        AnswerTokenRequest(run, http, tokens, 3);
        AnswerTokenRequest(run, http, tokens, 4);
        // The first start logged count 0 for this user, so count 1 can only come from the lists
        // loaded after the purchase.
        run.WaitForError(l => l.Contains("Purchase json after parsing as array count 1", StringComparison.Ordinal), TimeSpan.FromMinutes(1));
        run.CloseInput();
        run.WaitForExit(TimeSpan.FromMinutes(1));

        Assert.Equal(0, run.ExitCode);
        var everything = run.AllText;
        // Proves that server logging was really on; otherwise the search for tokens could pass
        // merely because little was logged.
        Assert.Contains(run.Error, l => l.Contains("Microsoft.AspNetCore", StringComparison.Ordinal));
        foreach (var token in tokens)
        {
            // The loop below skips the shared header by its length, which is right only if the
            // token really begins with it.
            Assert.StartsWith(TokenStart, token, StringComparison.Ordinal);
            var rearranged = ModuleHostLink.RearrangeToken(token);
            foreach (var form in new[] { token, rearranged, Reversed(token), Reversed(rearranged) })
            {
                // Every stretch of 16 characters past the header that all tokens share.
                for (var start = TokenStart.Length; start + 16 <= form.Length; start++)
                {
                    // For a form of 200 characters the starts run from 37 to 184, which makes 148
                    // overlapping stretches to look for.
                    var part = form.Substring(start, 16);
                    Assert.False(everything.Contains(part, StringComparison.Ordinal), $"a part of a token ({start}..{start + 16}) appears in the output");
                }
            }
        }

        static string Reversed(string text) => new([.. text.Reverse()]);
    }

    /// <summary>
    /// Waits until the app has asked for a token requestNumber times since it started, then logs in
    /// and sends a fresh one. The number is cumulative because old requests stay in the output:
    /// after the reload the next request is the third, not the first.
    /// </summary>
    private static void AnswerTokenRequest(DesktopProcess run, HttpClient http, List<string> tokens, int requestNumber)
    {
        run.WaitForOutput(
            l => l.Contains("\"method\":\"requestToken\"", StringComparison.Ordinal) && run.Output.Count(o => o.Contains("\"method\":\"requestToken\"", StringComparison.Ordinal)) >= requestNumber,
            TimeSpan.FromMinutes(1));
        // The token joins the list before it is sent, so the search at the end covers it too.
        tokens.Add(Login(http, "journey"));
        run.WriteLine(JsonSerializer.Serialize(new { @object = "NativeBridge", method = "ReceiveToken", arg = ModuleHostLink.RearrangeToken(tokens[^1]) }));
    }

    /// <summary>
    /// Returns the id of the first asset costing 1 to 100. The rows may be the body itself or sit
    /// under "data"; First throws when no asset is in that range, which fails the test here instead
    /// of at the purchase.
    /// </summary>
    private static string FirstPricedAsset(HttpClient http, string token)
    {
        using var response = Send(http, HttpMethod.Get, "/api/v1/assets/metadata", token, null);
        response.EnsureSuccessStatusCode();
        using var body = JsonDocument.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        var rows = body.RootElement.ValueKind == JsonValueKind.Array ? body.RootElement : body.RootElement.GetProperty("data");
        return rows.EnumerateArray().First(r => r.GetProperty("cost").GetInt32() is > 0 and <= 100).GetProperty("id").GetString()!;
    }

    /// <summary>
    /// Sends synchronously with the token as bearer; a null json means a request without a body.
    /// The request is disposed here, but the response belongs to the caller, who must dispose it.
    /// The status is not checked, so the forged call can inspect its 401.
    /// </summary>
    private static HttpResponseMessage Send(HttpClient http, HttpMethod method, string path, string token, string? json)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        if (json is not null)
        {
            request.Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
        }

        return http.Send(request);
    }

    [Fact]
    [Trait("Category", "Rendering")]
    public void A_windowed_run_saves_a_portrait_screenshot_of_its_last_frame()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Rendering tests need an X display (the test script starts Xvfb).");
        // The picture lies outside the data folder, so Dispose does not remove it and the finally
        // block has to.
        var shot = Path.Combine(Path.GetTempPath(), $"avatar-shot-{Guid.NewGuid():N}.png");
        try
        {
            using var run = DesktopProcess.Run("--frames", "20", "--screenshot", shot, "--server-port", "0", "--data", dataFolder);

            Assert.True(run.ExitCode == 0, run.AllText);
            var png = File.ReadAllBytes(shot);
            // A PNG opens with an 8-byte signature, then the length and type of its first chunk, 4
            // bytes each. The width therefore starts at byte 16 and the height at byte 20, both
            // big-endian.
            Assert.Equal(540, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(960, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        }
        finally
        {
            File.Delete(shot);
        }
    }

    public void Dispose()
    {
        try
        {
            // Many cases never create the folder, so its absence is normal.
            if (Directory.Exists(dataFolder))
            {
                Directory.Delete(dataFolder, recursive: true);
            }
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    /// <summary>
    /// Logs in as the given user and returns the token as issued, not rearranged. A refused login
    /// or a reply without a token throws, so callers never get null from a failed request.
    /// </summary>
    private static string Login(HttpClient http, string userId)
    {
        using var response = http.PostAsJsonAsync("/auth/dev-login", new { userId }).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
        using var body = JsonDocument.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        return body.RootElement.GetProperty("token").GetString()!;
    }

    // Every token the server issues starts with its JWT header {"alg":"HS256","typ":"JWT"} in base64url, and the
    // rearrangement keeps the first quarter in place.
    internal const string TokenStart = "eyJhbGciOiJIUzI1NiIsInR5cCI6IkpXVCJ9.";

    /// <summary>
    /// Used as a pattern, the closing dot of the constant stands for any one character.
    /// </summary>
    [GeneratedRegex(TokenStart)]
    private static partial Regex TokenPayloadStart();

    /// <summary>
    /// Groups 1 to 3 are the collection counts. The anchors make the pattern cover the whole
    /// column, so extra text in it fails the match.
    /// </summary>
    [GeneratedRegex(@"^gc:(\d+)/(\d+)/(\d+):\d+\.\d$")]
    private static partial Regex CollectionsColumn();
}
