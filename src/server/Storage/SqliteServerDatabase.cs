using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace MyApp.Server.Storage;

/// <summary>
/// The SQLite file in the data folder: one writer at a time on one kept connection, readers on pooled ones beside it
/// (WAL), files readable by the owner only.
/// </summary>
internal sealed class SqliteServerDatabase : ServerDatabase
{
    // How long a statement waits for another process's lock on the file before it fails.
    private const int BusyTimeoutMilliseconds = 10_000;

    // One writer at a time inside this process, so concurrent purchases queue here instead of
    // spinning on SQLITE_BUSY; BEGIN IMMEDIATE still guards against other processes on the file.
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly string connectionString;
    private readonly bool syncEveryCommit;

    // Opened by the first write and kept, so a write pays for no open and no connection settings; used inside the gate only.
    private SqliteConnection? writer;

    internal SqliteServerDatabase(string dataFolder, bool syncEveryCommit)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        this.syncEveryCommit = syncEveryCommit;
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
        // Set on the handle directly: a PRAGMA statement per open cost as much as the query it was opened for.
        var rc = SQLitePCL.raw.sqlite3_busy_timeout(connection.Handle, BusyTimeoutMilliseconds);
        if (rc != SQLitePCL.raw.SQLITE_OK)
        {
            await connection.DisposeAsync();
            throw new SqliteException($"Setting the busy time-out failed ({rc}).", rc);
        }
        return connection;
    }

    internal override void ReleasePooledConnections()
    {
        // A write still running (a stop that timed out) keeps its connection; it closes when that write fails or ends.
        if (writeGate.Wait(TimeSpan.FromSeconds(10)))
        {
            try
            {
                writer?.Dispose();
                writer = null;
            }
            finally
            {
                writeGate.Release();
            }
        }
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    protected override async Task<DbConnection> OpenWriterAsync()
    {
        if (writer is null)
        {
            var connection = (SqliteConnection)await OpenAsync();
            // In WAL mode NORMAL syncs at checkpoints only: a commit survives the server's crash and the file stays
            // consistent after a power cut, which may take back the last commits; FULL syncs each commit as well.
            using var sync = connection.Command(null, syncEveryCommit ? "PRAGMA synchronous = FULL;" : "PRAGMA synchronous = NORMAL;");
            await sync.ExecuteNonQueryAsync();
            writer = connection;
        }
        return writer;
    }

    protected override async ValueTask ReturnWriterAsync(DbConnection connection, bool committed)
    {
        // After a failed write the connection may be in any state: the next write opens a fresh one.
        if (!committed)
        {
            writer = null;
            await connection.DisposeAsync();
        }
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
