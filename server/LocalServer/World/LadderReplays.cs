using System.Globalization;
using System.Text.Json.Nodes;
using Kerbside.LocalServer.GameData;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.World;

/// <summary>
/// A player's best recorded run of each ladder level, served to that player as the game-data table "replay":
/// {"replays": [{"id": route, "replay": text}, ...]} in ladder order. Best only: a slower run never replaces a faster one.
/// </summary>
internal static class LadderReplays
{
    public const string TableId = "replay";

    /// <summary>Keeps the run when it is the level's first or faster than the one held; true when kept.</summary>
    public static bool Record(DbSession db, int playerId, int ladderLevel, string route, double time, string replay)
    {
        object? held = db.Scalar("SELECT time FROM ladder_replays WHERE player_id = $p AND ladder_level = $l;", ("$p", playerId), ("$l", ladderLevel));
        if (held is not null && Convert.ToDouble(held, CultureInfo.InvariantCulture) <= time)
        {
            return false;
        }
        db.Execute(
            "INSERT INTO ladder_replays (player_id, ladder_level, route, time, replay) VALUES ($p, $l, $r, $t, $x) "
            + "ON CONFLICT (player_id, ladder_level) DO UPDATE SET route = $r, time = $t, replay = $x;",
            ("$p", playerId), ("$l", ladderLevel), ("$r", route), ("$t", time), ("$x", replay));
        db.Execute(
            "INSERT INTO replay_versions (player_id, version) VALUES ($p, 1) ON CONFLICT (player_id) DO UPDATE SET version = version + 1;",
            ("$p", playerId));
        return true;
    }

    /// <summary>The version of the player's table: 0 before any run, one more with every kept run.</summary>
    public static int Version(DbSession db, int playerId) =>
        db.Scalar("SELECT version FROM replay_versions WHERE player_id = $p;", ("$p", playerId)) is { } version
            ? Convert.ToInt32(version, CultureInfo.InvariantCulture)
            : 0;

    public static double? BestTime(DbSession db, int playerId, int ladderLevel) =>
        db.Scalar("SELECT time FROM ladder_replays WHERE player_id = $p AND ladder_level = $l;", ("$p", playerId), ("$l", ladderLevel)) is { } time
            ? Convert.ToDouble(time, CultureInfo.InvariantCulture)
            : null;

    public static JsonObject Table(DbSession db, int playerId)
    {
        var replays = new JsonArray();
        foreach (var (route, replay) in db.Query(
            "SELECT route, replay FROM ladder_replays WHERE player_id = $p ORDER BY ladder_level;",
            r => (r.GetString(0), r.GetString(1)),
            ("$p", playerId)))
        {
            replays.Add(new JsonObject { ["id"] = route, ["replay"] = replay });
        }
        return new JsonObject { [TableId + "s"] = replays };
    }

    /// <summary>
    /// The "setGameData" entry of the player's table. Like every table's packed data it names the segment it was made
    /// for and its cohort (none): a client refuses a table without them.
    /// </summary>
    public static JsonObject Entry(DbSession db, int playerId, int version, int segment)
    {
        JsonObject table = Table(db, playerId);
        table["segment"] = segment;
        table["cohort"] = null;
        return new() { ["version"] = version, ["data"] = GameDataCodec.Pack(table.ToJsonString()) };
    }
}
