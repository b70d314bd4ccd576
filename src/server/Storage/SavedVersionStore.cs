using System.Data.Common;

namespace MyApp.Server.Storage;

/// <summary>
/// The versions of a user's saved avatar. A version becomes the saved state only when it is whole: a form
/// upload in one transaction with all four parts, a storage save once its four objects exist.
/// </summary>
internal sealed class SavedVersionStore
{
    internal const string FormKind = "form";
    internal const string StorageKind = "storage";

    private readonly ServerDatabase database;
    private readonly TimeProvider clock;

    internal SavedVersionStore(ServerDatabase database, TimeProvider clock)
    {
        this.database = database;
        this.clock = clock;
    }

    /// <summary>Stores a whole form upload and makes it the saved state, in one transaction.</summary>
    // Completions are numbered MAX + 1: two servers on one database take their numbers one after the other.
    private const long CompletionNumbers = 0x73617665;

    internal Task<long> AddFormVersionAsync(string userId, string document, byte[] small, byte[] medium, byte[] full) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            await database.SerializeAsync(connection, transaction, CompletionNumbers);
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = """
                INSERT INTO saved_versions (user_id, kind, document, small, medium, "full", created_at, completed_seq)
                VALUES (@user, 'form', @document, @small, @medium, @full, @at,
                        (SELECT COALESCE(MAX(completed_seq), 0) + 1 FROM saved_versions))
                RETURNING id;
                """;
            insert.With("@user", userId);
            insert.With("@document", document);
            insert.With("@small", small);
            insert.With("@medium", medium);
            insert.With("@full", full);
            insert.With("@at", Now());
            var id = (long)(await insert.ExecuteScalarAsync())!;
            await StateStore.SetDocumentAsync(connection, transaction, userId, document, clock.GetUtcNow());
            return id;
        });

    /// <summary>Reserves a storage save under its own prefix; it counts only once completed.</summary>
    internal Task ReserveStorageSaveAsync(string userId, string prefix) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = """
                INSERT INTO saved_versions (user_id, kind, prefix, created_at) VALUES (@user, 'storage', @prefix, @at);
                """;
            insert.With("@user", userId);
            insert.With("@prefix", prefix);
            insert.With("@at", Now());
            return await insert.ExecuteNonQueryAsync();
        });

    /// <summary>Makes a reserved storage save the saved state; false when the prefix is unknown or already completed.</summary>
    internal Task<bool> CompleteStorageSaveAsync(string prefix, string document) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            await database.SerializeAsync(connection, transaction, CompletionNumbers);
            using var update = connection.CreateCommand();
            update.Transaction = transaction;
            update.CommandText = """
                UPDATE saved_versions SET document = @document,
                    completed_seq = (SELECT COALESCE(MAX(completed_seq), 0) + 1 FROM saved_versions)
                WHERE prefix = @prefix AND kind = 'storage' AND completed_seq IS NULL
                RETURNING user_id;
                """;
            update.With("@prefix", prefix);
            update.With("@document", document);
            if (await update.ExecuteScalarAsync() is not string userId)
            {
                return false;
            }
            await StateStore.SetDocumentAsync(connection, transaction, userId, document, clock.GetUtcNow());
            return true;
        });

    /// <summary>The user's newest completed save, or null before the first.</summary>
    internal async Task<SavedVersion?> GetNewestAsync(string userId, CancellationToken ct = default)
    {
        await using var connection = await database.OpenAsync(ct);
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, kind, prefix, document FROM saved_versions
            WHERE user_id = @user AND completed_seq IS NOT NULL ORDER BY completed_seq DESC LIMIT 1;
            """;
        command.With("@user", userId);
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            return null;
        }
        return new SavedVersion(reader.GetInt64(0), reader.GetString(1),
            reader.IsDBNull(2) ? null : reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3));
    }

    /// <summary>The user's reserved storage saves made after the newest completed save, newest first.</summary>
    internal async Task<List<string>> GetPendingStoragePrefixesAsync(string userId, int limit, CancellationToken ct = default)
    {
        await using var connection = await database.OpenAsync(ct);
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT prefix FROM saved_versions
            WHERE user_id = @user AND kind = 'storage' AND completed_seq IS NULL
              AND id > COALESCE((SELECT MAX(id) FROM saved_versions WHERE user_id = @user AND completed_seq IS NOT NULL), 0)
            ORDER BY id DESC LIMIT @limit;
            """;
        command.With("@user", userId);
        command.With("@limit", limit);
        var prefixes = new List<string>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            prefixes.Add(reader.GetString(0));
        }
        return prefixes;
    }

    /// <summary>One picture ("small", "medium" or "full") of a form version.</summary>
    internal async Task<byte[]?> GetFormPictureAsync(long versionId, string size, CancellationToken ct = default)
    {
        var column = size switch
        {
            "small" => "small",
            "medium" => "medium",
            "full" => "\"full\"",
            _ => throw new ArgumentOutOfRangeException(nameof(size), size, "No such picture."),
        };
        await using var connection = await database.OpenAsync(ct);
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {column} FROM saved_versions WHERE id = @id AND kind = 'form';";
        command.With("@id", versionId);
        return await command.ExecuteScalarAsync(ct) as byte[];
    }

    private string Now() => clock.GetUtcNow().ToString("O");
}
