/*
 * Puts a group of simulated players on one in-process server and then compares what the server
 * holds with what each player was told. RunAsync gets the server from LoadServer, logs every
 * player in and lets each alternate purchases and saves in its own task. Player.Record judges each
 * purchase answer as it arrives and keeps the ledger of expected results. Once all tasks have
 * ended, CheckAsync reads points, purchases and saved state back for one player at a time. Both
 * write mismatches to the player's Problems, which decide the printed verdict and the exit code.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using MyApp.Server;

namespace ServerLoad;

/// <summary>
/// Many players at once, each buying and saving for a bounded time (and at most a bounded number of steps), then
/// the books: every player's balance is the start less what the answers say was bought, the purchased list is
/// exactly what was bought, and the saved state is the last save that was answered 200. Runs on SQLite, or on
/// PostgreSQL when AVATAR_SERVER_POSTGRES names a database.
/// </summary>
internal static class ClientsLoad
{
    /// <summary>
    /// Purchases and saves alternate, so this allows at most 1,000 of each per player, however long
    /// the time limit is.
    /// </summary>
    private const int MaxStepsPerClient = 2_000;
    private const long Cost = 10;
    /// <summary>
    /// With Cost at 10 this pays for 20 purchases, so a player offered more than 20 assets can run
    /// out of points, and later purchases are then refused.
    /// </summary>
    private const long StartingPoints = 200;

    public static async Task<int> RunAsync(int clients, int seconds, int assets)
    {
        // A fresh GUID gives each run its own folder, so runs share no files and the deletion at
        // the end removes only this run's data.
        var root = Path.Combine(Path.GetTempPath(), "avatar-clients-load", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var (host, ids) = await LoadServer.StartAsync(root, assets, Cost, StartingPoints);
            // Declared inside the try, so the server is disposed before the finally block deletes
            // the folder it works in.
            await using var server = host;
            // Each player waits for its answer before sending again, so one connection per player
            // is enough to keep requests from queuing in the client.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = new Uri(server.BaseUrl) };
            var engine = string.IsNullOrEmpty(Environment.GetEnvironmentVariable(AvatarServerOptions.PostgresEnvironmentVariable)) ? "SQLite" : "PostgreSQL";

            // All player tasks add to these two bags at once, hence the concurrent type. The order
            // is lost, which does no harm because the times are sorted before use.
            var purchaseTimes = new ConcurrentBag<double>();
            var saveTimes = new ConcurrentBag<double>();
            // Starts before the logins, so their time counts towards the limit. The limit is
            // tested only between steps: a request already under way is finished, and the measured
            // time can run somewhat past the requested seconds.
            var deadline = Stopwatch.StartNew();
            var limit = TimeSpan.FromSeconds(seconds);
            // An exception in any task, such as a failed login, comes out of this await and ends
            // the run. Wrong answers do not throw; they are gathered in Problems.
            var players = await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                var player = new Player("load-" + c.ToString(CultureInfo.InvariantCulture), await LoginAsync(http, "load-" + c.ToString(CultureInfo.InvariantCulture)));
                // Seeding with the client number gives each player the same sequence of asset
                // choices in every run; only how far it gets depends on timing.
                var random = new Random(c);
                for (var step = 0; step < MaxStepsPerClient && deadline.Elapsed < limit; step++)
                {
                    if (step % 2 == 0)
                    {
                        // Choices may repeat, so a player also asks for assets it already owns and
                        // exercises that refusal.
                        var asset = ids[random.Next(ids.Length)];
                        var started = Stopwatch.GetTimestamp();
                        var (status, body) = await SendAsync(http, HttpMethod.Post, "/api/v1/avatar/purchase", player.Token,
                            new StringContent($$"""{"assetId":"{{asset}}"}""", Encoding.UTF8, "application/json"));
                        purchaseTimes.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                        player.Record(asset, status, body);
                    }
                    else
                    {
                        // The step number makes each document of a player unique, for example
                        // {"player":"load-3","save":5}, so an older save left in place is told
                        // apart from the last one.
                        var document = $$"""{"player":"{{player.Id}}","save":{{step}}}""";
                        var started = Stopwatch.GetTimestamp();
                        var (status, _) = await SendAsync(http, HttpMethod.Post, "/api/v1/avatar/data", player.Token, SaveBody(document));
                        saveTimes.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                        if (status == HttpStatusCode.OK)
                        {
                            // Moves on only after a 200. After any other answer the previous
                            // document stays the expected one.
                            player.LastSaved = document;
                        }
                        else
                        {
                            player.Problems.Add($"save answered {(int)status}");
                        }
                    }
                }
                return player;
            })));
            // Read before the checks below, so their requests do not lower the reported rate.
            var elapsed = deadline.Elapsed;

            var problems = new List<string>();
            foreach (var player in players)
            {
                await CheckAsync(http, server, player);
                problems.AddRange(player.Problems.Select(p => player.Id + ": " + p));
            }

            var inv = CultureInfo.InvariantCulture;
            // Percentile and the maximum taken with [^1] both rely on ascending order.
            var purchases = purchaseTimes.Order().ToArray();
            var saves = saveTimes.Order().ToArray();
            Console.WriteLine(string.Create(inv, $"{engine}: {clients} clients for {elapsed.TotalSeconds:F1} s: {purchases.Length} purchases, {saves.Length} saves, {(purchases.Length + saves.Length) / elapsed.TotalSeconds:F0} requests/s"));
            Console.WriteLine(string.Create(inv, $"purchase ms p50 {Percentile(purchases, 0.5):F1}, p99 {Percentile(purchases, 0.99):F1}, max {purchases[^1]:F1}"));
            Console.WriteLine(string.Create(inv, $"save ms p50 {Percentile(saves, 0.5):F1}, p99 {Percentile(saves, 0.99):F1}, max {saves[^1]:F1}"));
            Console.WriteLine($"bought {players.Sum(p => p.Bought.Count)} (at most {clients * (StartingPoints / Cost)} affordable), saved states checked {players.Count(p => p.LastSaved is not null)}");
            // Prints at most 20 details; the closing line still gives the full count.
            foreach (var problem in problems.Take(20))
            {
                Console.WriteLine("VIOLATION: " + problem);
            }
            Console.WriteLine(problems.Count == 0 ? "nothing lost, nothing overspent: ok" : $"FAILED: {problems.Count} violations");
            return problems.Count == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Adds every mismatch to player.Problems instead of stopping at the first. It must run after
    /// the player's task has ended, since it reads the ledger that the task fills.
    /// </summary>
    private static async Task CheckAsync(HttpClient http, AvatarServerHost server, Player player)
    {
        // Reads the balance through the host's Admin object, not over HTTP, so it is a second
        // source beside the balances in the purchase answers.
        var points = (await server.Admin.GetPointsAsync(player.Id))!.Value.PointsBalance;
        // Three purchases, for example, must leave 200 - 10 * 3 = 170.
        if (points != StartingPoints - (Cost * player.Bought.Count))
        {
            player.Problems.Add($"balance {points} after {player.Bought.Count} purchases of {Cost}");
        }
        var (_, listed) = await SendAsync(http, HttpMethod.Get, "/api/v1/avatar/purchased", player.Token, null);
        using (var list = JsonDocument.Parse(listed))
        {
            // Compared as sets, so the order of the list does not matter.
            var owned = list.RootElement.GetProperty("data").EnumerateArray().Select(r => r.GetProperty("id").GetString()!).ToHashSet();
            if (!owned.SetEquals(player.Bought))
            {
                player.Problems.Add($"owns {owned.Count} assets, bought {player.Bought.Count}");
            }
        }
        // A player without a successful save has nothing to compare.
        if (player.LastSaved is { } last)
        {
            // The body of this answer is itself the address of the saved document, which is then
            // fetched without a token. The text must match character for character.
            var (_, address) = await SendAsync(http, HttpMethod.Get, "/api/v1/avatar/state", player.Token, null);
            var (status, document) = await SendAsync(http, HttpMethod.Get, address, null, null);
            if (status != HttpStatusCode.OK || document != last)
            {
                player.Problems.Add($"the saved state is {document}, the last save was {last}");
            }
        }
    }

    /// <summary>
    /// Builds a new form for each save: three image parts with the same bytes, and the document as
    /// the only part that varies. ByteArrayContent sets no content type itself, so each part is
    /// given one here.
    /// </summary>
    private static MultipartFormDataContent SaveBody(string document)
    {
        byte[] png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82];
        var form = new MultipartFormDataContent();
        foreach (var (name, file) in new[] { ("AvatarSmall", "small.png"), ("AvatarMedium", "medium.png"), ("AvatarFull", "full.png") })
        {
            var part = new ByteArrayContent(png);
            part.Headers.ContentType = new MediaTypeHeaderValue("image/png");
            form.Add(part, name, file);
        }
        var state = new ByteArrayContent(Encoding.UTF8.GetBytes(document));
        state.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        form.Add(state, "UserDataJson", "state.json");
        return form;
    }

    /// <summary>
    /// Returns the status unjudged, so callers decide what counts as failure. Disposing the request
    /// also disposes its content, so each call needs a new content object. The body is read to a
    /// string before the response is disposed.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> SendAsync(HttpClient http, HttpMethod method, string path, string? token, HttpContent? content)
    {
        using var request = new HttpRequestMessage(method, path) { Content = content };
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Throws on anything but 200, because without a token the player could not take part.
    /// </summary>
    private static async Task<string> LoginAsync(HttpClient http, string userId)
    {
        var (status, body) = await SendAsync(http, HttpMethod.Post, "/auth/dev-login", null,
            new StringContent($$"""{"userId":"{{userId}}"}""", Encoding.UTF8, "application/json"));
        if (status != HttpStatusCode.OK)
        {
            throw new InvalidOperationException($"The login of {userId} answered {(int)status}.");
        }
        using var json = JsonDocument.Parse(body);
        return json.RootElement.GetProperty("token").GetString()!;
    }

    /// <summary>
    /// Takes the element at p times the length, rounded down: for 10 values, 0.5 gives index 5 and
    /// 0.99 gives index 9. Math.Min keeps p = 1 inside the array, and an empty array gives 0.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>
    /// One player's ledger, built only from the answers it received. Plain collections suffice,
    /// because one task fills them step by step and the checks start after that task is done.
    /// </summary>
    private sealed class Player(string id, string token)
    {
        public string Id { get; } = id;

        public string Token { get; } = token;

        /// <summary>
        /// Its count times Cost is the expected debit, so an asset belongs here only after a 200.
        /// </summary>
        public HashSet<string> Bought { get; } = [];

        public string? LastSaved { get; set; }

        public List<string> Problems { get; } = [];

        // Each answer must agree with what this player did before: bought once, refused as owned only when owned,
        // refused for points only when the balance is short.
        public void Record(string asset, HttpStatusCode status, string body)
        {
            if (status == HttpStatusCode.OK)
            {
                // Must come before the balance test, which counts the new asset: the first
                // purchase must answer 190. For a repeated asset the count stays the same, so a
                // second debit is also reported as a wrong balance.
                if (!Bought.Add(asset))
                {
                    Problems.Add("an owned asset was bought again");
                }
                using var json = JsonDocument.Parse(body);
                var balance = json.RootElement.GetProperty("data").GetProperty("individualPointsBalance").GetInt64();
                if (balance != StartingPoints - (Cost * Bought.Count))
                {
                    Problems.Add($"a purchase answered the balance {balance} after {Bought.Count} purchases");
                }
            }
            else if (body == """{"data":null,"errors":[302]}""")
            {
                // The refusal is recognised by its exact body text, so a change in the server's
                // JSON layout would send it to the last branch as a problem.
                if (!Bought.Contains(asset))
                {
                    Problems.Add("an asset never bought was called owned");
                }
            }
            else if (body == """{"data":null,"errors":[303]}""")
            {
                // After 19 purchases 10 points remain and a refusal is wrong; after 20 nothing
                // remains and it is right.
                if (StartingPoints - (Cost * Bought.Count) >= Cost)
                {
                    Problems.Add("a purchase was refused for points while the balance sufficed");
                }
            }
            else
            {
                Problems.Add($"a purchase answered {(int)status} {body}");
            }
        }
    }
}
