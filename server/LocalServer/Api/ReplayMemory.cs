using System.Text.Json.Nodes;

namespace Kerbside.LocalServer.Api;

/// <summary>
/// The replies recently given to each player, by the request's ("session_ts", "nonce"): a request that repeats
/// them (a retry after a lost reply, or a replayed body on any handler path) gets the same reply again and runs
/// nothing. A repeat that arrives while the first is still running waits for its reply.
/// Bounded: each player keeps its <see cref="PerPlayer"/> latest requests, and the whole memory at most
/// <see cref="MaxEntries"/> replies and <see cref="MaxBytes"/> of reply text; beyond either, the oldest go first.
/// </summary>
internal sealed class ReplayMemory
{
    public const int PerPlayer = 64;
    public const int MaxEntries = 100_000;
    public const long MaxBytes = 64L * 1024 * 1024;

    private readonly Lock _lock = new();
    private readonly Dictionary<ReplayKey, Entry> _entries = [];
    private readonly Dictionary<int, Queue<Entry>> _byPlayer = [];
    private readonly LinkedList<Entry> _age = [];
    private long _bytes;

    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _entries.Count;
            }
        }
    }

    /// <summary>The request's key, or null when it carries no whole "nonce" or no numeric "session_ts" (nothing to recognise it by).</summary>
    public static ReplayKey? KeyOf(int playerId, JsonObject body)
    {
        if (body["nonce"] is JsonValue nonce && nonce.TryGetValue<long>(out var n)
            && body["session_ts"] is JsonValue session && session.TryGetValue<double>(out var s))
        {
            return new ReplayKey(playerId, s, n);
        }
        return null;
    }

    /// <summary>
    /// True when this request is the first with the key: the caller runs it and must call <see cref="Complete"/> or
    /// <see cref="Abandon"/>. Otherwise <paramref name="earlier"/> gives the earlier request's reply (null when it was abandoned).
    /// </summary>
    public bool TryBegin(ReplayKey key, out Task<StoredReply?> earlier)
    {
        lock (_lock)
        {
            if (_entries.TryGetValue(key, out var entry))
            {
                earlier = entry.Reply.Task;
                return false;
            }
            entry = new Entry(key);
            entry.Node = _age.AddLast(entry);
            _entries.Add(key, entry);
            if (!_byPlayer.TryGetValue(key.PlayerId, out var own))
            {
                _byPlayer[key.PlayerId] = own = new Queue<Entry>();
            }
            own.Enqueue(entry);
            while (own.Count > PerPlayer)
            {
                Remove(own.Peek());
            }
            Trim();
            earlier = entry.Reply.Task;
            return true;
        }
    }

    public void Complete(ReplayKey key, StoredReply reply)
    {
        lock (_lock)
        {
            if (_entries.TryGetValue(key, out var entry) && !entry.Reply.Task.IsCompleted)
            {
                entry.Bytes = reply.Body.Length;
                _bytes += entry.Bytes;
                entry.Reply.SetResult(reply);
                Trim();
            }
        }
    }

    /// <summary>The request failed in a way worth retrying (a server fault): forget it, and let a waiting repeat run itself.</summary>
    public void Abandon(ReplayKey key)
    {
        lock (_lock)
        {
            if (_entries.TryGetValue(key, out var entry))
            {
                Remove(entry);
                entry.Reply.TrySetResult(null);
            }
        }
    }

    private void Trim()
    {
        while (_age.First is { } oldest && (_entries.Count > MaxEntries || _bytes > MaxBytes))
        {
            Remove(oldest.Value);
        }
    }

    // Entries leave in the order they came, globally and per player, so the one removed is always its player's oldest.
    private void Remove(Entry entry)
    {
        if (!_entries.Remove(entry.Key))
        {
            return;
        }
        _age.Remove(entry.Node!);
        _bytes -= entry.Bytes;
        var own = _byPlayer[entry.Key.PlayerId];
        if (own.Count > 0 && ReferenceEquals(own.Peek(), entry))
        {
            own.Dequeue();
        }
        else
        {
            // Abandoned out of order: rebuild this player's short queue without it.
            var kept = own.Where(e => !ReferenceEquals(e, entry)).ToArray();
            own.Clear();
            foreach (var e in kept)
            {
                own.Enqueue(e);
            }
        }
        if (own.Count == 0)
        {
            _byPlayer.Remove(entry.Key.PlayerId);
        }
        entry.Reply.TrySetResult(null);
    }

    private sealed class Entry(ReplayKey key)
    {
        public ReplayKey Key { get; } = key;
        public TaskCompletionSource<StoredReply?> Reply { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public LinkedListNode<Entry>? Node { get; set; }
        public long Bytes { get; set; }
    }
}
