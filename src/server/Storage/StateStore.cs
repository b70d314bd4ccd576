using System.Data.Common;
using System.Security.Cryptography;

namespace MyApp.Server.Storage;

/// <summary>Saved avatar state documents, each reachable without credentials at an unguessable id.</summary>
internal sealed class StateStore
{
    /// <summary>The document served for a user who has not saved yet.</summary>
    internal const string EmptyDocument = "{}";

    private const int DocumentIdBytes = 16;
    private readonly ServerDatabase database;
    private readonly TimeProvider clock;

    internal StateStore(ServerDatabase database, TimeProvider clock)
    {
        this.database = database;
        this.clock = clock;
    }

    /// <summary>The user's document id, giving the user one (with no document yet) on first ask.</summary>
    internal async Task<string> GetOrCreateDocumentIdAsync(string userId, CancellationToken ct)
    {
        var existing = await FindDocumentIdAsync(userId, ct);
        if (existing is not null)
        {
            return existing;
        }
        return await database.WriteAsync(async (connection, transaction) =>
        {
            using (var insert = connection.CreateCommand())
            {
                insert.Transaction = transaction;
                insert.CommandText = """
                    INSERT INTO saved_states (user_id, document_id, document, updated_at)
                    VALUES (@user, @doc, NULL, @at)
                    ON CONFLICT (user_id) DO NOTHING;
                    """;
                insert.With("@user", userId);
                insert.With("@doc", NewDocumentId());
                insert.With("@at", clock.GetUtcNow().ToString("O"));
                await insert.ExecuteNonQueryAsync();
            }
            using var read = connection.CreateCommand();
            read.Transaction = transaction;
            read.CommandText = "SELECT document_id FROM saved_states WHERE user_id = @user;";
            read.With("@user", userId);
            return (string)(await read.ExecuteScalarAsync())!;
        });
    }

    /// <summary>The document text behind an id ("{}" when nothing was saved), or null for an unknown id.</summary>
    internal async Task<string?> GetDocumentAsync(string documentId, CancellationToken ct = default)
    {
        await using var connection = await database.OpenAsync(ct);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT document FROM saved_states WHERE document_id = @doc;";
        command.With("@doc", documentId);
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            return null;
        }
        return reader.IsDBNull(0) ? EmptyDocument : reader.GetString(0);
    }

    /// <summary>The user's saved document text, or null when the user has saved nothing.</summary>
    internal async Task<string?> GetUserDocumentAsync(string userId, CancellationToken ct = default)
    {
        await using var connection = await database.OpenAsync(ct);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT document FROM saved_states WHERE user_id = @user;";
        command.With("@user", userId);
        var value = await command.ExecuteScalarAsync(ct);
        return value is string text ? text : null;
    }

    /// <summary>Replaces the user's document, keeping its address; false when the user is unknown.</summary>
    internal Task<bool> SetUserDocumentAsync(string userId, string document) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            using (var exists = connection.CreateCommand())
            {
                exists.Transaction = transaction;
                exists.CommandText = "SELECT 1 FROM users WHERE id = @user;";
                exists.With("@user", userId);
                if (await exists.ExecuteScalarAsync() is null)
                {
                    return false;
                }
            }
            await SetDocumentAsync(connection, transaction, userId, document, clock.GetUtcNow());
            return true;
        });

    /// <summary>
    /// Makes the document the one behind the user's unchanging /states address, inside the caller's transaction
    /// (a user without a row gets one with a new document id).
    /// </summary>
    internal static async Task SetDocumentAsync(DbConnection connection, DbTransaction transaction, string userId, string document, DateTimeOffset at)
    {
        using var upsert = connection.CreateCommand();
        upsert.Transaction = transaction;
        upsert.CommandText = """
            INSERT INTO saved_states (user_id, document_id, document, updated_at)
            VALUES (@user, @doc, @document, @at)
            ON CONFLICT (user_id) DO UPDATE SET document = excluded.document, updated_at = excluded.updated_at;
            """;
        upsert.With("@user", userId);
        upsert.With("@doc", NewDocumentId());
        upsert.With("@document", document);
        upsert.With("@at", at.ToString("O"));
        await upsert.ExecuteNonQueryAsync();
    }

    private async Task<string?> FindDocumentIdAsync(string userId, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT document_id FROM saved_states WHERE user_id = @user;";
        command.With("@user", userId);
        return await command.ExecuteScalarAsync(ct) as string;
    }

    // 128 random bits as 32 lower-case hex digits: not guessable, and safe in a URL path as is.
    internal static string NewDocumentId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(DocumentIdBytes));
}
