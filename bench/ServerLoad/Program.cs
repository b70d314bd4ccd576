/*
 * Reads the command line, picks one kind of load run and returns its exit code. Without a mode
 * switch, Main makes a temporary folder and RunAsync drives a single user's purchases against a
 * server from LoadServer. RunAsync stores one Outcome per planned request, then reads the owned
 * assets and the final balance. Report compares these three sources with one another, so a lost or
 * doubled debit shows up as a disagreement.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using MyApp.Server;
using MyApp.Server.Hosting;

namespace ServerLoad;

/// <summary>
/// Fires many concurrent purchases by one user at an in-process server and checks the books:
/// the balance never goes negative, no asset is bought twice, and the debits add up.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Also bounds the plan and result arrays, which hold one entry per request.
    /// </summary>
    private const int MaxRequests = 100_000;

    /// <summary>
    /// The modes are tested in order and the first one found wins: --parts, --table, --clients,
    /// then the plain run. Options out of range print the usage and return 2, apart from the 0 and
    /// 1 that Report gives for passed and failed checks.
    /// </summary>
    private static async Task<int> Main(string[] args)
    {
        // The server runs here as in its own process (avatar-server), sockets' completions inline.
        var inline = SocketEventThreads.RunCompletionsInline();
        // Goes to standard error, apart from the figures that Report writes to standard output.
        await Console.Error.WriteLineAsync($"ServerLoad: socket completions {(inline ? "inline on their event threads, as in avatar-server" : "on the thread pool")}");
        if (Array.IndexOf(args, "--parts") >= 0)
        {
            var rounds = Option(args, "--runs", 5);
            if (rounds is < 1 or > 50)
            {
                await Console.Error.WriteLineAsync("usage: ServerLoad --parts [--runs 1..50]");
                return 2;
            }
            return await RefusalParts.RunAsync(rounds);
        }
        if (Array.IndexOf(args, "--table") >= 0)
        {
            var rounds = Option(args, "--runs", 3);
            var seconds = Option(args, "--seconds", 5);
            // 0 stands for no restriction and is passed on as null below.
            var only = Option(args, "--only", 0);
            if (rounds is < 1 or > 50 || seconds is < 1 or > 600 || only is not (0 or 1 or 64))
            {
                await Console.Error.WriteLineAsync("usage: ServerLoad --table [--runs 1..50] [--seconds 1..600] [--only 1|64] [--refusals]");
                return 2;
            }
            // The third argument is half the seconds but at least 1: 5 gives 2.5, and 1 gives 1
            // instead of 0.5.
            return await PurchaseTable.RunAsync(rounds, seconds, Math.Max(1, seconds / 2.0), only == 0 ? null : only,
                refusalsOnly: Array.IndexOf(args, "--refusals") >= 0);
        }
        if (Array.IndexOf(args, "--clients") >= 0)
        {
            // The switch that selects this mode also carries its number; without a valid number
            // after it, 100 clients are used.
            var clients = Option(args, "--clients", 100);
            var seconds = Option(args, "--seconds", 10);
            if (clients is < 1 or > 1000 || seconds is < 1 or > 600)
            {
                await Console.Error.WriteLineAsync("usage: ServerLoad --clients 1..1000 [--seconds 1..600] [--assets N]");
                return 2;
            }
            return await ClientsLoad.RunAsync(clients, seconds, Option(args, "--assets", 40));
        }

        // With the defaults, 2000 requests fall on 200 assets and points for 80 purchases, so both
        // refusals, already owned and not enough points, can occur.
        var requests = Option(args, "--requests", 2000);
        var assets = Option(args, "--assets", 200);
        var cost = Option(args, "--cost", 25);
        var affordable = Option(args, "--affordable", 80);
        var concurrency = Option(args, "--concurrency", 64);
        if (requests is < 1 or > MaxRequests || assets < 1 || cost < 1 || affordable < 0 || concurrency < 1)
        {
            await Console.Error.WriteLineAsync($"usage: ServerLoad [--requests 1..{MaxRequests}] [--assets N] [--cost N] [--affordable N] [--concurrency N]");
            return 2;
        }

        var root = Path.Combine(Path.GetTempPath(), "avatar-server-load", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            // Awaited inside the try, so RunAsync has disposed its server before the folder is
            // deleted.
            return await RunAsync(root, requests, assets, cost, affordable, concurrency);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static async Task<int> RunAsync(string root, int requests, int assets, long cost, int affordable, int concurrency)
    {
        // An exact multiple of the cost, 25 * 80 = 2000 by default, so buying everything
        // affordable ends at exactly 0.
        var startingBalance = cost * affordable;
        var (host, ids) = await LoadServer.StartAsync(root, assets, cost, startingBalance);
        await using var server = host;
        // As many connections as parallel requests, so the latencies do not include waiting for a
        // free connection in the client.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency })
        {
            BaseAddress = new Uri(server.BaseUrl),
        };

        // Warm the JIT and the connection pool on another user, so the timed run measures steady state.
        var warmToken = await LoadServer.LoginAsync(http, "warmup");
        await Parallel.ForEachAsync(ids.Take(Math.Min(assets, 50)), new ParallelOptions { MaxDegreeOfParallelism = concurrency },
            async (id, _) => await LoadServer.PurchaseAsync(http, warmToken, id));

        var token = await LoadServer.LoginAsync(http, "load");
        // The fixed seed gives the same plan for the same options, which keeps runs comparable.
        var random = new Random(20261223);
        // Goes round the ids, so the requests spread evenly: by default each asset is asked for 10
        // times. The shuffle then mixes the repeats, so that purchases of one asset meet at
        // varying moments.
        var plan = Enumerable.Range(0, requests).Select(i => ids[i % assets]).ToArray();
        random.Shuffle(plan);

        // Each request writes only its own slot, so no lock is needed, and the shared index ties
        // results[i] to plan[i] whatever order the answers come in.
        var results = new Outcome[requests];
        var clock = Stopwatch.StartNew();
        await Parallel.ForEachAsync(Enumerable.Range(0, requests), new ParallelOptions { MaxDegreeOfParallelism = concurrency },
            async (i, _) => results[i] = await LoadServer.PurchaseAsync(http, token, plan[i]));
        clock.Stop();

        // Read only after every purchase has been answered and the clock stopped, so the books are
        // final and these reads are not timed.
        var owned = await OwnedAsync(http, token);
        var finalBalance = (await server.Admin.GetPointsAsync("load"))!.Value.PointsBalance;
        return Report(results, plan, owned, startingBalance, finalBalance, cost, affordable, concurrency, clock.Elapsed);
    }

    /// <summary>
    /// Runs every check before printing, so one run shows all the broken rules together. Returns 0
    /// when all hold, otherwise 1.
    /// </summary>
    private static int Report(Outcome[] results, string[] plan, List<string> owned, long startingBalance, long finalBalance,
        long cost, int affordable, int concurrency, TimeSpan elapsed)
    {
        // Pairs each outcome with its asset through the index, as an Outcome does not name the
        // asset. Item2 in the checks below is that id.
        var bought = results.Select((r, i) => (r, plan[i])).Where(x => x.r.Status == HttpStatusCode.OK).ToList();
        var failures = new List<string>();
        void Check(bool holds, string what)
        {
            if (!holds)
            {
                failures.Add(what);
            }
        }

        Check(bought.All(b => b.r.Balance >= 0), "a purchase reported a negative balance");
        Check(finalBalance >= 0, $"the final balance {finalBalance} is negative");
        Check(bought.Select(b => b.Item2).Distinct().Count() == bought.Count, "an asset was bought twice");
        Check(owned.Count == owned.Distinct().Count(), "the purchased list repeats an asset");
        Check(owned.Count == bought.Count, $"{owned.Count} owned assets but {bought.Count} successful purchases");
        // By default, 80 purchases of 25 must match a debit of 2000 - 0.
        Check(bought.Count * cost == startingBalance - finalBalance,
            $"{bought.Count} purchases x {cost} != debit {startingBalance - finalBalance}");
        // Each debit takes at least 1 point and nothing here adds points, so every success must
        // leave a different balance. If two purchases both read 100 and both wrote 75, one debit
        // would be lost and 75 would appear twice.
        Check(bought.Select(b => b.r.Balance).Distinct().Count() == bought.Count, "two purchases reported the same balance after the debit");
        Check(bought.Count <= affordable, $"{bought.Count} purchases but the balance affords {affordable}");
        // Any other failure, such as a server error, counts as a violation even if the balances
        // agree.
        Check(results.All(r => r.Status == HttpStatusCode.OK || r.Code is 302 or 303), "a refusal other than 302 or 303");

        var latencies = results.Select(r => r.Elapsed.TotalMilliseconds).Order().ToArray();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"requests {results.Length}, concurrency {concurrency}, elapsed {elapsed.TotalSeconds:F3} s"));
        Console.WriteLine(string.Create(inv, $"throughput {results.Length / elapsed.TotalSeconds:F0} requests/s"));
        Console.WriteLine(string.Create(inv,
            $"latency ms p50 {Percentile(latencies, 0.50):F2}, p90 {Percentile(latencies, 0.90):F2}, p99 {Percentile(latencies, 0.99):F2}, max {latencies[^1]:F2}"));
        Console.WriteLine($"bought {bought.Count}, already owned (302) {results.Count(r => r.Code == 302)}, not enough points (303) {results.Count(r => r.Code == 303)}");
        Console.WriteLine($"balance {startingBalance} -> {finalBalance}");
        foreach (var failure in failures)
        {
            Console.WriteLine("VIOLATION: " + failure);
        }
        Console.WriteLine(failures.Count == 0 ? "books balance: ok" : "books balance: FAILED");
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Needs a sorted array with at least one element, which Main ensures by requiring at least one
    /// request. For 2000 values, 0.5 gives index 1000.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>
    /// Returns a list, not a set, so that Report can notice an asset listed twice. A status outside
    /// the 2xx range throws and ends the run.
    /// </summary>
    private static async Task<List<string>> OwnedAsync(HttpClient http, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/v1/avatar/purchased");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return [.. body.RootElement.GetProperty("data").EnumerateArray().Select(row => row.GetProperty("id").GetString()!)];
    }

    /// <summary>
    /// Returns the fallback when the name is absent, is the last argument, or is not followed by
    /// plain digits. NumberStyles.None accepts no sign, so "--cost -5" gives the default 25 and not
    /// an error.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var value)
            ? value
            : fallback;
    }
}
