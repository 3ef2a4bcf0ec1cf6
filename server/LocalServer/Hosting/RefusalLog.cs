using System.Globalization;

namespace Kerbside.LocalServer.Hosting;

/// <summary>
/// Refused results and claims (a result the server's own record does not bear out, an object claimed for someone
/// else): logged once per player, kind of refusal and minute, with the count of the ones not logged since, so a
/// client that repeats a refused request cannot flood the log. Safe from any thread.
/// </summary>
internal sealed class RefusalLog
{
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private readonly object _lock = new();
    private readonly Dictionary<(int Player, string Kind), (DateTimeOffset Logged, int Unlogged)> _last = [];
    private readonly TimeProvider _clock;
    private readonly Action<string> _error;

    public RefusalLog(TimeProvider clock, Action<string> error)
    {
        _clock = clock;
        _error = error;
    }

    /// <summary>Records a refusal; writes it when the player's last one of this kind was written a minute ago or more.</summary>
    public void Refused(int playerId, string kind, string why)
    {
        var now = _clock.GetUtcNow();
        int unlogged;
        lock (_lock)
        {
            if (_last.TryGetValue((playerId, kind), out var last) && now - last.Logged < Window)
            {
                _last[(playerId, kind)] = (last.Logged, last.Unlogged + 1);
                return;
            }
            unlogged = last.Unlogged;
            _last[(playerId, kind)] = (now, 0);
            if (_last.Count > 10_000)
            {
                // Old entries say nothing any more: a minute on, the next refusal is written anyway.
                foreach (var key in _last.Where(e => now - e.Value.Logged >= Window).Select(e => e.Key).ToList())
                {
                    _last.Remove(key);
                }
            }
        }
        var more = unlogged > 0 ? string.Create(CultureInfo.InvariantCulture, $" ({unlogged} more refused in the minute before)") : "";
        _error(string.Create(CultureInfo.InvariantCulture, $"refused {kind} of player {playerId}: {why}{more}"));
    }
}
