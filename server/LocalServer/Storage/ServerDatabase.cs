using Microsoft.Data.Sqlite;

namespace Kerbside.LocalServer.Storage;

/// <summary>
/// The server's SQLite database. Every request runs inside its own transaction, so it either lands whole
/// or leaves nothing behind. A file database is in WAL mode: one writer connection takes the writes one at
/// a time, while reads run side by side, each on a pooled read-only connection of its own, and see the
/// last committed state. An in-memory database has one connection, so its reads queue with the writes.
/// </summary>
internal sealed class ServerDatabase : IDisposable
{
    private readonly SqliteConnection _writer;
    // Held by the writer thread for each batch and by the few statements run outside one (start-up, closing).
    private readonly Lock _writeLock = new();
    private readonly Queue<WriteWork> _queued = new();
    private readonly Thread _writerThread;
    private bool _stopping;
    private readonly string? _readerConnectionString;
    private readonly StatementCache _writerStatements = new();
    private readonly System.Collections.Concurrent.ConcurrentBag<(SqliteConnection Connection, StatementCache Statements)> _idleReaders = [];
    private readonly SemaphoreSlim _readerGate = new(ReaderCount, ReaderCount);

    // Readers beyond a few only queue inside SQLite (its shared-memory locks) and lengthen the slowest reads.
    private static readonly int ReaderCount = Math.Clamp(Environment.ProcessorCount / 4, 2, 4);
    private readonly Timer? _checkpoints;
    private readonly SqliteConnection? _checkpointer;
    private int _disposed;

    public ServerDatabase(string path)
    {
        var inMemory = path == ":memory:";
        if (!inMemory)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        _writer = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        _writer.Open();
        try
        {
            // SQLite opens a file it may not write read-only without a word; the server would then answer every
            // write with a fault. Taking the write lock once proves the file (and its folder, for the log) writable.
            Execute("BEGIN IMMEDIATE; ROLLBACK;");
            if (!inMemory && SQLitePCL.raw.sqlite3_db_readonly(_writer.Handle, "main") != 0)
            {
                throw new UnwritableDatabaseException(path, "the file is read-only");
            }
        }
        catch (SqliteException e)
        {
            _writer.Dispose();
            throw new UnwritableDatabaseException(path, e.Message);
        }
        catch
        {
            _writer.Dispose();
            throw;
        }
        Execute("PRAGMA foreign_keys = ON;");
        if (!inMemory)
        {
            Execute("PRAGMA journal_mode = WAL;");
            // In WAL mode NORMAL never corrupts the file; a power cut may only lose the last commits.
            Execute("PRAGMA synchronous = NORMAL;");
            // The log is folded back into the file on a timer of its own, not inside whichever commit crosses the
            // threshold: that commit (and every write queued behind it) would wait for the copy and its flush.
            Execute("PRAGMA wal_autocheckpoint = 0;");
            _readerConnectionString = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString();
        }
        _writerThread = new Thread(WriteLoop) { IsBackground = true, Name = "LocalServer database writer" };
        _writerThread.Start();
        try
        {
            Schema.Migrate(this);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 8 /* READONLY */ or 13 /* FULL */ or 10 /* IOERR */)
        {
            Dispose();
            throw new UnwritableDatabaseException(path, e.Message);
        }
        catch
        {
            Dispose();
            throw;
        }
        if (!inMemory)
        {
            _checkpointer = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            _checkpointer.Open();
            _checkpoints = new Timer(_ => Checkpoint(), null, CheckpointInterval, CheckpointInterval);
        }
    }

    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromSeconds(1);

    // Passive: copies what no reader still needs, never waits for the writer or the readers.
    private void Checkpoint()
    {
        lock (_checkpointer!)
        {
            if (Volatile.Read(ref _disposed) != 0)
            {
                return;
            }
            try
            {
                using var command = _checkpointer.CreateCommand();
                command.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
                command.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                // Busy or interrupted: the next tick tries again, and closing the database folds in the rest.
            }
        }
    }

    /// <summary>Runs work inside one write transaction; any exception rolls everything back and propagates.</summary>
    public T Run<T>(Func<DbSession, T> work) => RunAsync(work).GetAwaiter().GetResult();

    public void Run(Action<DbSession> work) => Run(session => { work(session); return 0; });

    /// <summary>
    /// As <see cref="Run{T}"/>, queueing for the writer without holding a thread. The writer takes what is queued
    /// in batches: one transaction for the batch, each work in a savepoint of its own (a failing one is rolled
    /// back alone), one commit, and only then are the works answered, so an answer still means the write is in.
    /// </summary>
    public Task<T> RunAsync<T>(Func<DbSession, T> work)
    {
        var queued = new WriteWork<T>(work);
        lock (_queued)
        {
            ObjectDisposedException.ThrowIf(_stopping, this);
            _queued.Enqueue(queued);
            if (_queued.Count == 1)
            {
                Monitor.Pulse(_queued);
            }
        }
        return queued.Task;
    }

    // The most works one commit takes: enough to share a commit, few enough that none waits long for the others.
    private const int MaxBatch = 32;

    private void WriteLoop()
    {
        var batch = new List<WriteWork>(MaxBatch);
        while (true)
        {
            lock (_queued)
            {
                while (_queued.Count == 0 && !_stopping)
                {
                    Monitor.Wait(_queued);
                }
                if (_queued.Count == 0)
                {
                    return;
                }
                while (batch.Count < MaxBatch && _queued.TryDequeue(out var next))
                {
                    batch.Add(next);
                }
            }
            lock (_writeLock)
            {
                RunBatch(batch);
            }
            batch.Clear();
        }
    }

    private void RunBatch(List<WriteWork> batch)
    {
        SqliteTransaction transaction;
        try
        {
            ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
            transaction = _writer.BeginTransaction();
        }
        catch (Exception e)
        {
            batch.ForEach(w => w.Fail(e));
            return;
        }
        var session = new DbSession(_writer, transaction, _writerStatements);
        try
        {
            if (batch.Count == 1)
            {
                batch[0].Execute(session);
            }
            else
            {
                // The savepoints' statements are kept prepared like the works' own.
                foreach (var work in batch)
                {
                    session.Execute("SAVEPOINT work;");
                    if (!work.Execute(session))
                    {
                        session.Execute("ROLLBACK TO SAVEPOINT work;");
                    }
                    session.Execute("RELEASE SAVEPOINT work;");
                }
            }
            if (batch.Count == 1 && batch[0].Failed)
            {
                transaction.Rollback();
            }
            else
            {
                transaction.Commit();
            }
        }
        catch (Exception e)
        {
            // A savepoint that would not roll back or a commit that failed (a full disk): nothing of the batch is in.
            try
            {
                transaction.Rollback();
            }
            catch (SqliteException)
            {
            }
            batch.ForEach(w => w.Fail(e));
            return;
        }
        finally
        {
            transaction.Dispose();
        }
        batch.ForEach(w => w.Answer());
    }

    /// <summary>One queued write: run inside the batch, answered once the batch is committed.</summary>
    private abstract class WriteWork
    {
        public bool Failed { get; protected set; }

        /// <summary>Runs the work; false when it threw (its exception is kept for the answer).</summary>
        public abstract bool Execute(DbSession session);

        public abstract void Fail(Exception e);

        public abstract void Answer();
    }

    private sealed class WriteWork<T>(Func<DbSession, T> work) : WriteWork
    {
        private readonly TaskCompletionSource<T> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;

        public Task<T> Task => _answer.Task;

        public override bool Execute(DbSession session)
        {
            try
            {
                _result = work(session);
                return true;
            }
            catch (Exception e)
            {
                _error = e;
                Failed = true;
                return false;
            }
        }

        public override void Fail(Exception e) => _answer.TrySetException(e);

        public override void Answer()
        {
            if (_error is not null)
            {
                _answer.TrySetException(_error);
            }
            else
            {
                _answer.TrySetResult(_result!);
            }
        }
    }

    /// <summary>Runs work that only reads, in a transaction of its own (one consistent snapshot), beside the writer.</summary>
    public async Task<T> ReadAsync<T>(Func<DbSession, T> work)
    {
        if (_readerConnectionString is null)
        {
            return await RunAsync(work).ConfigureAwait(false);
        }
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        await _readerGate.WaitAsync().ConfigureAwait(false);
        if (!_idleReaders.TryTake(out var reader))
        {
            reader = (new SqliteConnection(_readerConnectionString), new StatementCache());
            reader.Connection.Open();
        }
        try
        {
            using var transaction = reader.Connection.BeginTransaction(deferred: true);
            var result = work(new DbSession(reader.Connection, transaction, reader.Statements));
            transaction.Commit();
            return result;
        }
        finally
        {
            _idleReaders.Add(reader);
            _readerGate.Release();
        }
    }

    internal void Execute(string sql)
    {
        lock (_writeLock)
        {
            ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
            using var command = _writer.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    /// <summary>Lets the queued writes finish, then closes every connection: a WAL file is checkpointed and removed.</summary>
    public void Dispose()
    {
        lock (_queued)
        {
            _stopping = true;
            Monitor.PulseAll(_queued);
        }
        if (Thread.CurrentThread != _writerThread)
        {
            _writerThread.Join();
        }
        lock (_writeLock)
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0)
            {
                return;
            }
            if (_checkpointer is not null)
            {
                _checkpoints!.Dispose();
                lock (_checkpointer)
                {
                    _checkpointer.Dispose();
                }
            }
            while (_idleReaders.TryTake(out var reader))
            {
                reader.Statements.Clear();
                reader.Connection.Dispose();
            }
            _writerStatements.Clear();
            _writer.Dispose();
        }
    }
}

/// <summary>The database cannot be written (a read-only file or folder, a full disk): the server does not start on it.</summary>
internal sealed class UnwritableDatabaseException(string path, string reason)
    : IOException($"the database {path} cannot be written: {reason}");
