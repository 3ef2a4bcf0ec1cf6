using System.Globalization;

namespace Kerbside.LocalServer.Hosting;

/// <summary>
/// The log lines one player's traffic causes (malformed socket messages, refused chat lines), limited so that a
/// flooding client cannot fill the disk: the first lines of each minute are written, the rest only counted, and
/// the next line after the minute is preceded by one summary of how many were left out. Safe from any thread.
/// </summary>
internal sealed class PlayerLog
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    // Windows long past carry nothing: they are dropped once this many players are held.
    private const int SweepAbove = 10_000;

    private readonly RequestLog _log;
    private readonly TimeProvider _clock;
    private readonly int _perMinute;
    private readonly Lock _lock = new();
    private readonly Dictionary<int, Counts> _players = [];

    public PlayerLog(RequestLog log, TimeProvider clock, int linesPerMinute)
    {
        _log = log;
        _clock = clock;
        _perMinute = Math.Max(1, linesPerMinute);
    }

    public RequestLog Log => _log;

    /// <summary>An error line on behalf of the player (0: no proven player), when the player's minute still has room.</summary>
    public void Error(int playerId, string message)
    {
        if (Admit(playerId))
        {
            _log.Error(message);
        }
    }

    /// <summary>A request line on behalf of the player, limited the same way.</summary>
    public void Request(string handlerId, int playerId, string status, long startTimestamp)
    {
        if (Admit(playerId))
        {
            _log.Request(handlerId, playerId == 0 ? null : playerId, status, startTimestamp);
        }
    }

    private bool Admit(int playerId)
    {
        var now = _clock.GetUtcNow();
        int skipped;
        lock (_lock)
        {
            if (!_players.TryGetValue(playerId, out var counts) || now - counts.Since >= Window)
            {
                skipped = counts?.Skipped ?? 0;
                if (counts is null && _players.Count >= SweepAbove)
                {
                    foreach (var (id, old) in _players.ToArray())
                    {
                        if (now - old.Since >= Window && old.Skipped == 0)
                        {
                            _players.Remove(id);
                        }
                    }
                }
                _players[playerId] = counts = new Counts { Since = now };
            }
            else
            {
                skipped = 0;
            }
            if (counts.Written >= _perMinute)
            {
                counts.Skipped++;
                return false;
            }
            counts.Written++;
        }
        if (skipped > 0)
        {
            _log.Note(string.Create(CultureInfo.InvariantCulture,
                $"player {playerId}: {skipped} more log lines left out in the last minute (over {_perMinute} a minute)"));
        }
        return true;
    }

    private sealed class Counts
    {
        public DateTimeOffset Since { get; init; }
        public int Written { get; set; }
        public int Skipped { get; set; }
    }
}
