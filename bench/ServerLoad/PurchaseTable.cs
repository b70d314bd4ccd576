using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using BenchShared;
using MyApp.Server;

namespace ServerLoad;

/// <summary>
/// The server rows of the benchmark table: successful purchases per second at 1 and 64 clients (every answer a
/// purchase, each client buying through its own users so nothing is ever refused), refusals per second (an owned
/// asset or too few points), and GET /health on the same server and clients as the reference. Each kind of run is
/// taken in turn with the others, every round; after each purchase run the books are checked. The refusals and the
/// health reference are taken twice: through HttpClient, as the module sends, and through a plain HTTP/1.1 client
/// (<see cref="PlainHttpConnection"/>) for both, whose own cost per request is small beside the server's; at one
/// client a third time through that client blocking on a thread of its own, so the client's side of a round trip is
/// one thread the kernel wakes.
/// </summary>
internal static class PurchaseTable
{
    private const int Assets = 1000;
    private const long Cost = 7;
    private const long StartingPoints = Assets * Cost;
    private const int OwnedByRefuser = 10;
    private static readonly int[] ClientCounts = [1, 64];

    /// <summary>
    /// Takes the rows of every client count, or of <paramref name="onlyClients"/> alone (a profile of one client's round
    /// trip); with <paramref name="refusalsOnly"/> the refusals and their health references only.
    /// </summary>
    public static async Task<int> RunAsync(int rounds, double seconds, double refusalSeconds, int? onlyClients = null, bool refusalsOnly = false)
    {
        int[] clientCounts = onlyClients is { } only ? [only] : ClientCounts;
        var root = Path.Combine(Path.GetTempPath(), "avatar-purchase-table", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            return await RunInAsync(root, rounds, seconds, refusalSeconds, clientCounts, refusalsOnly);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static async Task<int> RunInAsync(string root, int rounds, double seconds, double refusalSeconds, int[] clientCounts,
        bool refusalsOnly)
    {
        var (host, ids) = await LoadServer.StartAsync(root, Assets, Cost, StartingPoints);
        await using var server = host;
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = ClientCounts.Max() })
        {
            BaseAddress = new Uri(server.BaseUrl),
        };
        var engine = string.IsNullOrEmpty(Environment.GetEnvironmentVariable(AvatarServerOptions.PostgresEnvironmentVariable)) ? "SQLite" : "PostgreSQL";

        // The refuser owns the first assets and has no points left: each of its purchases is refused, 302 or 303.
        var refuserToken = await LoadServer.LoginAsync(http, "refuser");
        foreach (var id in ids.Take(OwnedByRefuser))
        {
            if ((await LoadServer.PurchaseAsync(http, refuserToken, id)).Status != HttpStatusCode.OK)
            {
                throw new InvalidOperationException("The refuser's first purchases failed.");
            }
        }
        await server.Admin.SetPointsAsync("refuser", 0);

        var users = new UserSource(http);
        var problems = new List<string>();
        var kinds = new List<(string Name, double Seconds, Func<double, Task<Run>> Run)>();
        foreach (var clients in clientCounts)
        {
            kinds.Add(($"health {clients}", seconds, s => HealthAsync(http, clients, s)));
            if (!refusalsOnly)
            {
                kinds.Add(($"buy {clients}", seconds, s => BuyAsync(http, server, users, ids, clients, s, problems)));
            }
            kinds.Add(($"refuse {clients}", refusalSeconds, s => RefuseAsync(http, refuserToken, ids, clients, s, problems)));
            kinds.Add(($"plain health {clients}", refusalSeconds, s => PlainHealthAsync(server, clients, s)));
            kinds.Add(($"plain refuse {clients}", refusalSeconds, s => PlainRefuseAsync(server, refuserToken, ids, clients, s, problems)));
            if (clients == 1)
            {
                kinds.Add(("blocking health 1", refusalSeconds, s => BlockingHealthAsync(server, 1, s)));
                kinds.Add(("blocking refuse 1", refusalSeconds, s => BlockingRefuseAsync(server, refuserToken, ids, 1, s, problems)));
            }
        }

        // One short untimed round warms the JIT, the connection pools and the database.
        foreach (var (_, _, run) in kinds)
        {
            await run(1.5);
        }
        var runs = kinds.ToDictionary(k => k.Name, _ => new List<Run>());
        for (var round = 0; round < rounds; round++)
        {
            foreach (var (name, kindSeconds, run) in kinds)
            {
                runs[name].Add(await run(kindSeconds));
            }
        }
        await CheckRefuserAsync(server, problems);

        BenchTable.Note(string.Create(CultureInfo.InvariantCulture,
            $"ServerLoad: {engine}, {rounds} interleaved rounds, purchases and health {seconds:0.#} s each, refusals {refusalSeconds:0.#} s each, {users.Count} buying users"));
        var rates = runs.ToDictionary(r => r.Key, r => r.Value.Select(run => run.PerSecond).ToList());
        foreach (var clients in clientCounts)
        {
            var health = rates[$"health {clients}"];
            var label = clients == 1 ? "1 client" : $"{clients} clients";
            if (!refusalsOnly)
            {
                RateRow($"server: successful purchases, {label}, books checked (target ≥ {(clients == 1 ? 2000 : 8000)}/s)", rates[$"buy {clients}"], health);
            }
            RateRow($"server: refused purchases (302, 303), {label} (target ≥ 10000/s)", rates[$"refuse {clients}"], health);
            RateRow($"server: refused purchases (302, 303), {label}, plain HTTP/1.1 client for both", rates[$"plain refuse {clients}"],
                rates[$"plain health {clients}"]);
            if (clients == 1)
            {
                RateRow("server: refused purchases (302, 303), 1 client, plain client blocking on its own thread for both (target ≥ 10000/s)",
                    rates["blocking refuse 1"], rates["blocking health 1"]);
            }
        }
        // The process's CPU time over the requests it answered, server and clients together (and the thread pool's
        // spinning while it waits): steadier than a rate on a busy machine. The bytes allocated are the process's too.
        foreach (var (name, kindRuns) in runs)
        {
            var cpu = kindRuns.Select(run => run.CpuMicrosecondsPerRequest).ToList();
            BenchTable.Note(string.Create(CultureInfo.InvariantCulture,
                $"ServerLoad: {name}: {BenchTable.Median(kindRuns.Select(r => r.PerSecond)):F0} /s, CPU per request {cpu.Min():F0} / {BenchTable.Median(cpu):F0} / {cpu.Max():F0} µs (min / median / max), "
                + $"{BenchTable.Median(kindRuns.Select(r => r.BytesAllocatedPerRequest)):F0} bytes allocated per request"));
        }
        foreach (var problem in problems.Take(20))
        {
            BenchTable.Note("VIOLATION: " + problem);
        }
        if (problems.Count > 0)
        {
            BenchTable.Note($"ServerLoad: the books do not balance ({problems.Count} violations)");
            return 1;
        }
        return 0;
    }

    private static void RateRow(string figure, List<double> rates, List<double> health)
    {
        var median = BenchTable.Median(rates);
        var reference = BenchTable.Median(health);
        BenchTable.Line(figure, Rate(rates.Min()), Rate(median), Rate(rates.Max()), $"GET /health {Rate(reference)}",
            BenchTable.Ratio(reference, median));
    }

    private static string Rate(double perSecond) => perSecond.ToString("0", CultureInfo.InvariantCulture) + " /s";

    /// <summary>Requests per second of clients each sending one request after another until the time is up, and the CPU they took.</summary>
    private static Task<Run> ClientsAsync(int clients, double seconds, Func<int, Task> request) =>
        TimedAsync(seconds, async more => (await Task.WhenAll(Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
        {
            var count = 0;
            while (more())
            {
                await request(client);
                count++;
            }
            return count;
        })))).Sum());

    /// <summary>The requests that <paramref name="send"/> made while its test said there was time left, per second, and their CPU time and allocations.</summary>
    private static async Task<Run> TimedAsync(double seconds, Func<Func<bool>, Task<int>> send)
    {
        var limit = TimeSpan.FromSeconds(seconds);
        var cpuBefore = Environment.CpuUsage.TotalTime;
        var allocatedBefore = GC.GetTotalAllocatedBytes();
        var clock = Stopwatch.StartNew();
        var requests = await send(() => clock.Elapsed < limit);
        var elapsed = clock.Elapsed;
        return new Run(requests / elapsed.TotalSeconds, (Environment.CpuUsage.TotalTime - cpuBefore).TotalMicroseconds / Math.Max(1, requests),
            (GC.GetTotalAllocatedBytes() - allocatedBefore) / (double)Math.Max(1, requests));
    }

    /// <summary>
    /// Clients each on a thread of its own, blocked in its socket's calls between a request and its answer: no
    /// completion of the client's goes through the thread pool, so one client's round trip is the server's hops
    /// and the kernel's.
    /// </summary>
    private static async Task<Run> BlockingClientsAsync(AvatarServerHost server, int clients, double seconds,
        Action<PlainHttpConnection, int> request)
    {
        var connections = new PlainHttpConnection[clients];
        try
        {
            for (var c = 0; c < clients; c++)
            {
                connections[c] = PlainHttpConnection.OpenBlocking(new Uri(server.BaseUrl));
            }
            return await TimedAsync(seconds, async more =>
            {
                var counts = Enumerable.Range(0, clients).Select(_ => new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
                for (var c = 0; c < clients; c++)
                {
                    var client = c;
                    new Thread(() =>
                    {
                        try
                        {
                            var count = 0;
                            while (more())
                            {
                                request(connections[client], client);
                                count++;
                            }
                            counts[client].SetResult(count);
                        }
                        catch (Exception e)
                        {
                            counts[client].SetException(e);
                        }
                    })
                    { IsBackground = true, Name = "blocking client " + client.ToString(CultureInfo.InvariantCulture) }.Start();
                }
                return (await Task.WhenAll(counts.Select(count => count.Task))).Sum();
            });
        }
        finally
        {
            foreach (var connection in connections)
            {
                connection?.Dispose();
            }
        }
    }

    private static Task<Run> HealthAsync(HttpClient http, int clients, double seconds) =>
        ClientsAsync(clients, seconds, async _ =>
        {
            using var response = await http.GetAsync("/health");
            if (await response.Content.ReadAsStringAsync() != "ok")
            {
                throw new InvalidOperationException("GET /health did not answer ok.");
            }
        });

    /// <summary>The same clients as <see cref="ClientsAsync"/>, each with a plain connection of its own opened before the clock starts.</summary>
    private static async Task<Run> PlainClientsAsync(AvatarServerHost server, int clients, double seconds,
        Func<PlainHttpConnection, int, Task> request)
    {
        var connections = new PlainHttpConnection[clients];
        try
        {
            for (var c = 0; c < clients; c++)
            {
                connections[c] = await PlainHttpConnection.OpenAsync(new Uri(server.BaseUrl));
            }
            return await ClientsAsync(clients, seconds, client => request(connections[client], client));
        }
        finally
        {
            foreach (var connection in connections)
            {
                connection?.Dispose();
            }
        }
    }

    private static Task<Run> PlainHealthAsync(AvatarServerHost server, int clients, double seconds) =>
        PlainClientsAsync(server, clients, seconds, async (connection, _) => CheckHealth(await connection.GetAsync("/health")));

    private static Task<Run> BlockingHealthAsync(AvatarServerHost server, int clients, double seconds) =>
        BlockingClientsAsync(server, clients, seconds, (connection, _) => CheckHealth(connection.Get("/health")));

    private static void CheckHealth((int Status, ReadOnlyMemory<byte> Body) answer)
    {
        if (answer.Status != 200 || !answer.Body.Span.SequenceEqual("ok"u8))
        {
            throw new InvalidOperationException($"GET /health answered {answer.Status}, not ok.");
        }
    }

    private static Task<Run> PlainRefuseAsync(AvatarServerHost server, string token, string[] ids, int clients, double seconds,
        List<string> problems)
    {
        var refusals = new PlainRefusals(ids, clients, problems);
        return PlainClientsAsync(server, clients, seconds, async (connection, client) =>
        {
            var (asset, body) = refusals.Next(client);
            refusals.Check(asset, await connection.PostJsonAsync("/api/v1/avatar/purchase", token, body));
        });
    }

    private static Task<Run> BlockingRefuseAsync(AvatarServerHost server, string token, string[] ids, int clients, double seconds,
        List<string> problems)
    {
        var refusals = new PlainRefusals(ids, clients, problems);
        return BlockingClientsAsync(server, clients, seconds, (connection, client) =>
        {
            var (asset, body) = refusals.Next(client);
            refusals.Check(asset, connection.PostJson("/api/v1/avatar/purchase", token, body));
        });
    }

    // Every other request asks for an owned asset (302), the rest for one the refuser cannot afford (303).
    private static (bool Owned, int Asset) RefusedAsset(int assets, int client, int n) =>
        n % 2 == 0 ? (true, (n / 2) % OwnedByRefuser) : (false, OwnedByRefuser + (((n * 31) + client) % (assets - OwnedByRefuser)));

    // Each client buys every asset once per user, in its own order, then moves on to a new user: every answer must be a purchase.
    private static async Task<Run> BuyAsync(HttpClient http, AvatarServerHost server, UserSource users, string[] ids, int clients,
        double seconds, List<string> problems)
    {
        var buyers = new Buyer[clients];
        for (var c = 0; c < clients; c++)
        {
            buyers[c] = await users.NextAsync(ids, c);
        }
        var everyBuyer = new List<Buyer>(buyers);
        var rate = await ClientsAsync(clients, seconds, async client =>
        {
            var buyer = buyers[client];
            if (buyer.Next == ids.Length)
            {
                buyer = buyers[client] = await users.NextAsync(ids, client);
                lock (everyBuyer)
                {
                    everyBuyer.Add(buyer);
                }
            }
            var asset = buyer.Order[buyer.Next++];
            var outcome = await LoadServer.PurchaseAsync(http, buyer.Token, asset);
            if (outcome.Status != HttpStatusCode.OK)
            {
                buyer.Problems.Add($"buying {asset} answered {(int)outcome.Status} {outcome.Code}");
                return;
            }
            buyer.Bought.Add(asset);
            if (outcome.Balance != StartingPoints - (Cost * buyer.Bought.Count))
            {
                buyer.Problems.Add($"purchase {buyer.Bought.Count} answered the balance {outcome.Balance}");
            }
        });
        foreach (var buyer in everyBuyer)
        {
            await CheckBooksAsync(server, buyer);
            lock (problems)
            {
                problems.AddRange(buyer.Problems.Select(p => buyer.UserId + ": " + p));
            }
            buyer.Problems.Clear();
        }
        return rate;
    }

    private static async Task CheckBooksAsync(AvatarServerHost server, Buyer buyer)
    {
        var points = await server.Admin.GetPointsAsync(buyer.UserId);
        if (points?.PointsBalance != StartingPoints - (Cost * buyer.Bought.Count))
        {
            buyer.Problems.Add($"balance {points?.PointsBalance} after {buyer.Bought.Count} purchases of {Cost}");
        }
        var owned = await server.Admin.GetOwnedAssetIdsAsync(buyer.UserId);
        if (owned.Count != buyer.Bought.Count || !owned.ToHashSet().SetEquals(buyer.Bought))
        {
            buyer.Problems.Add($"owns {owned.Count} assets after {buyer.Bought.Count} purchases");
        }
    }

    private static Task<Run> RefuseAsync(HttpClient http, string token, string[] ids, int clients, double seconds, List<string> problems)
    {
        var counters = new int[clients];
        return ClientsAsync(clients, seconds, async client =>
        {
            var n = counters[client]++;
            var (owned, at) = RefusedAsset(ids.Length, client, n);
            var asset = ids[at];
            var outcome = await LoadServer.PurchaseAsync(http, token, asset);
            if (outcome.Status != HttpStatusCode.BadRequest || outcome.Code != (owned ? 302 : 303))
            {
                lock (problems)
                {
                    problems.Add($"refuser: {asset} answered {(int)outcome.Status} {outcome.Code}");
                }
            }
        });
    }

    private static async Task CheckRefuserAsync(AvatarServerHost server, List<string> problems)
    {
        if ((await server.Admin.GetPointsAsync("refuser"))?.PointsBalance != 0)
        {
            problems.Add("refuser: the balance moved");
        }
        if ((await server.Admin.GetOwnedAssetIdsAsync("refuser")).Count != OwnedByRefuser)
        {
            problems.Add("refuser: owns other assets than it bought");
        }
    }

    /// <summary>The refuser's requests for the plain clients, each client's in its own order, and the check of each answer.</summary>
    private sealed class PlainRefusals(string[] ids, int clients, List<string> problems)
    {
        private static readonly byte[] AlreadyOwned = """{"data":null,"errors":[302]}"""u8.ToArray();
        private static readonly byte[] NotEnoughPoints = """{"data":null,"errors":[303]}"""u8.ToArray();
        private readonly int[] counters = new int[clients];
        private readonly byte[][] bodies = [.. ids.Select(id => Encoding.UTF8.GetBytes($$"""{"assetId":"{{id}}"}"""))];

        public (int Asset, byte[] Body) Next(int client)
        {
            var (_, asset) = RefusedAsset(ids.Length, client, counters[client]++);
            return (asset, bodies[asset]);
        }

        public void Check(int asset, (int Status, ReadOnlyMemory<byte> Body) answer)
        {
            var owned = asset < OwnedByRefuser;
            if (answer.Status != 400 || !answer.Body.Span.SequenceEqual(owned ? AlreadyOwned : NotEnoughPoints))
            {
                var text = Encoding.UTF8.GetString(answer.Body.Span);
                lock (problems)
                {
                    problems.Add($"refuser (plain client): {ids[asset]} answered {answer.Status} {text}");
                }
            }
        }
    }

    private readonly record struct Run(double PerSecond, double CpuMicrosecondsPerRequest, double BytesAllocatedPerRequest);

    private sealed class Buyer(string userId, string token, string[] order)
    {
        public string UserId { get; } = userId;

        public string Token { get; } = token;

        public string[] Order { get; } = order;

        public int Next { get; set; }

        public HashSet<string> Bought { get; } = [];

        public List<string> Problems { get; } = [];
    }

    /// <summary>New buying users, each logged in once and given its own shuffled order of the assets.</summary>
    private sealed class UserSource(HttpClient http)
    {
        private int count;

        public int Count => count;

        public async Task<Buyer> NextAsync(string[] ids, int client)
        {
            var n = Interlocked.Increment(ref count);
            var userId = "buyer-" + n.ToString(CultureInfo.InvariantCulture);
            var order = (string[])ids.Clone();
            new Random(n * 7919 + client).Shuffle(order);
            return new Buyer(userId, await LoadServer.LoginAsync(http, userId), order);
        }
    }
}
