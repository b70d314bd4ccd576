/*
 * Starts three server processes on one database and fires overlapping purchases at them, to check
 * that points are spent exactly once each. A login at the first server yields a token that all
 * three must accept, which works because they are given the same signing secret. Purchases then go
 * round-robin to the servers, and the test checks the answers, the owned assets seen through each
 * server and the balances returned. ServerProcess launches a child, waits until it prints its
 * address, and kills it when disposed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace MyApp.Server.Tests;

/// <summary>Several server processes sharing one database (one SQLite file, or one PostgreSQL database) behind no balancer but round-robin.</summary>
public sealed class ScaleOutTests
{
    private const int Servers = 3;

    [Fact]
    public async Task Purchases_spread_over_several_server_processes_on_one_database_never_overspend()
    {
        using var temp = new TempFolder();
        // The two numbers are the asset count and the price, so 100 starting points pay for 100 /
        // 10 = 10 assets.
        var (json, ids) = Metadata.Uniform(30, 10);
        var metadata = Metadata.Write(temp.Path, json);
        // Each server must verify tokens that another one issued, so a single secret, 48 hex
        // characters long, goes to all of them.
        var secret = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24));
        // Null means SQLite, where the servers share one data folder and so one file. With
        // PostgreSQL they share the database, and each has a data folder of its own.
        var postgres = TestStorage.IsPostgres ? TestStorage.NewPostgresDatabase() : null;
        var processes = new List<ServerProcess>();
        try
        {
            // All start at once: the schema is created by exactly one of them while the others wait.
            var starting = Enumerable.Range(0, Servers).Select(i => Task.Run(() => ServerProcess.Start(
                Path.Combine(temp.Path, postgres is null ? "data" : "data" + i), metadata, secret, postgres))).ToArray();
            processes.AddRange(await Task.WhenAll(starting));
            var clients = processes.Select(p => new HttpClient { BaseAddress = new Uri(p.BaseUrl) }).ToArray();

            var token = await LoginAsync(clients[0], "buyer");
            // 100 points buy 10 of the 30 assets; every asset is asked for three times, through every server.
            var plan = ids.SelectMany(id => Enumerable.Repeat(id, 3)).ToArray();
            // The fixed seed gives the same request order on each run; only the interleaving of
            // the 90 requests varies.
            new Random(18).Shuffle(plan);
            // Each request writes just the slot of its own index, so the parallel bodies need no
            // lock.
            var outcomes = new (HttpStatusCode Status, string Body)[plan.Length];
            await Parallel.ForEachAsync(Enumerable.Range(0, plan.Length), new ParallelOptions { MaxDegreeOfParallelism = 30 }, async (i, ct) =>
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/avatar/purchase")
                {
                    Content = new StringContent($$"""{"assetId":"{{plan[i]}}"}""", Encoding.UTF8, "application/json"),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                // Requests 0, 1 and 2 go to servers 0, 1 and 2, request 3 to server 0 again, so
                // purchases compete across processes and not just inside one.
                using var response = await clients[i % Servers].SendAsync(request, ct);
                outcomes[i] = (response.StatusCode, await response.Content.ReadAsStringAsync(ct));
            });

            // A refusal must have exactly one of these two bodies; a server error or a database
            // lock failure reaching the client fails here with its status and text.
            Assert.All(outcomes, o => Assert.True(
                o.Status == HttpStatusCode.OK || o.Body is """{"data":null,"errors":[302]}""" or """{"data":null,"errors":[303]}""", $"{o.Status} {o.Body}"));
            Assert.Equal(10, outcomes.Count(o => o.Status == HttpStatusCode.OK));
            // Each server must report the same ten assets, including those bought through the
            // others. Comparing both the distinct count and the plain count catches an asset
            // listed twice.
            foreach (var client in clients)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "/api/v1/avatar/purchased");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var response = await client.SendAsync(request);
                using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                var owned = body.RootElement.GetProperty("data").EnumerateArray().Select(r => r.GetProperty("id").GetString()).ToList();
                Assert.Equal(10, owned.Distinct().Count());
                Assert.Equal(10, owned.Count);
            }

            // Each successful purchase returns the balance it left. Sorted, these must be 0 to 90
            // in steps of 10: had two purchases started from the same balance, one value would
            // appear twice and another would be missing.
            var balances = outcomes.Where(o => o.Status == HttpStatusCode.OK)
                .Select(o => JsonDocument.Parse(o.Body).RootElement.GetProperty("data").GetProperty("individualPointsBalance").GetInt64())
                .Order().ToList();
            Assert.Equal([0, 10, 20, 30, 40, 50, 60, 70, 80, 90], balances);
            foreach (var client in clients)
            {
                client.Dispose();
            }
        }
        finally
        {
            // Runs after a failed assertion too, so no started child in the list outlives the
            // test, and the children are stopped before the temporary folder is disposed.
            foreach (var process in processes)
            {
                process.Dispose();
            }
        }
    }

    private static async Task<string> LoginAsync(HttpClient http, string userId)
    {
        using var response = await http.PostAsJsonAsync("/auth/dev-login", new { userId });
        response.EnsureSuccessStatusCode();
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return body.RootElement.GetProperty("token").GetString()!;
    }

    /// <summary>The server's own executable in a child process, with the shared secret and database in its environment.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process process;

        private ServerProcess(Process process, string baseUrl)
        {
            this.process = process;
            BaseUrl = baseUrl;
        }

        public string BaseUrl { get; }

        /// <summary>
        /// Blocks its caller until the child prints its address or fails to, which is why the test
        /// wraps each call in Task.Run to start the servers side by side.
        /// </summary>
        public static ServerProcess Start(string dataFolder, string metadata, string secret, string? postgres)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "avatar-server.dll"), "--data", dataFolder, "--metadata", metadata, "--starting-points", "100" })
            {
                // ArgumentList quotes each entry itself, so a folder path with spaces stays one
                // argument.
                start.ArgumentList.Add(arg);
            }
            start.Environment[AvatarServerOptions.TokenSecretEnvironmentVariable] = secret;
            if (postgres is not null)
            {
                start.Environment[AvatarServerOptions.PostgresEnvironmentVariable] = postgres;
            }
            var process = Process.Start(start)!;
            // Error output is read from the beginning: a full pipe would block the child, and the
            // text is needed if the start fails.
            var errors = process.StandardError.ReadToEndAsync();
            var listening = Task.Run(() =>
            {
                // Reads past other output until the address line. ReadLine gives null once the
                // child closes its output, so a child that exits early ends the wait without using
                // up the 60 seconds.
                for (var line = process.StandardOutput.ReadLine(); line is not null; line = process.StandardOutput.ReadLine())
                {
                    if (line.StartsWith("avatar-server listening on ", StringComparison.Ordinal))
                    {
                        return line["avatar-server listening on ".Length..];
                    }
                }
                return null;
            });
            // Covers both failures: no address within the time limit, and output that ended
            // without one.
            if (!listening.Wait(TimeSpan.FromSeconds(60)) || listening.Result is not { } url)
            {
                process.Kill(entireProcessTree: true);
                // The child must be gone before errors.Result is read, since that task completes
                // only when the error stream closes.
                process.WaitForExit();
                throw new InvalidOperationException("A server process did not start: " + errors.Result);
            }
            // Keeps emptying the output after the address was found, so later log lines can't fill
            // the pipe and stall the server.
            _ = process.StandardOutput.ReadToEndAsync();
            return new ServerProcess(process, url);
        }

        public void Dispose()
        {
            // A child may already have ended by itself; otherwise its whole process tree is
            // killed, with up to ten seconds for it to go.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(TimeSpan.FromSeconds(10));
            }
            process.Dispose();
        }
    }
}
