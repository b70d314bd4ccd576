/*
 * Checks the web request handler over real loopback connections. A test starts a peer, puts its
 * BaseUrl into a WebRequestConfigSO, runs the handler's task through scene.Await, then compares
 * the returned text, the reports in scene.Host.Errors and the driver's log. SilentListener answers
 * with fixed bytes, or none, and closes, while StallingListener keeps the connection open without
 * finishing; RealServer supplies logins and working endpoints. The peer must exist before the
 * config, because the listeners learn their port only once started. The tests of retries,
 * defaults, the purchase body and log splitting need no peer.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using MyApp.Module.Tests.Data;
using MyApp.Web;

namespace MyApp.Module.Tests.Web;

/// <summary>
/// Reports are read by position: index 0 is a code such as 401, 0 or 606, index 1 the number that
/// goes with the operation (10006 metadata, 10008 purchased assets, 10011 saved state), index 2 the
/// message. A [..2] slice leaves the message out of the comparison.
/// </summary>
public sealed class WebRequestHandlerTests
{
    [Fact]
    public void Every_read_request_reaches_the_real_server_with_the_bearer_token()
    {
        // Using declarations are disposed in reverse order, so the scene goes away before the
        // server it talks to.
        using var server = RealServer.Start();
        using var scene = new DataScene();
        var token = server.Login("reader");
        var config = server.SampleConfig();

        var metadata = scene.Await(scene.Web.FetchAssetsMetadataJson(config, token));
        var purchased = scene.Await(scene.Web.FetchUserPurchasedAssetsJson(config, token));
        var state = scene.Await(scene.Web.FetchAvatarStateJson(config, token));

        Assert.Contains(RealServer.HairId, metadata, StringComparison.Ordinal);
        // A user who has just logged in has bought nothing, so the list is present but empty.
        Assert.Contains("\"data\":[]", purchased, StringComparison.Ordinal);
        Assert.Equal("{}", state);
        Assert.Empty(scene.Reports);
        Assert.Contains("SEND REQUEST TO " + server.BaseUrl + "/api/v1/assets/metadata", scene.Driver.LogMessages);
        // The address is logged but the token must not be, so every log line is searched for it.
        Assert.DoesNotContain(scene.Driver.LogMessages, m => m.Contains(token, StringComparison.Ordinal));
    }

    /// <summary>
    /// The same refusal is reported in two ways: metadata gives 606 with its own message, while
    /// purchased assets pass the HTTP status 401 through. Both return null.
    /// </summary>
    [Fact]
    public void A_refused_token_fails_metadata_with_10006_and_purchased_with_web_error_401()
    {
        using var server = RealServer.Start();
        using var scene = new DataScene();
        var config = server.SampleConfig();

        Assert.Null(scene.Await(scene.Web.FetchAssetsMetadataJson(config, "not-a-token")));
        Assert.Null(scene.Await(scene.Web.FetchUserPurchasedAssetsJson(config, "not-a-token")));

        Assert.Equal(2, scene.Host.Errors.Count);
        Assert.Equal(["606", "10006", "Fetch Assets Metadata operation error."], scene.Host.Errors[0]);
        Assert.Equal("401", scene.Host.Errors[1][0]);
        Assert.Equal("10008", scene.Host.Errors[1][1]);
    }

    [Fact]
    public void A_missing_purchased_endpoint_gives_web_error_404_and_no_result()
    {
        using var server = RealServer.Start();
        using var scene = new DataScene();
        var config = server.SampleConfig();
        // Only the path is wrong and the login below is valid, so the 404 comes from the address
        // and not from a refused token.
        config.AVATAR_GET_PURCHASED_ENDPOINT = "/no/such/endpoint";

        Assert.Null(scene.Await(scene.Web.FetchUserPurchasedAssetsJson(config, server.Login("u"))));

        var error = Assert.Single(scene.Host.Errors);
        Assert.Equal(["404", "10008"], error[..2]);
        Assert.Contains("WEB ERROR 404; Internal error PurchasedAssetsJsonFetchFail", string.Join('\n', scene.Driver.LogMessages), StringComparison.Ordinal);
    }

    /// <summary>
    /// A null config makes all four calls return null before a request is built, so no peer is
    /// needed. The log check proves it: a request that was sent would leave a line starting with
    /// SEND REQUEST.
    /// </summary>
    [Fact]
    public void Without_endpoint_settings_nothing_is_sent_and_nothing_is_reported()
    {
        using var scene = new DataScene();

        Assert.Null(scene.Await(scene.Web.FetchAssetsMetadataJson(null, "t")));
        Assert.Null(scene.Await(scene.Web.FetchUserPurchasedAssetsJson(null, "t")));
        Assert.Null(scene.Await(scene.Web.FetchAvatarStateJson(null, "t")));
        Assert.Null(scene.Await(scene.Web.PurchaseAsset("abc", null, "t")));
        Assert.Empty(scene.Reports);
        Assert.DoesNotContain(scene.Driver.LogMessages, m => m.StartsWith("SEND REQUEST", StringComparison.Ordinal));
    }

    [Fact]
    public void A_connection_closed_before_any_answer_reports_web_error_code_0()
    {
        // With a null answer the peer reads the request and then closes without sending a byte, so
        // no status ever arrives and the report carries 0 instead of an HTTP code.
        using var listener = new SilentListener(answer: null);
        using var scene = new DataScene();
        var config = new WebRequestConfigSO { GAME_SERVER_URL = listener.BaseUrl, AVATAR_GET_PURCHASED_ENDPOINT = "/list" };

        Assert.Null(scene.Await(scene.Web.FetchUserPurchasedAssetsJson(config, "t")));

        Assert.Equal(["0", "10008"], Assert.Single(scene.Host.Errors)[..2]);
    }

    [Fact]
    public void A_refused_connection_reports_web_error_code_0()
    {
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        // The port has to be read while the listener is active; after Stop the endpoint would show
        // the requested port 0 again. Stopping it leaves an address where the connection attempt
        // is refused.
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var scene = new DataScene();
        var config = new WebRequestConfigSO { GAME_SERVER_URL = $"http://127.0.0.1:{port}", AVATAR_GET_PURCHASED_ENDPOINT = "/list" };

        Assert.Null(scene.Await(scene.Web.FetchUserPurchasedAssetsJson(config, "t")));

        Assert.Equal(["0", "10008"], Assert.Single(scene.Host.Errors)[..2]);
    }

    [Fact]
    public void A_connection_dropped_in_the_middle_of_the_body_is_a_failure()
    {
        // The headers promise 500 bytes but only the 9 of {"data":[ follow before the close, so
        // the status is a good 200 and the failure comes while the body is being read.
        using var listener = new SilentListener(answer: "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 500\r\n\r\n{\"data\":[");
        using var scene = new DataScene();
        var config = new WebRequestConfigSO { GAME_SERVER_URL = listener.BaseUrl, AVATAR_GET_PURCHASED_ENDPOINT = "/list" };

        Assert.Null(scene.Await(scene.Web.FetchUserPurchasedAssetsJson(config, "t")));

        var error = Assert.Single(scene.Host.Errors);
        Assert.Equal("10008", error[1]);
        Assert.Contains("Data processing error", error[2], StringComparison.Ordinal);
    }

    /// <summary>
    /// The first case never sends a byte; the second sends a 200 status line and part of the body,
    /// then stalls. Both must end with code 0, so a status that has already arrived does not
    /// survive the time-out.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 500\r\n\r\n{\"data\":[")]
    public void A_server_that_stops_answering_fails_the_request_at_its_time_out_as_a_connection_failure(string? partialAnswer)
    {
        using var listener = new StallingListener(partialAnswer);
        using var scene = new DataScene();
        using var request = MyApp.Web.WebRequest.Get(listener.BaseUrl + "/list");
        request.Timeout = TimeSpan.FromMilliseconds(300);

        var sent = request.SendWebRequest();
        // The driver has to be stepped for the request to finish. The 20 s limit only stops a
        // hang; the request itself should give up after 0.3 s.
        scene.Driver.StepUntilWithIo(() => sent.IsCompleted, TimeSpan.FromSeconds(20));

        // The task wraps its failure in an AggregateException, so the real exception is the inner
        // one.
        var failure = Assert.IsType<WebRequestException>(sent.Exception?.InnerException);
        Assert.Equal(0, failure.ResponseCode);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("Request timeout: no answer within 0.3 s.", request.Error);
    }

    /// <summary>
    /// Four calls run one after another against a peer that never answers, each bounded by the
    /// handler's 200 ms. The reports therefore come in call order and can be checked by index.
    /// </summary>
    [Fact]
    public void Every_handler_request_takes_the_handler_time_out_and_a_stalled_one_reports_web_error_code_0()
    {
        using var listener = new StallingListener(null);
        using var scene = new DataScene();
        scene.Web.requestTimeout = TimeSpan.FromMilliseconds(200);
        var config = new WebRequestConfigSO
        {
            GAME_SERVER_URL = listener.BaseUrl,
            GET_ASSETS_METADATA_ENDPOINT = "/metadata",
            AVATAR_GET_PURCHASED_ENDPOINT = "/list",
            AVATAR_GET_STATE_ENDPOINT = "/state",
            AVATAR_POST_PURCHASE_ENDPOINT = "/purchase",
        };

        Assert.Null(scene.Await(scene.Web.FetchAssetsMetadataJson(config, "t")));
        Assert.Null(scene.Await(scene.Web.FetchUserPurchasedAssetsJson(config, "t")));
        Assert.Null(scene.Await(scene.Web.FetchAvatarStateJson(config, "t")));
        // A purchase that fails to connect returns the empty text instead of null and files no
        // report, which is why four failures leave only three reports.
        Assert.Equal(string.Empty, scene.Await(scene.Web.PurchaseAsset("abc", config, "t")));

        // Metadata hides the connection code 0 behind 606, as it does with a refused token.
        Assert.Equal(["606", "10006"], scene.Host.Errors[0][..2]);
        Assert.Equal(["0", "10008", "Request timeout: no answer within 0.2 s."], scene.Host.Errors[1]);
        Assert.Equal(["0", "10011"], scene.Host.Errors[2][..2]);
        Assert.Equal(3, scene.Host.Errors.Count);
        // The listener accepts on the thread pool, which a busy machine may reach only after the requests timed out.
        Assert.True(SpinWait.SpinUntil(() => listener.Connections >= 1, TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void An_online_start_against_a_server_that_never_answers_ends_offline_with_its_reports()
    {
        using var listener = new StallingListener(null);
        using var scene = new DataScene();
        var configs = EnvironmentConfigsReader.Read(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "environments.json")), listener.BaseUrl);
        // The handler, the scene's necessary data and the app data each hold their own reference
        // to the settings, so all three must be given the same object.
        scene.Web.configsContainerSO = scene.Necessary.configsContainerSO = scene.AppData.configsContainerSO = configs;
        scene.Web.requestTimeout = TimeSpan.FromMilliseconds(300);
        // The token here equals the one in the initialization JSON below.
        scene.Host.TokenToSend = "abcdefgh";
        var flow = new MyApp.Platform.Core.SceneObject("AppFlowManager").AddComponent<MyApp.App.AppFlowManager>();
        scene.Bridge.ReceiveInitializationData("""{"token":"abcdefgh","topIndentData":0.05,"environmentData":"Sample"}""");

        var started = flow.StartOnlineMode(1, 2f);
        scene.Driver.StepUntilWithIo(() => started.IsCompleted, TimeSpan.FromSeconds(30));

        // A stalled server ends the start with false and not with an exception. The time-out is
        // reported on the way, and the general online mode failure must be the last report.
        Assert.False(started.Result);
        Assert.Contains(scene.Host.Errors, e => e[0] == "0" && e[2] == "Request timeout: no answer within 0.3 s.");
        Assert.Equal(["19999", "19999", "Failed to load online mode in avatarModule"], scene.Host.Errors[^1]);
        // The listener accepts on the thread pool, which a busy machine may reach only after the requests timed out.
        Assert.True(SpinWait.SpinUntil(() => listener.Connections >= 1, TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void Requests_wait_60_seconds_unless_the_settings_say_otherwise()
    {
        using var request = MyApp.Web.WebRequest.Get("http://127.0.0.1/");
        Assert.Equal(TimeSpan.FromSeconds(60), request.Timeout);
        Assert.Equal(TimeSpan.FromSeconds(60), new WebRequestHandler().requestTimeout);
        Assert.Equal(TimeSpan.FromSeconds(60), new MyApp.Scenes.ModuleSettings().RequestTimeout);
        // Zero is rejected by the setter itself, at the assignment and not when the request is
        // sent.
        Assert.Throws<ArgumentOutOfRangeException>(() => { request.Timeout = TimeSpan.Zero; });
    }

    /// <summary>
    /// The length adds up as 1 for the opening brace, 9 for "assetId" with quotes, 1 for the colon,
    /// 5 for "abc" with quotes and 1 for the closing brace: 17, so no whitespace fits in. A null id
    /// is written as an empty string, not as null.
    /// </summary>
    [Fact]
    public void The_purchase_body_for_abc_is_the_17_character_compact_object()
    {
        var json = new PurchaseAssetCommand("abc").ToJson();

        Assert.Equal("{\"assetId\":\"abc\"}", json);
        Assert.Equal(17, json.Length);
        Assert.Equal("{\"assetId\":\"\"}", new PurchaseAssetCommand(null).ToJson());
    }

    [Fact]
    public void A_purchase_sends_exactly_the_compact_body_as_application_json()
    {
        using var listener = new SilentListener(answer: "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");
        using var scene = new DataScene();
        var config = new WebRequestConfigSO { GAME_SERVER_URL = listener.BaseUrl, AVATAR_POST_PURCHASE_ENDPOINT = "/buy" };

        Assert.Equal("ok", scene.Await(scene.Web.PurchaseAsset("abc", config, "secret-token")));

        var request = listener.ReceivedRequest;
        Assert.StartsWith("POST /buy HTTP/1.1\r\n", request, StringComparison.Ordinal);
        // Header names are case-insensitive in HTTP, so this check ignores case; the token line
        // must match exactly.
        Assert.Contains("\r\nContent-Type: application/json\r\n", request, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("\r\nAuthorization: Bearer secret-token\r\n", request, StringComparison.Ordinal);
        // Including the blank line that ends the headers proves that the body is this object
        // alone, with nothing before or after it.
        Assert.EndsWith("\r\n\r\n{\"assetId\":\"abc\"}", request, StringComparison.Ordinal);
    }

    /// <summary>
    /// With 10 starting points the purchase is refused. Unlike the fetches, which return null on an
    /// HTTP error, a purchase hands back the error body so that the caller can read the codes in
    /// it; the failure shows up only as a log line.
    /// </summary>
    [Fact]
    public void A_refused_purchase_returns_the_400_body_and_logs_a_warning_without_a_report()
    {
        using var server = RealServer.Start(startingPoints: 10);
        using var scene = new DataScene();
        var token = server.Login("poor");

        var body = scene.Await(scene.Web.PurchaseAsset(RealServer.BootsId, server.SampleConfig(), token));

        Assert.Equal("{\"data\":null,\"errors\":[303]}", body);
        Assert.Empty(scene.Reports);
        Assert.Contains(scene.Driver.LogMessages, m => m.StartsWith("[WEB REQUEST] Exception: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Without an answer there is no error body to hand back, so the caller gets the empty text,
    /// again with no report.
    /// </summary>
    [Fact]
    public void A_purchase_whose_connection_fails_returns_the_empty_text()
    {
        using var listener = new SilentListener(answer: null);
        using var scene = new DataScene();
        var config = new WebRequestConfigSO { GAME_SERVER_URL = listener.BaseUrl, AVATAR_POST_PURCHASE_ENDPOINT = "/buy" };

        Assert.Equal(string.Empty, scene.Await(scene.Web.PurchaseAsset("abc", config, "t")));
        Assert.Empty(scene.Reports);
    }

    /// <summary>
    /// Fetching a saved state takes two requests: the first returns an address as its body, the
    /// second loads that address. Here the first succeeds with an empty address, so the second step
    /// fails while the code is still the 200 of the first, and the message is "none".
    /// </summary>
    [Fact]
    public void A_saved_state_address_with_an_empty_body_fails_the_second_step_with_the_first_success_code()
    {
        using var listener = new SilentListener(answer: "HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        using var scene = new DataScene();
        var config = new WebRequestConfigSO { GAME_SERVER_URL = listener.BaseUrl, AVATAR_GET_STATE_ENDPOINT = "/state" };

        Assert.Null(scene.Await(scene.Web.FetchAvatarStateJson(config, "t")));

        Assert.Equal(["200", "10011", "none"], Assert.Single(scene.Host.Errors));
    }

    [Fact]
    public void An_empty_saved_state_document_is_reported_and_still_returned()
    {
        // The document peer must start first, because its address becomes the body of the game
        // peer's answer.
        using var document = new SilentListener(answer: "HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        var address = document.BaseUrl + "/states/abc";
        // The address is plain ASCII, so its character count is also the byte count that
        // Content-Length needs.
        using var game = new SilentListener(answer: $"HTTP/1.1 200 OK\r\nContent-Length: {address.Length}\r\nConnection: close\r\n\r\n{address}");
        using var scene = new DataScene();
        var config = new WebRequestConfigSO { GAME_SERVER_URL = game.BaseUrl, AVATAR_GET_STATE_ENDPOINT = "/state" };

        // An empty document is reported but still returned as the empty text; null would mean that
        // the fetch itself had failed.
        Assert.Equal(string.Empty, scene.Await(scene.Web.FetchAvatarStateJson(config, "t")));

        Assert.Equal(["606", "10011", "Fetch Avatar State Json from url operation has failed."], Assert.Single(scene.Host.Errors));
        Assert.StartsWith("GET /states/abc HTTP/1.1", document.ReceivedRequest, StringComparison.Ordinal);
        // The bearer token goes to the game server only and must not be sent along to the address
        // it hands out.
        Assert.DoesNotContain("Authorization", document.ReceivedRequest, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_saved_state_is_fetched_from_the_address_the_server_hands_out()
    {
        using var server = RealServer.Start();
        using var scene = new DataScene();
        var config = server.SampleConfig();
        var token = server.Login("stateful");

        Assert.Equal("{}", scene.Await(scene.Web.FetchAvatarStateJson(config, token)));
        // The refused token already fails the first request, so the report carries its 401.
        Assert.Null(scene.Await(scene.Web.FetchAvatarStateJson(config, "bad")));

        Assert.Equal(["401", "10011"], Assert.Single(scene.Host.Errors)[..2]);
    }

    /// <summary>
    /// FetchJsonAsync leaves handling to its caller: the failure arrives as a WebRequestException
    /// with the status, and no report is filed.
    /// </summary>
    [Fact]
    public void FetchJsonAsync_lets_a_failure_out_as_an_exception()
    {
        using var server = RealServer.Start();
        using var scene = new DataScene();

        var failure = Assert.Throws<WebRequestException>(() => scene.Await(scene.Web.FetchJsonAsync(server.BaseUrl + "/states/" + new string('0', 32))));

        Assert.Equal(404, failure.ResponseCode);
        Assert.Empty(scene.Reports);
    }

    [Fact]
    public void A_body_in_another_declared_character_set_is_decoded_with_it()
    {
        // In Latin-1 the accented letter is one byte, so the body has 8 bytes; in UTF-8 it would
        // have 9. Decoding these bytes as UTF-8 would spoil the letter, so the test passes only if
        // the declared character set is used.
        var body = Encoding.Latin1.GetBytes("[\"caf\u00e9\"]");
        using var listener = new SilentListener(
            answer: $"HTTP/1.1 200 OK\r\nContent-Type: application/json; charset=iso-8859-1\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n",
            bodyBytes: body);
        using var scene = new DataScene();

        Assert.Equal("[\"caf\u00e9\"]", scene.Await(scene.Web.FetchJsonAsync(listener.BaseUrl + "/x")));
    }

    /// <summary>
    /// Attempts are expected at about t, t+2 and t+4 in engine time. There is a wait between
    /// attempts but none after the last, while the log still gets one line per attempt, counted
    /// from 0.
    /// </summary>
    [Fact]
    public void RetryAsync_that_never_succeeds_makes_three_attempts_and_waits_twice_in_engine_time()
    {
        using var scene = new DataScene();
        var attemptTimes = new List<double>();
        var task = scene.Web.RetryAsync(
            () =>
            {
                attemptTimes.Add(scene.Driver.Engine.Time.Time);
                return Task.FromResult(false);
            },
            3,
            TimeSpan.FromSeconds(2));

        Assert.False(scene.Await(task));
        Assert.Equal(3, attemptTimes.Count);
        // The lower bound forgives rounding of 0.0001 s; the upper one allows two sixtieths of a
        // second, since a wait can only end on an engine step.
        Assert.InRange(attemptTimes[1] - attemptTimes[0], 2.0 - 1e-4, 2.0 + (2.0 / 60));
        Assert.InRange(attemptTimes[2] - attemptTimes[1], 2.0 - 1e-4, 2.0 + (2.0 / 60));
        Assert.Equal(["Retrying task for 0 time", "Retrying task for 1 time", "Retrying task for 2 time"],
            scene.Driver.LogMessages.Where(m => m.StartsWith("Retrying", StringComparison.Ordinal)));
    }

    [Fact]
    public void RetryAsync_that_succeeds_on_the_second_attempt_waits_once()
    {
        using var scene = new DataScene();
        var attempts = 0;
        // The counter makes the first attempt return false and the second true, so one 2 s wait is
        // expected and the third attempt is never used.
        var task = scene.Web.RetryAsync(() => Task.FromResult(++attempts == 2), 3, TimeSpan.FromSeconds(2));
        var start = scene.Driver.Engine.Time.Time;

        Assert.True(scene.Await(task));
        Assert.Equal(2, attempts);
        Assert.InRange(scene.Driver.Engine.Time.Time - start, 2.0 - 1e-4, 2.0 + (3.0 / 60));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void RetryAsync_without_attempts_never_runs_the_action(int maxRetries)
    {
        using var scene = new DataScene();
        var ran = false;

        // The assignment also yields true, so had the action run, both the result and the flag
        // would show it.
        Assert.False(scene.Await(scene.Web.RetryAsync(() => Task.FromResult(ran = true), maxRetries, TimeSpan.FromSeconds(1))));
        Assert.False(ran);
    }

    [Fact]
    public void RetryAsync_stops_at_the_first_exception()
    {
        using var scene = new DataScene();
        var attempts = 0;
        // The action throws directly instead of returning a failed task, and a second attempt
        // would succeed. An attempt count of 1 therefore shows that an exception ends the retries,
        // unlike a false result.
        var task = scene.Web.RetryAsync(() => ++attempts == 1 ? throw new InvalidOperationException("boom") : Task.FromResult(true), 3, TimeSpan.Zero);

        Assert.Throws<InvalidOperationException>(() => scene.Await(task));
        Assert.Equal(1, attempts);
    }

    /// <summary>
    /// Ten characters in pieces of 4 give 4, 4 and a remainder of 2. A text of exactly 4 gives one
    /// piece with no empty one after it, and empty or null text gives a fixed line.
    /// </summary>
    [Theory]
    [InlineData("abcdefghij", 4, new[] { "abcd", "efgh", "ij" })]
    [InlineData("abcd", 4, new[] { "abcd" })]
    [InlineData("", 4, new[] { "The string is null or empty." })]
    [InlineData(null, 3, new[] { "The string is null or empty." })]
    public void LogLongString_writes_one_line_per_piece(string? text, int chunkSize, string[] expected)
    {
        using var scene = new DataScene();
        // The whole log is compared below, so anything logged while the scene was built has to go
        // first.
        scene.Driver.ClearLog();

        WebRequestHandler.LogLongString(text, chunkSize);

        Assert.Equal(expected, scene.Driver.LogMessages);
    }

    /// <summary>A one-shot HTTP peer on 127.0.0.1: reads one request, writes a fixed answer (or nothing) and closes.</summary>
    private sealed class SilentListener : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so listeners can run side by side.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Completes with the text of the first request read; later connections do not change it.
        /// </summary>
        private readonly Task<string> served;

        /// <summary>
        /// The answer is sent as it stands, so the caller must write the status line, headers and a
        /// fitting Content-Length itself. bodyBytes follow it unencoded and are used only when
        /// there is an answer.
        /// </summary>
        public SilentListener(string? answer, byte[]? bodyBytes = null)
        {
            // Start must come before the address is built, since the real port is known only after
            // binding.
            listener.Start();
            BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
            // Every connection gets the same treatment: the client may retry a GET on a new connection.
            var first = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            served = first.Task;
            // The loop serves one connection at a time and is not awaited; it ends when Dispose
            // stops the listener and the pending accept throws.
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    TcpClient client;
                    try
                    {
                        client = await listener.AcceptTcpClientAsync();
                    }
                    catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
                    {
                        return;
                    }

                    using (client)
                    {
                        var stream = client.GetStream();
                        // The request is read to its end before anything is sent, and TrySetResult
                        // ignores a second request instead of throwing.
                        first.TrySetResult(await ReadRequestAsync(stream));
                        if (answer is not null)
                        {
                            await stream.WriteAsync(Encoding.ASCII.GetBytes(answer));
                            if (bodyBytes is not null)
                            {
                                await stream.WriteAsync(bodyBytes);
                            }

                            await stream.FlushAsync();
                        }

                        // Ends both directions at once, so a client still waiting for promised
                        // bytes sees the stream end instead of waiting for its time-out.
                        client.Client.Shutdown(SocketShutdown.Both);
                    }
                }
            });
        }

        public string BaseUrl { get; }

        /// <summary>
        /// Blocks for up to 10 s until a request has been read in full, then throws, so a request
        /// that never came fails the test with a clear message.
        /// </summary>
        public string ReceivedRequest => served.Wait(TimeSpan.FromSeconds(10)) ? served.Result : throw new TimeoutException("No request arrived.");

        public void Dispose() => listener.Stop();

        /// <summary>
        /// Collects bytes until the headers and the announced body are complete, or until the
        /// client closes. The text is searched again after each read because the blank line or the
        /// body may be split over several reads.
        /// </summary>
        private static async Task<string> ReadRequestAsync(NetworkStream stream)
        {
            var received = new List<byte>();
            var buffer = new byte[4096];
            while (true)
            {
                // ASCII decoding gives one character per byte, so a position in this text is also
                // a byte offset. The returned text is decoded as UTF-8 instead, to keep the body's
                // characters.
                var text = Encoding.ASCII.GetString([.. received]);
                var headerEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (headerEnd >= 0)
                {
                    var length = ContentLength(text[..headerEnd]);
                    // The 4 is the blank line itself. For the purchase of abc the read is complete
                    // at headerEnd + 4 + 17 bytes.
                    if (received.Count >= headerEnd + 4 + length)
                    {
                        return Encoding.UTF8.GetString([.. received]);
                    }
                }

                var read = await stream.ReadAsync(buffer);
                // Zero bytes means that the client has closed its side; whatever arrived is
                // returned, even if incomplete.
                if (read == 0)
                {
                    return Encoding.UTF8.GetString([.. received]);
                }

                // Only the first read bytes are new; the rest of the buffer may hold data from an
                // earlier pass.
                received.AddRange(buffer.AsSpan(0, read).ToArray());
            }
        }

        private static int ContentLength(string headers)
        {
            foreach (var line in headers.Split("\r\n"))
            {
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                {
                    return int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                }
            }

            // A request without the header, such as a GET, has no body to wait for and is complete
            // at the blank line.
            return 0;
        }
    }

    /// <summary>Accepts connections, reads the request, sends the partial answer if any, then says nothing more until disposed.</summary>
    private sealed class StallingListener : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// One token ends the accept loop and every held connection together.
        /// </summary>
        private readonly CancellationTokenSource stop = new();
        /// <summary>
        /// Raised on the thread pool and read by the test's thread, hence the Interlocked and
        /// Volatile calls.
        /// </summary>
        private int connections;

        public StallingListener(string? partialAnswer)
        {
            listener.Start();
            BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
            _ = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    TcpClient client;
                    try
                    {
                        client = await listener.AcceptTcpClientAsync(stop.Token);
                    }
                    catch (Exception ex) when (ex is SocketException or ObjectDisposedException or OperationCanceledException)
                    {
                        return;
                    }

                    // Counted on accept, before any byte is read, so a client that gives up at
                    // once still counts.
                    Interlocked.Increment(ref connections);
                    // Not awaited, so the loop can accept further connections while earlier ones
                    // are still held; awaiting it would block the loop until disposal.
                    _ = HoldAsync(client, partialAnswer);
                }
            });
        }

        public string BaseUrl { get; }

        public int Connections => Volatile.Read(ref connections);

        public void Dispose()
        {
            // Cancelling first wakes the pending accept and the held connections, which then close
            // their clients; after that the port is released.
            stop.Cancel();
            listener.Stop();
        }

        private async Task HoldAsync(TcpClient client, string? partialAnswer)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    // One read is enough, as the content is never looked at.
                    _ = await stream.ReadAsync(buffer, stop.Token);
                    if (partialAnswer is not null)
                    {
                        await stream.WriteAsync(Encoding.ASCII.GetBytes(partialAnswer), stop.Token);
                        await stream.FlushAsync(stop.Token);
                    }

                    // Waiting here keeps the using block from closing the client. If the method
                    // returned, the client would see a dropped connection at once and its time-out
                    // would not be tested.
                    await Task.Delay(Timeout.Infinite, stop.Token);
                }
                catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException)
                {
                    // The test is over or the client gave up: the connection just closes.
                }
            }
        }
    }
}
