using System.Data.Common;

namespace MyApp.Server.Storage;

/// <summary>
/// The server's database, SQLite in the data folder or a shared PostgreSQL: opens connections, applies the
/// migrations and runs each write in one transaction. The stores write their SQL in the part both engines
/// speak (named @parameters, ON CONFLICT); what differs lives in the two subclasses.
/// </summary>
internal abstract class ServerDatabase
{
    internal const string FileName = "avatar.db";

    /// <summary>SQLite in the data folder, or PostgreSQL when a connection string is given.</summary>
    internal static ServerDatabase Open(string dataFolder, string? postgresConnectionString, bool sqliteSyncEveryCommit = false) =>
        string.IsNullOrWhiteSpace(postgresConnectionString)
            ? new SqliteServerDatabase(dataFolder, sqliteSyncEveryCommit)
            : new PostgresServerDatabase(postgresConnectionString);

    /// <summary>Where the data lives, for messages: the file path, or the PostgreSQL host and database (never a password).</summary>
    internal abstract string Description { get; }

    /// <summary>The column that orders a table's rows as they were inserted.</summary>
    internal abstract string InsertionOrder { get; }

    /// <summary>Appended to a SELECT inside a write to hold the rows it read until the write commits.</summary>
    internal abstract string LockRowsForWrite { get; }

    internal abstract Task<DbConnection> OpenAsync(CancellationToken ct = default);

    /// <summary>
    /// Runs a read outside any write, on a connection of its own; where this engine keeps a writer connection and
    /// no write is using it, on that one (its pages stay cached across commits and its statements stay prepared).
    /// The work may use <see cref="Repeated"/> for its commands, with no transaction.
    /// </summary>
    internal virtual async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work)
    {
        await using var connection = await OpenAsync();
        return await work(connection);
    }

    /// <summary>
    /// Reads the first row of a query with text parameters outside any write, its columns as whole numbers (a truth
    /// value as 0 or 1); null when the query finds no row. For the reads asked on many requests: where this engine
    /// keeps statements prepared, this one stays prepared on each connection that runs it.
    /// </summary>
    internal virtual Task<long[]?> ReadFirstRowAsync(string sql, params (string Name, string Value)[] parameters) =>
        ReadAsync(async connection =>
        {
            using var command = Repeated(connection, null, sql);
            foreach (var (name, value) in parameters)
            {
                command.With(name, value);
            }
            await using var reader = await command.ExecuteReaderAsync();
            if (!await reader.ReadAsync())
            {
                return null;
            }
            var row = new long[reader.FieldCount];
            for (var i = 0; i < row.Length; i++)
            {
                row[i] = Convert.ToInt64(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
            }
            return row;
        });

    /// <summary>
    /// Runs a write inside a transaction, answered once that transaction committed; by default on its own connection
    /// in a transaction of its own, committed when the work returns. The work only touches the database.
    /// </summary>
    internal virtual async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        // Once queued, a write runs to completion: a client that hangs up must not leave half a purchase.
        await EnterWriteAsync(CancellationToken.None);
        try
        {
            await using var connection = await OpenAsync();
            await using var transaction = await BeginWriteAsync(connection, CancellationToken.None);
            var result = await work(connection, transaction);
            await transaction.CommitAsync();
            return result;
        }
        finally
        {
            LeaveWrite();
        }
    }

    internal async Task MigrateAsync(CancellationToken ct)
    {
        await PrepareAsync(ct);
        await EnterWriteAsync(ct);
        try
        {
            await using var connection = await OpenAsync(ct);
            await using var transaction = await BeginWriteAsync(connection, ct);
            await LockSchemaAsync(connection, transaction, ct);
            await ExecuteAsync(connection, transaction,
                "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY NOT NULL, applied_at TEXT NOT NULL);", ct);
            long current;
            using (var read = connection.Command(transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version;"))
            {
                current = Convert.ToInt64(await read.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
            }
            var latest = SchemaMigrations.All[^1].Version;
            if (current > latest)
            {
                throw new InvalidOperationException(
                    $"The database {Description} has schema version {current}, newer than this server's {latest}.");
            }
            foreach (var migration in SchemaMigrations.All)
            {
                if (migration.Version <= current)
                {
                    continue;
                }
                await ExecuteAsync(connection, transaction, ForThisEngine(migration), ct);
                using var record = connection.Command(transaction, "INSERT INTO schema_version (version, applied_at) VALUES (@version, @at);")
                    .With("@version", migration.Version)
                    .With("@at", DateTimeOffset.UtcNow.ToString("O"));
                await record.ExecuteNonQueryAsync(ct);
            }
            await transaction.CommitAsync(ct);
        }
        finally
        {
            LeaveWrite();
        }
        await AfterMigrateAsync(ct);
    }

    /// <summary>
    /// Inside a write, waits until no other write (in any server on this database) holds the same key, and holds
    /// it until this write commits: for reads that decide what the write inserts (a next number, say).
    /// </summary>
    internal virtual Task SerializeAsync(DbConnection connection, DbTransaction transaction, long key) => Task.CompletedTask;

    /// <summary>
    /// A command inside a write for SQL that writes run again and again, kept prepared where this engine keeps it;
    /// dispose it as any other.
    /// </summary>
    internal virtual DbCommand Repeated(DbConnection connection, DbTransaction? transaction, string sql) => connection.Command(transaction, sql);

    /// <summary>Drops this database's idle pooled connections (so files can be moved, or a server can go).</summary>
    internal abstract void ReleasePooledConnections();

    protected abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct);

    protected virtual Task EnterWriteAsync(CancellationToken ct) => Task.CompletedTask;

    protected virtual void LeaveWrite()
    {
    }

    protected virtual Task PrepareAsync(CancellationToken ct) => Task.CompletedTask;

    protected virtual Task AfterMigrateAsync(CancellationToken ct) => Task.CompletedTask;

    /// <summary>Keeps a second server starting at the same moment out of the migration until this one is done.</summary>
    protected virtual Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct) => Task.CompletedTask;

    /// <summary>A migration's SQL as this engine runs it.</summary>
    protected virtual string ForThisEngine(SchemaMigration migration) => migration.Sql;

    protected static async Task ExecuteAsync(DbConnection connection, DbTransaction transaction, string sql, CancellationToken ct)
    {
        using var command = connection.Command(transaction, sql);
        await command.ExecuteNonQueryAsync(ct);
    }
}
