/*
 * Keeps each object in two places: a file in one flat folder and a row in storage_objects that
 * carries its content type and file name. PutAsync puts the file in place before it writes the
 * row, and lookups start from the row, so a new key cannot be found before its bytes exist.
 * GetAsync goes on from the row to the file, while HasAllAsync is content with the rows. Writes go
 * through the database's WriteAsync; each read opens a connection of its own.
 */
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using MyApp.Server.Storage;

namespace MyApp.Server.ObjectStorage;

/// <summary>Objects of the S3-compatible endpoint: bytes on disk under the data folder, their index in the database.</summary>
internal sealed class ObjectStore
{
    internal const string FolderName = "objects";
    private readonly ServerDatabase database;
    private readonly TimeProvider clock;
    private readonly string folder;

    internal ObjectStore(ServerDatabase database, TimeProvider clock, string dataFolder)
    {
        this.database = database;
        this.clock = clock;
        folder = Path.Combine(dataFolder, FolderName);
        // Does nothing when the folder is already there; PutAsync relies on it and creates no
        // folder itself.
        Directory.CreateDirectory(folder);
    }

    /// <summary>Stores (or replaces) an object; readers see the old bytes or the new ones, never a part.</summary>
    internal async Task PutAsync(string bucket, string key, string contentType, byte[] bytes)
    {
        // Files are named by a hash of bucket and key, so no key can reach outside the folder.
        var fileName = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(bucket + "\n" + key)));
        // The same bucket and key give the same 64 hex digits, so a replacement lands on the old
        // file and leaves no orphan behind.
        var path = Path.Combine(folder, fileName);
        // The temporary file sits in the same folder, so the move is a rename and not a copy
        // across volumes. The GUID keeps two uploads of one key from writing into the same
        // temporary file.
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        await File.WriteAllBytesAsync(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
        await database.WriteAsync(async (connection, transaction) =>
        {
            using var upsert = connection.CreateCommand();
            upsert.Transaction = transaction;
            // The conflict clause turns a second upload of a key into an update of its row, so one
            // row per bucket and key remains.
            upsert.CommandText = """
                INSERT INTO storage_objects (bucket, object_key, content_type, size, file_name, stored_at)
                VALUES (@bucket, @key, @type, @size, @file, @at)
                ON CONFLICT (bucket, object_key) DO UPDATE SET content_type = excluded.content_type,
                    size = excluded.size, file_name = excluded.file_name, stored_at = excluded.stored_at;
                """;
            upsert.With("@bucket", bucket);
            upsert.With("@key", key);
            upsert.With("@type", contentType);
            upsert.With("@size", bytes.LongLength);
            upsert.With("@file", fileName);
            upsert.With("@at", clock.GetUtcNow().ToString("O"));
            return await upsert.ExecuteNonQueryAsync();
        });
    }

    /// <summary>The object's content type and bytes, or null when there is none.</summary>
    internal async Task<(string ContentType, byte[] Bytes)?> GetAsync(string bucket, string key, CancellationToken ct = default)
    {
        await using var connection = await database.OpenAsync(ct);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT content_type, file_name FROM storage_objects WHERE bucket = @bucket AND object_key = @key;";
        command.With("@bucket", bucket);
        command.With("@key", key);
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            return null;
        }
        var contentType = reader.GetString(0);
        var path = Path.Combine(folder, reader.GetString(1));
        // A row whose file has gone counts as no object, just like a missing row.
        return File.Exists(path) ? (contentType, await File.ReadAllBytesAsync(path, ct)) : null;
    }

    /// <summary>Whether every one of the keys holds an object.</summary>
    internal async Task<bool> HasAllAsync(string bucket, IReadOnlyCollection<string> keys, CancellationToken ct = default)
    {
        await using var connection = await database.OpenAsync(ct);
        var found = 0;
        foreach (var key in keys)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT 1 FROM storage_objects WHERE bucket = @bucket AND object_key = @key;";
            command.With("@bucket", bucket);
            command.With("@key", key);
            if (await command.ExecuteScalarAsync(ct) is not null)
            {
                found++;
            }
        }
        // A key listed twice counts on both sides, so duplicates do no harm, and an empty
        // collection gives true.
        return found == keys.Count;
    }
}
