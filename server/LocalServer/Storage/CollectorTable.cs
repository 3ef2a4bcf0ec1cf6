using System.Diagnostics;
using System.Globalization;
using Kerbside.LocalServer.Hosting;

namespace Kerbside.LocalServer.Storage;

/// <summary>
/// What a collector (BI records, analytics hits) may take and keep: each source (client address and token) sends
/// at most so many records and bytes a second, and the table keeps at most so many rows and bytes of text; past
/// that the oldest rows are dropped, and counted. A flood can neither fill the disk nor hold the writer for long.
/// Safe from any thread.
/// </summary>
internal sealed class CollectorTable
{
    // Trimming takes the table this far under its bounds, so that it does not run at every insert.
    private const double TrimTo = 0.9;

    // Sources whose buckets filled up again carry nothing: they are dropped once this many are held.
    private const int SweepAbove = 10_000;

    private readonly ServerDatabase _database;
    private readonly ServerLimits _limits;
    private readonly RequestLog _log;
    private readonly string _table;
    private readonly string _textColumn;
    private readonly Lock _lock = new();
    private readonly Dictionary<string, (RateBucket Records, RateBucket Bytes)> _sources = new(StringComparer.Ordinal);
    private long _rows;
    private long _bytes;
    private long _dropped;

    /// <param name="table">The table (made by the caller), with an "id" key in arrival order.</param>
    /// <param name="textColumn">The column whose text counts as the row's size.</param>
    public CollectorTable(ServerDatabase database, ServerLimits limits, RequestLog log, string table, string textColumn)
    {
        _database = database;
        _limits = limits;
        _log = log;
        _table = table;
        _textColumn = textColumn;
        (_rows, _bytes) = database.Run(db => db.Query($"SELECT COUNT(*), COALESCE(SUM(LENGTH({textColumn})), 0) FROM {table};",
            r => (r.GetInt64(0), r.GetInt64(1))).Single());
    }

    /// <summary>Rows dropped to make room since the server started.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Takes one record of <paramref name="bytes"/> from the source's allowance; false (answer 429) when it has none left.</summary>
    public bool TryAdmit(string source, long bytes)
    {
        var now = Stopwatch.GetTimestamp();
        lock (_lock)
        {
            if (!_sources.TryGetValue(source, out var buckets))
            {
                if (_sources.Count >= SweepAbove)
                {
                    foreach (var (key, old) in _sources.ToArray())
                    {
                        if (old.Records.IsFull(now) && old.Bytes.IsFull(now))
                        {
                            _sources.Remove(key);
                        }
                    }
                }
                _sources[source] = buckets = (new RateBucket(_limits.CollectorPerSecond, _limits.CollectorBurst, now),
                    new RateBucket(_limits.CollectorBytesPerSecond, _limits.CollectorBurstBytes, now));
            }
            // The byte allowance is only taken when the record one is there, and the other way round.
            if (!buckets.Records.TryTake(1, now))
            {
                return false;
            }
            if (!buckets.Bytes.TryTake(Math.Min(bytes, _limits.CollectorBurstBytes), now))
            {
                return false;
            }
            return true;
        }
    }

    /// <summary>Inserts one row (of <paramref name="bytes"/> text) and, in the same transaction, drops the oldest rows past the bounds.</summary>
    public void Insert(Action<DbSession> insert, long bytes) => _database.Run(db =>
    {
        insert(db);
        long rows, total;
        lock (_lock)
        {
            rows = ++_rows;
            total = _bytes += bytes;
        }
        if (rows <= _limits.MaxCollectorRows && total <= _limits.MaxCollectorBytes)
        {
            return;
        }
        var keepRows = (long)(_limits.MaxCollectorRows * TrimTo);
        var keepBytes = (long)(_limits.MaxCollectorBytes * TrimTo);
        // Oldest first, until what is left fits.
        var oldest = db.Query($"SELECT id, LENGTH({_textColumn}) FROM {_table} ORDER BY id;", r => (r.GetInt64(0), r.GetInt64(1)));
        long lastId = 0, dropped = 0, freed = 0;
        foreach (var (id, size) in oldest)
        {
            if (rows - dropped <= keepRows && total - freed <= keepBytes)
            {
                break;
            }
            lastId = id;
            dropped++;
            freed += size;
        }
        db.Execute($"DELETE FROM {_table} WHERE id <= $last;", ("$last", lastId));
        lock (_lock)
        {
            _rows -= dropped;
            _bytes -= freed;
        }
        Interlocked.Add(ref _dropped, dropped);
        _log.Note(string.Create(CultureInfo.InvariantCulture, $"{_table}: dropped the {dropped} oldest rows to stay within {_limits.MaxCollectorRows} rows and {_limits.MaxCollectorBytes} bytes ({Dropped} dropped since start)"));
    });
}
