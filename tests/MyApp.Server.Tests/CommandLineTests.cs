/*
 * Runs avatar-server as a child process and checks it from outside, through its printed lines, its
 * HTTP answers, its exit code and its error stream. StartServer launches it. The tests that talk
 * to it must call ReadLineAsync first, because the address to connect to comes from the first line
 * printed. The tests that stop it do so with a real signal, then wait for the exit before they
 * read the exit code or the whole log. DevLoginAsync and PurchaseAsync are the HTTP steps of the
 * lock test.
 */
using System.Diagnostics;
using System.Net;

namespace MyApp.Server.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Bounds a single wait, not a whole test: each use starts a fresh count of 30 seconds, so a
    /// server that hangs fails the test instead of stalling the run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task The_program_prints_its_address_and_data_folder_serves_and_exits_cleanly_on_sigterm()
    {
        // Stopping the server needs the Unix kill command, so on Windows the test returns here and
        // counts as passed.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var temp = new TempFolder();
        var dataFolder = Path.Combine(temp.Path, "data");
        // Port 0 lets the system choose a free port, so the test cannot collide with one in use;
        // the real port is known only from the line the server prints.
        using var process = StartServer("--urls", "http://127.0.0.1:0", "--data", dataFolder, "--starting-points", "5", "--sync-every-commit");
        try
        {
            var first = await ReadLineAsync(process);
            Assert.StartsWith("avatar-server listening on http://127.0.0.1:", first, StringComparison.Ordinal);
            Assert.Equal("data folder: " + dataFolder, await ReadLineAsync(process));

            using var http = new HttpClient { BaseAddress = new Uri(first["avatar-server listening on ".Length..]) };
            Assert.Equal("ok", await http.GetStringAsync(new Uri("/health", UriKind.Relative)));

            // Process.Kill would end the server on Unix with a signal it cannot handle, so the
            // kill command sends SIGTERM and lets the server shut down by itself.
            using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            await kill.WaitForExitAsync();
            using var timeout = new CancellationTokenSource(Limit);
            await process.WaitForExitAsync(timeout.Token);
            Assert.Equal(0, process.ExitCode);
            Assert.True(File.Exists(Path.Combine(dataFolder, "avatar.db")));
        }
        finally
        {
            // Disposing a Process does not end it, so a failed assertion would leave the server
            // running. This must happen before the temporary folder, declared earlier and so
            // disposed later, goes away.
            if (!process.HasExited)
            {
                process.Kill();
            }
        }
    }

    // Quiet, the server keeps no request log at all (so hosting starts no activity per request); verbose, it logs
    // each request's line, never the bearer token that came with it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Verbose_logs_the_request_lines_without_the_token_and_quiet_logs_none(bool verbose)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var temp = new TempFolder();
        using var process = StartServer([.. (string[])["--data", Path.Combine(temp.Path, "data")], .. verbose ? (string[])["--verbose"] : []]);
        try
        {
            // Reading starts before the first request, because a full error pipe would block a
            // verbose server. The task ends only when the stream closes, so it is awaited after
            // the exit.
            var errors = process.StandardError.ReadToEndAsync();
            var first = await ReadLineAsync(process);
            using var http = new HttpClient { BaseAddress = new Uri(first["avatar-server listening on ".Length..]) };
            Assert.Equal("ok", await http.GetStringAsync(new Uri("/health", UriKind.Relative)));
            using var login = await http.PostAsync(new Uri("/auth/dev-login", UriKind.Relative),
                new StringContent("""{"userId":"alice"}""", System.Text.Encoding.UTF8, "application/json"));
            using var body = System.Text.Json.JsonDocument.Parse(await login.Content.ReadAsStringAsync());
            var token = body.RootElement.GetProperty("token").GetString()!;
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri("/api/v1/avatar/purchased", UriKind.Relative));
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            using (var purchased = await http.SendAsync(request))
            {
                Assert.Equal(HttpStatusCode.OK, purchased.StatusCode);
            }

            using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            await kill.WaitForExitAsync();
            using var timeout = new CancellationTokenSource(Limit);
            await process.WaitForExitAsync(timeout.Token);
            var log = await errors.WaitAsync(timeout.Token);
            // Comparing with verbose checks both ways: with true the text must be in the log, with
            // false it must be absent.
            Assert.Equal(verbose, log.Contains("Request starting HTTP/1.1 GET http://127.0.0.1", StringComparison.Ordinal));
            Assert.Equal(verbose, log.Contains("/api/v1/avatar/purchased", StringComparison.Ordinal));
            Assert.DoesNotContain(token, log, StringComparison.Ordinal);
            // The third dot-separated part of the token is looked for alone as well, so a log that
            // holds just that part fails too.
            Assert.DoesNotContain(token.Split('.')[2], log, StringComparison.Ordinal);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
        }
    }

    // The program runs socket completions on the sockets' event threads, each serving many connections. A purchase
    // whose write waits for a lock another process holds on the database file must wait off those threads: every
    // other connection (more than there are event threads) keeps answering health checks and refusals meanwhile.
    [Fact]
    public async Task A_purchase_waiting_for_a_lock_on_the_database_holds_up_no_other_connection()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        const string free = "00000000-0000-0000-0000-0000000000f1";
        const string dear = "00000000-0000-0000-0000-0000000000d1";
        using var temp = new TempFolder();
        var dataFolder = Path.Combine(temp.Path, "data");
        // With no starting points, the asset that costs 0 can be bought, which needs a write,
        // while the one that costs 10 is refused however often it is asked for.
        var metadata = Metadata.Write(temp.Path, Metadata.Array(Metadata.Row(free, "free", 0), Metadata.Row(dear, "dear", 10)));
        using var process = StartServer("--data", dataFolder, "--metadata", metadata, "--starting-points", "0");
        try
        {
            var baseUrl = new Uri((await ReadLineAsync(process))["avatar-server listening on ".Length..]);
            using var buyerHttp = new HttpClient { BaseAddress = baseUrl };
            var buyer = await DevLoginAsync(buyerHttp, "buyer");
            // Each HttpClient has its own connection pool, so the clients do not share
            // connections; 8 processors give 18 clients. ToList matters, since a lazy sequence
            // would create new clients at each enumeration.
            var clients = Enumerable.Range(0, 2 * Environment.ProcessorCount + 2).Select(_ => new HttpClient { BaseAddress = baseUrl }).ToList();
            try
            {
                var refuser = await DevLoginAsync(clients[0], "refuser");
                // A first round before the lock is taken opens the connections and shows that the
                // answers are right without it.
                await AnswerAllAsync(clients, refuser);

                using var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dataFolder, "avatar.db")};Pooling=False");
                holder.Open();
                // BEGIN IMMEDIATE takes SQLite's write lock at once, where a plain BEGIN would
                // wait for the first statement that needs it. The purchase must start after this.
                Execute(holder, "BEGIN IMMEDIATE;");
                // Not awaited here: the purchase can finish only after the ROLLBACK further down,
                // which this method itself has to reach.
                var purchase = PurchaseAsync(buyerHttp, buyer, free);
                // Each round asks every connection once; a connection on the event thread of a waiting write gets
                // no answer until the lock goes, seconds later.
                var watch = Stopwatch.StartNew();
                // Runs at least three rounds and for at least 300 ms. Rounds of 20 ms give about
                // 15 of them, while rounds of 200 ms stop after the third, at 600 ms.
                for (var round = 0; round < 3 || watch.ElapsedMilliseconds < 300; round++)
                {
                    await AnswerAllAsync(clients, refuser).WaitAsync(TimeSpan.FromSeconds(4));
                }
                // If the purchase had already finished, it never waited for the lock and the
                // rounds above would prove nothing.
                Assert.False(purchase.IsCompleted, "the purchase did not wait for the lock");
                Execute(holder, "ROLLBACK;");

                var (status, body) = await purchase.WaitAsync(Limit);
                Assert.Equal(HttpStatusCode.OK, status);
                Assert.Contains("\"individualPointsBalance\":0", body, StringComparison.Ordinal);
            }
            finally
            {
                clients.ForEach(client => client.Dispose());
            }
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
        }

        // The clients run side by side, but each one sends its health check and its purchase in
        // turn. WhenAll passes on a failed assertion from any client.
        static async Task AnswerAllAsync(List<HttpClient> clients, string refuser) =>
            await Task.WhenAll(clients.Select(async client =>
            {
                Assert.Equal("ok", await client.GetStringAsync(new Uri("/health", UriKind.Relative)));
                var (status, body) = await PurchaseAsync(client, refuser, dear);
                Assert.Equal(HttpStatusCode.BadRequest, status);
                Assert.Equal("""{"data":null,"errors":[303]}""", body);
            }));

        // A transaction belongs to its connection, so BEGIN and ROLLBACK must both go through the
        // same open one.
        static void Execute(Microsoft.Data.Sqlite.SqliteConnection connection, string sql)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// The user id goes into the JSON unescaped, so it must hold no quotes or backslashes. A failed
    /// login throws before the body is parsed.
    /// </summary>
    private static async Task<string> DevLoginAsync(HttpClient http, string userId)
    {
        using var login = await http.PostAsync(new Uri("/auth/dev-login", UriKind.Relative),
            new StringContent($$"""{"userId":"{{userId}}"}""", System.Text.Encoding.UTF8, "application/json"));
        login.EnsureSuccessStatusCode();
        using var body = System.Text.Json.JsonDocument.Parse(await login.Content.ReadAsStringAsync());
        return body.RootElement.GetProperty("token").GetString()!;
    }

    /// <summary>
    /// Returns the status and body without judging them, so callers can check refusals as well as
    /// successes. The token is set on the request, which leaves the client free of any user.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> PurchaseAsync(HttpClient http, string token, string assetId)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri("/api/v1/avatar/purchase", UriKind.Relative))
        {
            Content = new StringContent($$"""{"assetId":"{{assetId}}"}""", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The cases are no arguments, an option without its value, an unknown option and a negative
    /// number. Removing empty entries turns "" into no arguments at all, rather than one empty
    /// argument.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("--data")]
    [InlineData("--data x --bogus")]
    [InlineData("--data x --starting-points -4")]
    public async Task Bad_arguments_print_the_usage_and_exit_with_2(string commandLine)
    {
        using var process = StartServer(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        using var timeout = new CancellationTokenSource(Limit);
        // The error stream is read to its end before the wait for the exit, so the child cannot
        // block on a full pipe.
        var errors = await process.StandardError.ReadToEndAsync(timeout.Token);
        await process.WaitForExitAsync(timeout.Token);
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("usage: avatar-server", errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// The arguments are well formed here, so the exit code is 1 and not the 2 of a usage error.
    /// StartsWith allows no other error output before the message.
    /// </summary>
    [Fact]
    public async Task A_missing_metadata_file_is_reported_in_one_line_with_exit_code_1()
    {
        using var temp = new TempFolder();
        using var process = StartServer("--data", Path.Combine(temp.Path, "data"), "--metadata", Path.Combine(temp.Path, "absent.json"));
        using var timeout = new CancellationTokenSource(Limit);
        var errors = await process.StandardError.ReadToEndAsync(timeout.Token);
        await process.WaitForExitAsync(timeout.Token);
        Assert.Equal(1, process.ExitCode);
        Assert.StartsWith("avatar-server cannot start: The metadata file", errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Starts the server from the test's own output folder. The caller owns the process and must
    /// stop it as well as dispose it.
    /// </summary>
    private static Process StartServer(params string[] args)
    {
        // Redirecting the streams and changing the environment both require UseShellExecute to be
        // false. ArgumentList passes each argument whole, so a path with spaces stays one
        // argument.
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "avatar-server.dll"));
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        // The child inherits the environment of the test run, so a secret set there would
        // otherwise reach the server and change what is tested.
        info.Environment.Remove("AVATAR_SERVER_TOKEN_SECRET");
        return Process.Start(info)!;
    }

    /// <summary>
    /// A null line means the output has ended, as when the server stops early; it becomes an
    /// exception here, so callers always get a real line.
    /// </summary>
    private static async Task<string> ReadLineAsync(Process process)
    {
        using var timeout = new CancellationTokenSource(Limit);
        return await process.StandardOutput.ReadLineAsync(timeout.Token) ?? throw new InvalidOperationException("The server closed its output.");
    }
}
