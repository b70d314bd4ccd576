using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using MyApp.Server.Hosting;

namespace MyApp.Server.Storage;

/// <summary>
/// The SQLite file in the data folder: one writer at a time on one kept connection, readers on pooled ones beside it
/// (WAL) and the repeated reads on a few kept read-only ones, files readable by the owner only.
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

    private const int MaxBatch = 256;

    // At most this many read-only connections are kept; a read beside them takes a pooled connection.
    private static readonly int MaxKeptReaders = Math.Max(4, Environment.ProcessorCount);
    private readonly ConcurrentQueue<PendingWrite> queue = new();

    // The writer's prepared statements by SQL text, used and changed inside the gate only.
    private readonly Dictionary<string, KeptCommand> keptCommands = new(StringComparer.Ordinal);
    private KeptQueries? writerQueries;

    // Read-only connections kept open with their queries prepared, for reads while the writer is taken; each is
    // used by one read at a time, and a connection of an older generation (before a release) is closed when it comes back.
    private readonly ConcurrentBag<KeptReader> readers = [];
    private readonly string readerConnectionString;
    private int readerGeneration;
    private int openReaders;

    // 1 while a writer drains the queue; the writer lowers it when it finds the queue empty.
    private int draining;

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
        readerConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadOnly,
            Cache = SqliteCacheMode.Private,
            Pooling = false,
        }.ToString();
    }

    internal string FilePath { get; }

    internal override string Description => FilePath;

    internal override string InsertionOrder => "rowid";

    // BEGIN IMMEDIATE already holds the whole database for the write (so SerializeAsync has nothing to add).
    internal override string LockRowsForWrite => "";


    internal override Task<DbConnection> OpenAsync(CancellationToken ct = default) => OpenAsync(connectionString, ct);

    private static async Task<DbConnection> OpenAsync(string connectionString, CancellationToken ct)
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
                CloseWriter();
            }
            finally
            {
                writeGate.Release();
            }
        }
        Interlocked.Increment(ref readerGeneration);
        while (readers.TryTake(out var reader))
        {
            CloseReader(reader);
        }
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    /// <summary>
    /// On the writer's connection while no write wants it (its cache stays warm across commits), otherwise on a kept
    /// read-only connection; either way the query stays prepared there and runs through the native interface.
    /// </summary>
    internal override async Task<long[]?> ReadFirstRowAsync(string sql, params (string Name, string Value)[] parameters)
    {
        if (Volatile.Read(ref draining) == 0 && queue.IsEmpty && writeGate.Wait(0))
        {
            try
            {
                var connection = await OpenWriterAsync();
                writerQueries ??= new KeptQueries(connection);
                return writerQueries.Query(sql).ReadFirstRow(parameters);
            }
            finally
            {
                writeGate.Release();
            }
        }
        var generation = Volatile.Read(ref readerGeneration);
        if (!readers.TryTake(out var reader))
        {
            if (Interlocked.Increment(ref openReaders) > MaxKeptReaders)
            {
                // As many reads as there are kept readers run already: this one takes a pooled connection.
                Interlocked.Decrement(ref openReaders);
                return await base.ReadFirstRowAsync(sql, parameters);
            }
            try
            {
                reader = new KeptReader((SqliteConnection)await OpenAsync(readerConnectionString, CancellationToken.None), generation);
            }
            catch
            {
                Interlocked.Decrement(ref openReaders);
                throw;
            }
        }
        var healthy = false;
        try
        {
            var row = reader.Query(sql).ReadFirstRow(parameters);
            healthy = true;
            return row;
        }
        finally
        {
            // A connection whose read failed may be in any state; the next read opens a fresh one.
            if (healthy && reader.Generation == Volatile.Read(ref readerGeneration))
            {
                readers.Add(reader);
            }
            else
            {
                CloseReader(reader);
            }
        }
    }

    /// <summary>
    /// Queues the write; one writer at a time takes every write queued so far and runs them in one transaction, each
    /// inside a savepoint (a write that fails is undone alone), so many purchases share one commit. Each is answered
    /// once that commit is done.
    /// </summary>
    internal override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        var write = new PendingWrite<T>(work);
        queue.Enqueue(write);
        if (Interlocked.CompareExchange(ref draining, 1, 0) == 0)
        {
            // A write that finds no writer runs the next batch itself (its own write in it, so a lone client waits for
            // no other thread), then leaves whatever queued meanwhile to a writer on the thread pool. The batch blocks
            // (a commit, a lock another process holds), so it never runs on a socket's event thread.
            await SocketEventThreads.LeaveEventThread();
            await RunNextBatchAsync();
            ContinueOrStop();
        }
        return await write.Answer;
    }

    /// <summary>
    /// A pooled reader's page cache is emptied whenever the file changed since its last read, so after a purchase the
    /// next read there pays for every page again, and prepares its statement again; the kept writer's cache stays
    /// warm and its statements prepared. So a read goes to the writer while no write wants it, beside it otherwise.
    /// </summary>
    internal override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work)
    {
        if (Volatile.Read(ref draining) != 0 || !queue.IsEmpty || !writeGate.Wait(0))
        {
            return await base.ReadAsync(work);
        }
        try
        {
            return await work(await OpenWriterAsync());
        }
        finally
        {
            writeGate.Release();
        }
    }

    internal override DbCommand Repeated(DbConnection connection, DbTransaction? transaction, string sql)
    {
        if (!ReferenceEquals(connection, writer))
        {
            return base.Repeated(connection, transaction, sql);
        }
        if (!keptCommands.TryGetValue(sql, out var command))
        {
            command = new KeptCommand(sql, writer);
            keptCommands.Add(sql, command);
        }
        command.Transaction = (SqliteTransaction?)transaction;
        return command;
    }

    private void CloseReader(KeptReader reader)
    {
        reader.Dispose();
        Interlocked.Decrement(ref openReaders);
    }

    private async Task DrainAsync()
    {
        await RunNextBatchAsync();
        ContinueOrStop();
    }

    private void ContinueOrStop()
    {
        Volatile.Write(ref draining, 0);
        // A write queued after the batch was taken and before the flag went down found a writer still busy: take it up.
        if (!queue.IsEmpty && Interlocked.CompareExchange(ref draining, 1, 0) == 0)
        {
            // The writer catches every failure and hands it to the writes it belongs to.
            Task.Run(DrainAsync);
        }
    }

    private async Task RunNextBatchAsync()
    {
        var batch = new List<PendingWrite>();
        while (batch.Count < MaxBatch && queue.TryDequeue(out var write))
        {
            batch.Add(write);
        }
        if (batch.Count > 0)
        {
            await RunBatchAsync(batch);
        }
    }

    private async Task RunBatchAsync(List<PendingWrite> batch)
    {
        await writeGate.WaitAsync();
        try
        {
            SqliteConnection connection;
            try
            {
                connection = await OpenWriterAsync();
            }
            catch (Exception e)
            {
                batch.ForEach(w => w.Fail(e));
                return;
            }
            try
            {
                using var transaction = connection.BeginTransaction(deferred: false);
                foreach (var write in batch)
                {
                    if (batch.Count == 1)
                    {
                        await write.RunAsync(connection, transaction);
                        continue;
                    }
                    // Kept prepared like the writes' own statements: the savepoints run as often as they do.
                    await Repeated(connection, transaction, "SAVEPOINT write;").ExecuteNonQueryAsync();
                    try
                    {
                        await write.RunAsync(connection, transaction);
                    }
                    catch (Exception e)
                    {
                        await Repeated(connection, transaction, "ROLLBACK TO write;").ExecuteNonQueryAsync();
                        write.Failed = e;
                    }
                    await Repeated(connection, transaction, "RELEASE write;").ExecuteNonQueryAsync();
                }
                transaction.Commit();
            }
            catch (Exception e)
            {
                // Nothing of the batch was stored; the connection may be in any state, so the next batch opens a fresh one.
                CloseWriter();
                batch.ForEach(w => w.Fail(w.Failed ?? e));
                return;
            }
            batch.ForEach(w => w.Complete());
        }
        finally
        {
            writeGate.Release();
        }
    }

    private async Task<SqliteConnection> OpenWriterAsync()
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

    private void CloseWriter()
    {
        foreach (var command in keptCommands.Values)
        {
            command.Discard();
        }
        keptCommands.Clear();
        writerQueries?.Dispose();
        writerQueries = null;
        writer?.Dispose();
        writer = null;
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

    private sealed class KeptReader(SqliteConnection connection, int generation) : IDisposable
    {
        private readonly KeptQueries queries = new(connection);

        public int Generation { get; } = generation;

        public KeptStatement Query(string sql) => queries.Query(sql);

        public void Dispose()
        {
            queries.Dispose();
            connection.Dispose();
        }
    }

    // One connection's kept statements by SQL text, prepared when first asked for.
    private sealed class KeptQueries(SqliteConnection connection) : IDisposable
    {
        private readonly Dictionary<string, KeptStatement> statements = new(StringComparer.Ordinal);

        public KeptStatement Query(string sql)
        {
            if (!statements.TryGetValue(sql, out var statement))
            {
                statement = new KeptStatement(connection.Handle!, sql);
                statements.Add(sql, statement);
            }
            return statement;
        }

        public void Dispose()
        {
            foreach (var statement in statements.Values)
            {
                statement.Dispose();
            }
            statements.Clear();
        }
    }

    private abstract class PendingWrite
    {
        /// <summary>Why this write failed inside its savepoint, while the others of its batch went on.</summary>
        public Exception? Failed { get; set; }

        public abstract Task RunAsync(DbConnection connection, DbTransaction transaction);

        public abstract void Complete();

        public abstract void Fail(Exception error);
    }

    private sealed class PendingWrite<T>(Func<DbConnection, DbTransaction, Task<T>> work) : PendingWrite
    {
        private readonly TaskCompletionSource<T> answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;

        public Task<T> Answer => answer.Task;

        public override async Task RunAsync(DbConnection connection, DbTransaction transaction) => result = await work(connection, transaction);

        public override void Complete()
        {
            if (Failed is { } error)
            {
                answer.TrySetException(error);
            }
            else
            {
                answer.TrySetResult(result!);
            }
        }

        public override void Fail(Exception error) => answer.TrySetException(error);
    }
}
