using System.Collections.Concurrent;
using System.Data.Common;

namespace MyApp.Server.Storage;

/// <summary>Users, their points and the assets they own.</summary>
internal sealed class AccountStore
{
    // Users are never deleted, so a user seen once stays known; the set is emptied when it grows this large.
    private const int MaxKnownUsers = 100_000;
    private readonly ServerDatabase database;
    private readonly TimeProvider clock;
    private const string PointsQuery = "SELECT points_balance, total_points_gained FROM users WHERE id = @user";
    private const string RefusalQuery = """
        SELECT points_balance, total_points_gained,
            EXISTS (SELECT 1 FROM owned_assets WHERE user_id = @user AND asset_id = @asset)
        FROM users WHERE id = @user;
        """;
    private readonly ConcurrentDictionary<string, bool> knownUsers = new(StringComparer.Ordinal);

    internal AccountStore(ServerDatabase database, TimeProvider clock)
    {
        this.database = database;
        this.clock = clock;
    }

    /// <summary>Creates the user with the starting points unless it exists already.</summary>
    internal Task EnsureUserAsync(string userId, long startingPoints) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = """
                INSERT INTO users (id, points_balance, total_points_gained, created_at)
                VALUES (@id, @points, @points, @at)
                ON CONFLICT (id) DO NOTHING;
                """;
            command.With("@id", userId);
            command.With("@points", startingPoints);
            command.With("@at", Now());
            return await command.ExecuteNonQueryAsync();
        });

    /// <summary>Whether the user exists; asked on every authenticated request, so a user once found is remembered.</summary>
    internal async Task<bool> UserExistsAsync(string userId, CancellationToken ct)
    {
        if (knownUsers.ContainsKey(userId))
        {
            return true;
        }
        await using var connection = await database.OpenAsync(ct);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1 FROM users WHERE id = @id;";
        command.With("@id", userId);
        if (await command.ExecuteScalarAsync(ct) is null)
        {
            return false;
        }
        if (knownUsers.Count >= MaxKnownUsers)
        {
            knownUsers.Clear();
        }
        knownUsers.TryAdd(userId, true);
        return true;
    }

    internal async Task<UserPoints?> GetPointsAsync(string userId, CancellationToken ct = default)
    {
        await using var connection = await database.OpenAsync(ct);
        using var command = connection.Command(null, PointsQuery + ";").With("@user", userId);
        return await ReadPointsAsync(command);
    }

    /// <summary>Owned asset ids in the order they were acquired.</summary>
    internal async Task<IReadOnlyList<string>> GetOwnedAssetIdsAsync(string userId, CancellationToken ct = default)
    {
        await using var connection = await database.OpenAsync(ct);
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT asset_id FROM owned_assets WHERE user_id = @user ORDER BY {database.InsertionOrder};";
        command.With("@user", userId);
        var ids = new List<string>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            ids.Add(reader.GetString(0));
        }
        return ids;
    }

    /// <summary>Checks ownership and balance, debits and records ownership, all in one transaction.</summary>
    internal async Task<PurchaseResult> PurchaseAsync(string userId, string assetId, long cost)
    {
        // A refusal needs no write: an owned asset stays owned, and a balance seen short was short at that moment,
        // so the answer is the one a purchase made then would have had. Anything else is decided inside the write.
        // The read takes no write lock and, beside no write, costs a few microseconds on the writer's warm connection.
        if (await ReadRefusalAsync(userId, assetId, cost) is { } refusal)
        {
            return refusal;
        }
        return await BuyAsync(userId, assetId, cost);
    }

    private async Task<PurchaseResult?> ReadRefusalAsync(string userId, string assetId, long cost)
    {
        var row = await database.ReadFirstRowAsync(RefusalQuery, ("@user", userId), ("@asset", assetId));
        if (row is null)
        {
            return new PurchaseResult(PurchaseOutcome.UnknownUser, 0, 0, cost);
        }
        var (balance, total, owned) = (row[0], row[1], row[2] != 0);
        if (owned)
        {
            return new PurchaseResult(PurchaseOutcome.AlreadyOwned, balance, total, cost);
        }
        return balance < cost ? new PurchaseResult(PurchaseOutcome.NotEnoughPoints, balance, total, cost) : null;
    }

    private Task<PurchaseResult> BuyAsync(string userId, string assetId, long cost) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            // The user's row stays locked until the purchase commits: a second purchase waits, then sees the debit.
            UserPoints before;
            using (var read = database.Repeated(connection, transaction, PointsQuery + database.LockRowsForWrite + ";").With("@user", userId))
            {
                if (await ReadPointsAsync(read) is not { } points)
                {
                    return new PurchaseResult(PurchaseOutcome.UnknownUser, 0, 0, cost);
                }
                before = points;
            }
            using (var owned = database.Repeated(connection, transaction, "SELECT 1 FROM owned_assets WHERE user_id = @user AND asset_id = @asset;")
                .With("@user", userId).With("@asset", assetId))
            {
                if (await owned.ExecuteScalarAsync() is not null)
                {
                    return new PurchaseResult(PurchaseOutcome.AlreadyOwned, before.PointsBalance, before.TotalPointsGained, cost);
                }
            }
            if (before.PointsBalance < cost)
            {
                return new PurchaseResult(PurchaseOutcome.NotEnoughPoints, before.PointsBalance, before.TotalPointsGained, cost);
            }
            using (var debit = database.Repeated(connection, transaction,
                "UPDATE users SET points_balance = points_balance - @cost WHERE id = @user AND points_balance >= @cost;")
                .With("@user", userId).With("@cost", cost))
            {
                if (await debit.ExecuteNonQueryAsync() != 1)
                {
                    throw new InvalidOperationException("The balance changed inside the purchase transaction.");
                }
            }
            using (var record = database.Repeated(connection, transaction, """
                INSERT INTO owned_assets (user_id, asset_id, cost, acquired_at)
                VALUES (@user, @asset, @cost, @at);
                """).With("@user", userId).With("@asset", assetId).With("@cost", cost).With("@at", Now()))
            {
                await record.ExecuteNonQueryAsync();
            }
            return new PurchaseResult(PurchaseOutcome.Bought, before.PointsBalance - cost, before.TotalPointsGained, cost);
        });

    /// <summary>Overwrites a user's balance (and, when given, the lifetime total); false when the user is unknown.</summary>
    internal Task<bool> SetPointsAsync(string userId, long pointsBalance, long? totalPointsGained) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = """
                UPDATE users SET points_balance = @balance,
                    total_points_gained = COALESCE(@total, total_points_gained)
                WHERE id = @user;
                """;
            command.With("@user", userId);
            command.With("@balance", pointsBalance);
            command.With("@total", totalPointsGained is { } total ? total : DBNull.Value);
            return await command.ExecuteNonQueryAsync() == 1;
        });

    private static async Task<UserPoints?> ReadPointsAsync(DbCommand command)
    {
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? new UserPoints(reader.GetInt64(0), reader.GetInt64(1)) : null;
    }

    private string Now() => clock.GetUtcNow().ToString("O");
}
