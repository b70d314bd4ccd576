/*
 * Tests how the server database queues writes and answers reads while its writer is busy, partly
 * directly and partly through AccountStore purchases. To keep the writer busy, a test starts a
 * write that awaits a TaskCompletionSource; what is started meanwhile either queues behind it or
 * has to be answered without it. Setting the result lets the writer go on, and this must come
 * before the held write is awaited, or the test would hang. Each test migrates its own new
 * database before using it, and releases the connections before the temporary folder is deleted.
 */
using System.Data.Common;
using MyApp.Server.Storage;

namespace MyApp.Server.Tests;

/// <summary>Writes queued while another runs (on SQLite they share one transaction) keep their own outcomes.</summary>
public sealed class WriteBatchTests
{
    [Fact]
    public async Task A_write_that_fails_among_queued_writes_is_undone_alone_and_the_others_are_stored()
    {
        using var temp = new TempFolder();
        // A null connection string selects SQLite with its file in the temporary folder; on
        // PostgreSQL each test gets a new empty database, so names such as alice never clash
        // between tests.
        var database = ServerDatabase.Open(temp.Path, TestStorage.IsPostgres ? TestStorage.NewPostgresDatabase() : null);
        try
        {
            await database.MigrateAsync(CancellationToken.None);
            // The first write holds the writer, so the next ones queue behind it and are taken up together.
            var hold = new TaskCompletionSource();
            var first = database.WriteAsync(async (connection, transaction) =>
            {
                await hold.Task;
                return await AddUserAsync(connection, transaction, "first");
            });
            // ToList makes all ten calls at once, while the first write is still held. A lazy
            // sequence would start them only when read, after the release, and nothing would have
            // queued together.
            var queued = Enumerable.Range(0, 10).Select(i => database.WriteAsync(async (connection, transaction) =>
            {
                await AddUserAsync(connection, transaction, $"user{i}");
                // The throw comes after the insert has run, so there is a row to undo; failing
                // before it would prove nothing about the rollback.
                return i == 4 ? throw new InvalidOperationException("write 4 fails after its insert") : i;
            })).ToList();
            hold.SetResult();

            Assert.Equal(1, await first);
            // The exception must reach the caller of write 4 with its own message, and the loop
            // below shows that the nine other tasks finish with their own values.
            var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => queued[4]);
            Assert.Equal("write 4 fails after its insert", failure.Message);
            foreach (var i in Enumerable.Range(0, 10).Where(i => i != 4))
            {
                Assert.Equal(i, await queued[i]);
            }
            var accounts = new AccountStore(database, TimeProvider.System);
            // No points means no users row: the insert of write 4 was undone although its
            // neighbours were stored.
            Assert.Null(await accounts.GetPointsAsync("user4"));
            foreach (var name in Enumerable.Range(0, 10).Where(i => i != 4).Select(i => $"user{i}").Prepend("first"))
            {
                Assert.Equal(new UserPoints(5, 5), await accounts.GetPointsAsync(name));
            }
        }
        finally
        {
            // The finally block runs before temp is disposed at the end of the method, so open
            // connections do not hold the database file when the folder is deleted.
            database.ReleasePooledConnections();
        }
    }

    [Fact]
    public async Task A_write_queued_behind_another_sees_what_that_one_wrote()
    {
        using var temp = new TempFolder();
        var database = ServerDatabase.Open(temp.Path, TestStorage.IsPostgres ? TestStorage.NewPostgresDatabase() : null);
        try
        {
            await database.MigrateAsync(CancellationToken.None);
            var accounts = new AccountStore(database, TimeProvider.System);
            // With 30 points and a price of 10, the fourth purchase can only be refused if it sees
            // what the three before it spent.
            await accounts.EnsureUserAsync("alice", 30);
            var hold = new TaskCompletionSource();
            var first = database.WriteAsync(async (connection, transaction) =>
            {
                await hold.Task;
                return 0;
            });
            // Four purchases of 10 queue up together for a balance of 30: exactly three are bought, in order.
            var purchases = Enumerable.Range(1, 4).Select(i => accounts.PurchaseAsync("alice", $"asset{i}", 10)).ToList();
            hold.SetResult();
            await first;
            var results = await Task.WhenAll(purchases);

            Assert.Equal(3, results.Count(r => r.Outcome == PurchaseOutcome.Bought));
            // The balances go 30, 20, 10, 0, each purchase starting from what the last one left.
            // Had two of them read the same balance, a value would appear twice. Sorting keeps the
            // check independent of which asset was bought when.
            Assert.Equal([20L, 10, 0], results.Where(r => r.Outcome == PurchaseOutcome.Bought).Select(r => r.PointsBalance).OrderDescending());
            Assert.Single(results, r => r.Outcome == PurchaseOutcome.NotEnoughPoints);
            // Spending lowers the balance only; the total gained stays at 30.
            Assert.Equal(new UserPoints(0, 30), await accounts.GetPointsAsync("alice"));
            Assert.Equal(3, (await accounts.GetOwnedAssetIdsAsync("alice")).Count);
        }
        finally
        {
            database.ReleasePooledConnections();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Refusals_are_the_same_whether_the_writer_is_idle_or_busy_and_a_busy_one_is_not_waited_for(bool writerBusy)
    {
        using var temp = new TempFolder();
        var database = ServerDatabase.Open(temp.Path, TestStorage.IsPostgres ? TestStorage.NewPostgresDatabase() : null);
        try
        {
            await database.MigrateAsync(CancellationToken.None);
            var accounts = new AccountStore(database, TimeProvider.System);
            await accounts.EnsureUserAsync("alice", 15);
            // Leaves alice a balance of 5 out of 15 gained, which the refusals below are measured
            // against.
            Assert.Equal(PurchaseOutcome.Bought, (await accounts.PurchaseAsync("alice", "owned", 10)).Outcome);

            var hold = new TaskCompletionSource();
            // When busy, this write ends only after hold is set, which happens after all three
            // purchases. A refusal that waited for the writer would therefore run into its 30
            // second limit and fail the test. When idle, a finished task stands in, so the rest of
            // the test is the same for both cases.
            var held = writerBusy ? database.WriteAsync(async (_, _) => { await hold.Task; return 0; }) : Task.FromResult(0);
            // The price of 10 is also more than the 5 points left, so this pins down that owning
            // the asset is reported ahead of lacking the points.
            var owned = await accounts.PurchaseAsync("alice", "owned", 10).WaitAsync(TimeSpan.FromSeconds(30));
            // One point more than the balance of 5, the smallest price that must be refused.
            var dear = await accounts.PurchaseAsync("alice", "dear", 6).WaitAsync(TimeSpan.FromSeconds(30));
            var stranger = await accounts.PurchaseAsync("nobody", "owned", 1).WaitAsync(TimeSpan.FromSeconds(30));
            hold.SetResult();
            await held;

            Assert.Equal((PurchaseOutcome.AlreadyOwned, 5L, 15L), (owned.Outcome, owned.PointsBalance, owned.TotalPointsGained));
            Assert.Equal((PurchaseOutcome.NotEnoughPoints, 5L, 15L), (dear.Outcome, dear.PointsBalance, dear.TotalPointsGained));
            Assert.Equal(PurchaseOutcome.UnknownUser, stranger.Outcome);
            // Refusals must change nothing: the points and the owned assets are as they were after
            // the first purchase.
            Assert.Equal(new UserPoints(5, 15), await accounts.GetPointsAsync("alice"));
            Assert.Equal(["owned"], await accounts.GetOwnedAssetIdsAsync("alice"));
            // The writer, idle again, still decides a purchase that can go through.
            Assert.Equal((PurchaseOutcome.Bought, 0L), await accounts.PurchaseAsync("alice", "cheap", 5) is var r ? (r.Outcome, r.PointsBalance) : default);
        }
        finally
        {
            database.ReleasePooledConnections();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_kept_read_sees_every_commit_before_it_whether_the_writer_is_idle_or_busy(bool writerBusy)
    {
        // The row is read as three numbers: balance, total gained, and 1 or 0 for owning the
        // asset. The outer WHERE decides whether there is a row at all, so an unknown user gives
        // null rather than zeros.
        const string query = """
            SELECT points_balance, total_points_gained, EXISTS (SELECT 1 FROM owned_assets WHERE user_id = @user AND asset_id = @asset)
            FROM users WHERE id = @user;
            """;
        using var temp = new TempFolder();
        var database = ServerDatabase.Open(temp.Path, TestStorage.IsPostgres ? TestStorage.NewPostgresDatabase() : null);
        try
        {
            await database.MigrateAsync(CancellationToken.None);
            var accounts = new AccountStore(database, TimeProvider.System);
            await accounts.EnsureUserAsync("alice", 30);
            // Each call holds a write of its own for just the length of the read. Releasing it in
            // the finally block, even when the read fails or times out, keeps the writer free for
            // the purchase that follows.
            async Task<long[]?> ReadAsync(string user, string asset)
            {
                var hold = new TaskCompletionSource();
                var held = writerBusy ? database.WriteAsync(async (_, _) => { await hold.Task; return 0; }) : Task.FromResult(0);
                try
                {
                    return await database.ReadFirstRowAsync(query, ("@user", user), ("@asset", asset)).WaitAsync(TimeSpan.FromSeconds(30));
                }
                finally
                {
                    hold.SetResult();
                    await held;
                }
            }

            Assert.Equal((long[])[30, 30, 0], await ReadAsync("alice", "hat"));
            // The same kept statements read again after each commit, on the same connections: nothing stale may come back.
            for (var bought = 1; bought <= 3; bought++)
            {
                Assert.Equal(PurchaseOutcome.Bought, (await accounts.PurchaseAsync("alice", $"hat{bought}", 10)).Outcome);
                // After the second purchase, for example, hat2 reads 10, 30, 1 and the next one,
                // hat3, reads 10, 30, 0. Asking for both shows that the new parameters are used as
                // well as the new data.
                Assert.Equal((long[])[30 - (10 * bought), 30, 1], await ReadAsync("alice", $"hat{bought}"));
                Assert.Equal((long[])[30 - (10 * bought), 30, 0], await ReadAsync("alice", $"hat{bought + 1}"));
            }
            Assert.Null(await ReadAsync("nobody", "hat1"));
            // Text that looks like SQL is a value like any other.
            Assert.Null(await ReadAsync("alice' OR '1'='1", "hat1"));
        }
        finally
        {
            database.ReleasePooledConnections();
        }
    }

    [Fact]
    public async Task Many_refusals_at_once_beside_a_held_write_all_read_right_and_releasing_closes_every_reader()
    {
        using var temp = new TempFolder();
        // Kept in a variable because the last check depends on the engine: only SQLite has a log
        // file to look for.
        var postgres = TestStorage.IsPostgres ? TestStorage.NewPostgresDatabase() : null;
        var database = ServerDatabase.Open(temp.Path, postgres);
        await database.MigrateAsync(CancellationToken.None);
        var accounts = new AccountStore(database, TimeProvider.System);
        await accounts.EnsureUserAsync("alice", 30);
        Assert.Equal(PurchaseOutcome.Bought, (await accounts.PurchaseAsync("alice", "owned", 10)).Outcome);
        var hold = new TaskCompletionSource();
        var held = database.WriteAsync(async (_, _) => { await hold.Task; return 0; });

        // More reads at once than there are kept readers: those beyond them take pooled connections.
        var results = await Task.WhenAll(Enumerable.Range(0, 400).Select(i => Task.Run(() =>
            accounts.PurchaseAsync("alice", i % 2 == 0 ? "owned" : $"dear{i}", 25))));
        // Set only after all 400 purchases have been answered, so none of them can have waited for
        // the held write.
        hold.SetResult();
        await held;

        // The price is 25 against a balance of 20. Even numbers ask for the owned asset and must
        // be told so, odd ones ask for an asset not owned and must lack the points; a mix-up
        // between parallel reads would show here.
        Assert.All(results.Where((_, i) => i % 2 == 0), r => Assert.Equal((PurchaseOutcome.AlreadyOwned, 20L), (r.Outcome, r.PointsBalance)));
        Assert.All(results.Where((_, i) => i % 2 == 1), r => Assert.Equal((PurchaseOutcome.NotEnoughPoints, 20L), (r.Outcome, r.PointsBalance)));
        // This call is part of what is tested, not just tidying up: the log file checked below
        // disappears only if no reader is left open.
        database.ReleasePooledConnections();
        if (postgres is null)
        {
            // SQLite removes the write-ahead log when the file's last connection closes.
            Assert.False(File.Exists(Path.Combine(temp.Path, ServerDatabase.FileName + "-wal")));
        }
    }

    [Fact]
    public async Task Releasing_the_connections_closes_the_kept_readers_too()
    {
        // The check rests on a file that only SQLite keeps, so on PostgreSQL the test passes
        // without testing anything.
        if (TestStorage.IsPostgres)
        {
            return;
        }
        using var temp = new TempFolder();
        var database = ServerDatabase.Open(temp.Path, null);
        await database.MigrateAsync(CancellationToken.None);
        var accounts = new AccountStore(database, TimeProvider.System);
        await accounts.EnsureUserAsync("alice", 30);
        var hold = new TaskCompletionSource();
        var held = database.WriteAsync(async (_, _) => { await hold.Task; return 0; });
        // Asking 40 of a balance of 30 while the write is held gets an answer that cannot have
        // come through the write queue, so a reader has been opened before the release below.
        Assert.Equal(PurchaseOutcome.NotEnoughPoints, (await accounts.PurchaseAsync("alice", "dear", 40)).Outcome);
        hold.SetResult();
        await held;

        database.ReleasePooledConnections();

        // SQLite removes the write-ahead log when the file's last connection closes.
        Assert.False(File.Exists(Path.Combine(temp.Path, ServerDatabase.FileName + "-wal")));
    }

    /// <summary>
    /// Inserts within the caller's transaction, so the row stands or falls with that write. Returns
    /// the number of rows inserted, the 1 expected of the first write, and gives the user 5 points
    /// for both balance and total.
    /// </summary>
    private static async Task<int> AddUserAsync(DbConnection connection, DbTransaction transaction, string id)
    {
        using var command = connection.Command(transaction,
            "INSERT INTO users (id, points_balance, total_points_gained, created_at) VALUES (@id, 5, 5, '2026-12-25T00:00:00Z');")
            .With("@id", id);
        return await command.ExecuteNonQueryAsync();
    }
}
