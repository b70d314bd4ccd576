using Microsoft.Data.Sqlite;

namespace MyApp.Server.Storage;

/// <summary>The SQLite file in the data folder: opens connections, applies migrations, serialises writers.</summary>
internal sealed class ServerDatabase
{
    internal const string FileName = "avatar.db";

    // One writer at a time inside this process, so concurrent purchases queue here instead of
    // spinning on SQLITE_BUSY; BEGIN IMMEDIATE still guards against other processes on the file.
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly string connectionString;

    internal ServerDatabase(string dataFolder)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
        }.ToString();
    }

    internal string FilePath { get; }

    internal async Task<SqliteConnection> OpenAsync(CancellationToken ct = default)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA busy_timeout = 10000;";
        await pragma.ExecuteNonQueryAsync(ct);
        return connection;
    }

    /// <summary>Runs a write on its own connection inside one BEGIN IMMEDIATE transaction.</summary>
    internal async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, Task<T>> work)
    {
        // Once queued, a write runs to completion: a client that hangs up must not leave half a purchase.
        await writeGate.WaitAsync();
        try
        {
            await using var connection = await OpenAsync();
            await using var transaction = connection.BeginTransaction(deferred: false);
            var result = await work(connection, transaction);
            await transaction.CommitAsync();
            return result;
        }
        finally
        {
            writeGate.Release();
        }
    }

    internal async Task MigrateAsync(CancellationToken ct)
    {
        KeepFilesOwnerOnly();
        await using var connection = await OpenAsync(ct);
        using (var wal = connection.CreateCommand())
        {
            // Readers keep reading while a purchase commits.
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            await wal.ExecuteNonQueryAsync(ct);
        }
        await writeGate.WaitAsync(ct);
        try
        {
            await using var transaction = connection.BeginTransaction(deferred: false);
            await ExecuteAsync(connection, transaction,
                "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY NOT NULL, applied_at TEXT NOT NULL);", ct);
            long current;
            using (var read = connection.CreateCommand())
            {
                read.Transaction = transaction;
                read.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version;";
                current = (long)(await read.ExecuteScalarAsync(ct))!;
            }
            var latest = SchemaMigrations.All[^1].Version;
            if (current > latest)
            {
                throw new InvalidOperationException(
                    $"The database {FilePath} has schema version {current}, newer than this server's {latest}.");
            }
            foreach (var migration in SchemaMigrations.All)
            {
                if (migration.Version <= current)
                {
                    continue;
                }
                await ExecuteAsync(connection, transaction, migration.Sql, ct);
                using var record = connection.CreateCommand();
                record.Transaction = transaction;
                record.CommandText = "INSERT INTO schema_version (version, applied_at) VALUES ($version, $at);";
                record.Parameters.AddWithValue("$version", migration.Version);
                record.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.ToString("O"));
                await record.ExecuteNonQueryAsync(ct);
            }
            await transaction.CommitAsync(ct);
        }
        finally
        {
            writeGate.Release();
        }
        KeepFilesOwnerOnly();
    }

    // The files hold balances and state addresses. SQLite gives its journal files the database file's mode,
    // so the database is created owner-only before SQLite first opens it, and older looser files are narrowed.
    private void KeepFilesOwnerOnly()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var created = new FileStream(FilePath, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = ownerOnly,
            });
        }
        catch (IOException) when (File.Exists(FilePath))
        {
            // Already there; its mode is checked below with the others.
        }
        foreach (var suffix in (string[])["", "-wal", "-shm", "-journal"])
        {
            var path = FilePath + suffix;
            if (File.Exists(path) && (File.GetUnixFileMode(path) & ~ownerOnly) != UnixFileMode.None)
            {
                File.SetUnixFileMode(path, ownerOnly);
            }
        }
    }

    /// <summary>Drops this database's idle pooled connections so the files can be moved or deleted.</summary>
    internal void ReleasePooledConnections()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private static async Task ExecuteAsync(SqliteConnection connection, SqliteTransaction transaction, string sql, CancellationToken ct)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(ct);
    }
}
