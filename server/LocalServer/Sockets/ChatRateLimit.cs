namespace Kerbside.LocalServer.Sockets;

/// <summary>
/// How fast one player may post, over the socket and the HTTP fall-back together: a burst of
/// <see cref="Burst"/> lines, then one line per <see cref="SecondsPerLine"/> seconds. Safe from any thread.
/// </summary>
internal sealed class ChatRateLimit
{
    public const int Burst = 5;
    public const double SecondsPerLine = 1.0;

    private readonly object _lock = new();
    private readonly Dictionary<int, (double Tokens, double At)> _buckets = [];

    /// <summary>Takes one line's allowance at server time <paramref name="now"/> (seconds); false when the player is posting too fast.</summary>
    public bool TryTake(int playerId, double now)
    {
        lock (_lock)
        {
            var (tokens, at) = _buckets.TryGetValue(playerId, out var bucket) ? bucket : (Burst, now);
            tokens = Math.Min(Burst, tokens + Math.Max(0, now - at) / SecondsPerLine);
            if (tokens < 1)
            {
                _buckets[playerId] = (tokens, now);
                return false;
            }
            _buckets[playerId] = (tokens - 1, now);
            return true;
        }
    }
}
