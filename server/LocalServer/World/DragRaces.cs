namespace Kerbside.LocalServer.World;

/// <summary>
/// The ladder drag races the server has issued ("startDragRace"): one open race per player, for the ladder level
/// the server held when it was issued. A "completeDragRace" pays only against an open race, and each race once. A
/// new race is issued no sooner than the quickest ladder route can be driven after the last, so starting and
/// reporting in a loop climbs the ladder no faster than racing it. Kept for the server's run; safe from any thread.
/// </summary>
internal sealed class DragRaces
{
    /// <summary>A race not reported within this long has been given up.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);

    private readonly object _lock = new();
    private readonly Dictionary<int, (DateTimeOffset Issued, int Level)> _open = [];
    private readonly Dictionary<int, DateTimeOffset> _lastIssued = [];
    private readonly TimeProvider _clock;

    /// <param name="spacing">The least time between two races a player is issued; the quickest ladder route's when not given.</param>
    public DragRaces(TimeProvider clock, TimeSpan? spacing = null)
    {
        _clock = clock;
        Spacing = spacing;
    }

    /// <summary>The least time between two races a player is issued, when the server was started with one.</summary>
    public TimeSpan? Spacing { get; }

    /// <summary>Issues a race of that ladder level; false when the player's last race was issued less than <paramref name="spacing"/> ago.</summary>
    public bool Issue(int playerId, int ladderLevel, TimeSpan spacing)
    {
        var now = _clock.GetUtcNow();
        lock (_lock)
        {
            if (_lastIssued.TryGetValue(playerId, out var last) && now - last < spacing)
            {
                return false;
            }
            _lastIssued[playerId] = now;
            _open[playerId] = (now, ladderLevel);
            return true;
        }
    }

    /// <summary>Takes the player's open race for its result: its ladder level, or none (never issued, already reported, given up).</summary>
    public int? Claim(int playerId)
    {
        var now = _clock.GetUtcNow();
        lock (_lock)
        {
            return _open.Remove(playerId, out var race) && now - race.Issued <= Lifetime ? race.Level : null;
        }
    }
}
