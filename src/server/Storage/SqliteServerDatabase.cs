using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace MyApp.Server.Storage;

/// <summary>The SQLite file in the data folder: one writer at a time, files readable by the owner only.</summary>
internal sealed class SqliteServerDatabase : ServerDatabase
{
    // One writer at a time inside this process, so concurrent purchases queue here instead of
    // spinning on SQLITE_BUSY; BEGIN IMMEDIATE still guards against other processes on the file.
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly string connectionString;

    internal SqliteServerDatabase(string dataFolder)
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

    internal override string Description => FilePath;

    internal override string InsertionOrder => "rowid";

    // BEGIN IMMEDIATE already holds the whole database for the write (so SerializeAsync has nothing to add).
    internal override string LockRowsForWrite => "";

    internal override async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        using var pragma = connection.Command(null, "PRAGMA busy_timeout = 10000;");
        await pragma.ExecuteNonQueryAsync(ct);
        return connection;
    }

    internal override void ReleasePooledConnections()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    protected override Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    protected override Task EnterWriteAsync(CancellationToken ct) => writeGate.WaitAsync(ct);

    protected override void LeaveWrite() => writeGate.Release();

    protected override async Task PrepareAsync(CancellationToken ct)
    {
        KeepFilesOwnerOnly();
        await using var connection = await OpenAsync(ct);
        // Readers keep reading while a purchase commits.
        using var wal = connection.Command(null, "PRAGMA journal_mode = WAL;");
        await wal.ExecuteNonQueryAsync(ct);
    }

    protected override Task AfterMigrateAsync(CancellationToken ct)
    {
        KeepFilesOwnerOnly();
        return Task.CompletedTask;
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
}
