using System.Data.Common;
using System.Text.RegularExpressions;
using Npgsql;

namespace MyApp.Server.Storage;

/// <summary>
/// A PostgreSQL database shared by any number of server processes: writes run in READ COMMITTED
/// transactions that lock the rows they decide on, migrations under an advisory lock.
/// </summary>
internal sealed partial class PostgresServerDatabase : ServerDatabase
{
    // Any fixed number: every avatar server taking this lock is migrating the same schema.
    private const long MigrationLockKey = 0x61766174;
    private readonly NpgsqlDataSource dataSource;

    internal PostgresServerDatabase(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        Description = $"PostgreSQL database '{builder.Database}' on {builder.Host}:{builder.Port}";
        dataSource = NpgsqlDataSource.Create(builder);
    }

    internal override string Description { get; }

    internal override string InsertionOrder => "seq";

    internal override string LockRowsForWrite => " FOR UPDATE";

    internal override async Task<DbConnection> OpenAsync(CancellationToken ct = default) => await dataSource.OpenConnectionAsync(ct);

    internal override void ReleasePooledConnections() => dataSource.Dispose();

    protected override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        await connection.BeginTransactionAsync(System.Data.IsolationLevel.ReadCommitted, ct);

    protected override async Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct)
    {
        using var command = connection.Command(transaction, "SELECT pg_advisory_xact_lock(@key);").With("@key", MigrationLockKey);
        await command.ExecuteNonQueryAsync(ct);
    }

    // Counts are 64-bit on both engines (SQLite's INTEGER is), and PostgreSQL, which has no rowid,
    // numbers owned assets in buying order with an identity column from the first schema on.
    protected override string ForThisEngine(SchemaMigration migration)
    {
        var sql = IntegerType().Replace(migration.Sql, "BIGINT");
        return migration.Version == 1
            ? sql + "\nALTER TABLE owned_assets ADD COLUMN seq BIGINT GENERATED ALWAYS AS IDENTITY;"
            : sql;
    }

    [GeneratedRegex(@"\bINTEGER\b")]
    private static partial Regex IntegerType();
}
