using System.Text.Json.Nodes;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.Profile;

/// <summary>
/// A player's play time and active days, counted by the server: play time is the time a world socket of the
/// player is open; a day (UTC) counts as active when the player logs in or plays during it. Spans that two
/// sockets of one player cover at once are counted once.
/// </summary>
internal static class PlayTime
{
    /// <summary>Counts the span from <paramref name="from"/> to <paramref name="to"/> (server seconds) as played.</summary>
    public static void Credit(DbSession db, int playerId, double from, double to)
    {
        Ensure(db, playerId);
        db.Execute("""
            UPDATE player_play_time
            SET play_time = play_time + MAX(0, $to - MAX($from, counted_until)),
                counted_until = MAX(counted_until, $to)
            WHERE player_id = $id;
            """, ("$id", playerId), ("$from", from), ("$to", to));
        MarkDay(db, playerId, to);
    }

    /// <summary>Counts the day of <paramref name="now"/> as one the player was active on.</summary>
    public static void MarkDay(DbSession db, int playerId, double now)
    {
        Ensure(db, playerId);
        var day = (long)Math.Floor(now / 86400.0);
        db.Execute("""
            UPDATE player_play_time SET days_active = days_active + 1, last_day = $day
            WHERE player_id = $id AND last_day <> $day;
            """, ("$id", playerId), ("$day", day));
    }

    /// <summary>The data of the client command "setActiveTime".</summary>
    public static JsonObject Command(DbSession db, int playerId)
    {
        Ensure(db, playerId);
        var (playTime, days) = db.Query("SELECT play_time, days_active FROM player_play_time WHERE player_id = $id;",
            r => (r.GetDouble(0), r.GetInt32(1)), ("$id", playerId)).Single();
        return new JsonObject
        {
            ["play_time"] = Math.Round(playTime, 3),
            ["days_active"] = days,
        };
    }

    private static void Ensure(DbSession db, int playerId) =>
        db.Execute("INSERT OR IGNORE INTO player_play_time (player_id) VALUES ($id);", ("$id", playerId));
}
