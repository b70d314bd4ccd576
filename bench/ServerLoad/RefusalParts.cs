/*
 * Times the separate steps of a refused purchase and prints the microseconds each takes. RunAsync
 * owns a temporary folder around RunInAsync, which builds one set of fixtures (catalogue file,
 * remembered token, database with one purchase made) that the timed delegates share. TimeAsync
 * runs one delegate in a loop and returns its mean time; RunInAsync calls it first as a warm-up,
 * then once per part and round, and summarises the means. The fixtures must be complete before
 * timing, since the delegates discard their results and would not reveal a wrong setup.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Unicode;
using BenchShared;
using Microsoft.Extensions.Logging.Abstractions;
using MyApp.Server.Auth;
using MyApp.Server.Catalogue;
using MyApp.Server.Endpoints;
using MyApp.Server.Storage;

namespace ServerLoad;

/// <summary>
/// The pieces of a refused purchase's own work, each timed alone in a loop on one thread: the metadata file's stat,
/// the token's digest and lookup, the principal's copy, the body's checks and parse, the asset's lookup and the
/// database read that finds the refusal. The pieces are taken in turn every round, so a busy spell hits them alike.
/// </summary>
internal static class RefusalParts
{
    /// <summary>
    /// Must stay above 1, because the refusal read takes a remainder by Assets - 1.
    /// </summary>
    private const int Assets = 1000;
    private const int Iterations = 20_000;

    // Timed while a write holds the writer's connection, so the read runs beside it, as it does under many clients.
    private const string BesideWrite = "the same read while a write holds the writer";

    public static async Task<int> RunAsync(int rounds)
    {
        var root = Path.Combine(Path.GetTempPath(), "avatar-refusal-parts", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            // Awaited inside the try, so the folder is deleted only once the work has ended,
            // whether it succeeded or threw.
            await RunInAsync(root, rounds);
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static async Task RunInAsync(string root, int rounds)
    {
        // The number is written in hex, so 10 ends in 00a and 1000 in 3e8. Lowercase with hyphens
        // is also what Guid's "D" format yields, so the lookup part searches for the same text as
        // the file holds.
        var ids = Enumerable.Range(1, Assets).Select(i => $"00000000-0000-4000-8000-{i:x12}").ToArray();
        var metadataFile = Path.Combine(root, "metadata.json");
        await File.WriteAllTextAsync(metadataFile,
            "[" + string.Join(",", ids.Select(id => $$"""{"id":"{{id}}","key":"load/{{id}}","cost":7}""")) + "]");
        var metadata = AssetMetadataSource.Open(metadataFile, NullLogger.Instance);

        var issuer = new TokenIssuer(RandomNumberGenerator.GetBytes(32), TimeProvider.System, TimeSpan.FromHours(1));
        var token = issuer.Issue("refuser").Token;
        var checkedToken = await TokenIssuer.ReadingHandler().ValidateTokenAsync(token, issuer.ValidationParameters());
        var principal = new ClaimsPrincipal(checkedToken.ClaimsIdentity);
        var validated = new ValidatedTokens(issuer);
        validated.Remember(token, principal, DateTime.MinValue, DateTime.UtcNow.AddHours(1));

        var dataFolder = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        var database = ServerDatabase.Open(dataFolder, null);
        await database.MigrateAsync(CancellationToken.None);
        var accounts = new AccountStore(database, TimeProvider.System);
        await accounts.EnsureUserAsync("refuser", 7);
        // This purchase sets up both refusals: ids[0] becomes owned, and its price of 7 matches
        // the 7 given to the user.
        if ((await accounts.PurchaseAsync("refuser", ids[0], 7)).Outcome != PurchaseOutcome.Bought)
        {
            throw new InvalidOperationException("The refuser's first purchase failed.");
        }
        var body = Encoding.UTF8.GetBytes($$"""{"assetId":"{{ids[0]}}"}""");
        // Even n asks for the owned ids[0], odd n for another asset: n = 1 gives index 2, n = 999
        // gives 1 and n = 1997 gives 999, so the odd calls never reach index 0.
        async Task RefusalRead(int n) => _ = await accounts.PurchaseAsync("refuser", ids[n % 2 == 0 ? 0 : 1 + (n % (Assets - 1))], 7);

        // Names must be unique, as they key the dictionary of times. Synchronous work is wrapped
        // in a completed task so that one loop can time every part.
        var parts = new List<(string Name, Func<int, Task> Work)>
        {
            ("metadata file stat and list", _ => Task.FromResult(metadata.Current)),
            ("token digest and lookup, principal copied", _ => Task.FromResult(validated.Find(token))),
            ("principal copy alone", _ => Task.FromResult(principal.Clone())),
            ("body: UTF-8 check, JSON parse, assetId read", _ =>
            {
                using var document = System.Text.Json.JsonDocument.Parse(body);
                return Task.FromResult(Utf8.IsValid(body) && RequestBodies.GetString(document, "assetId") is not null);
            }),
            ("asset id parsed and found", _ => Task.FromResult(Guid.TryParse(ids[0], out var guid) && metadata.Current.Find(guid.ToString("D")) is not null)),
            ("database read of the refusal (owned, then no points)", RefusalRead),
            (BesideWrite, RefusalRead),
        };
        foreach (var (name, work) in parts)
        {
            // A tenth of the iterations, 2,000 calls, with the result dropped, so first-call costs
            // such as JIT compilation stay out of the rounds.
            await TimeAsync(database, name, work, Iterations / 10);
        }
        var times = parts.ToDictionary(p => p.Name, _ => new List<double>());
        for (var round = 0; round < rounds; round++)
        {
            foreach (var (name, work) in parts)
            {
                times[name].Add(await TimeAsync(database, name, work, Iterations));
            }
        }
        BenchTable.Note(string.Create(CultureInfo.InvariantCulture,
            $"ServerLoad: the pieces of a refusal's own work, {rounds} interleaved rounds of {Iterations} each, one thread"));
        foreach (var (name, _) in parts)
        {
            // One mean per round, so min and max show the spread between rounds, not between
            // single calls. Needs at least one round, as Min throws on an empty list.
            var t = times[name];
            BenchTable.Note(string.Create(CultureInfo.InvariantCulture,
                $"ServerLoad: {name}: {t.Min():F2} / {BenchTable.Median(t):F2} / {t.Max():F2} µs each (min / median / max)"));
        }
        // Comes before RunAsync deletes the folder, which contains the database's data.
        database.ReleasePooledConnections();
    }

    private static async Task<double> TimeAsync(ServerDatabase database, string name, Func<int, Task> work, int iterations)
    {
        var hold = new TaskCompletionSource();
        // The part is recognised by its name. Its write callback waits on hold, so it cannot
        // finish before the loop does; other parts get a completed task.
        var held = name == BesideWrite ? database.WriteAsync(async (_, _) => { await hold.Task; return 0; }) : Task.FromResult(0);
        var clock = Stopwatch.StartNew();
        for (var n = 0; n < iterations; n++)
        {
            await work(n);
        }
        // Read before the write is released, so its completion is not counted. The loop and await
        // overhead is: 50 ms over 20,000 calls gives 2.5 µs.
        var each = clock.Elapsed.TotalMicroseconds / iterations;
        hold.SetResult();
        // Waits for the write to end, so it does not run on into the next part's timing.
        await held;
        return each;
    }
}
