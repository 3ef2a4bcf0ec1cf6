/*
 * Keeps two per-player values in the database: a level per activity in world_levels and one ladder
 * level in world_progress. A missing row reads as a default, so a new player needs no rows set up.
 * The setters insert or overwrite in one statement, which relies on the conflict columns being
 * unique.
 */
using System.Globalization;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.World;

/// <summary>A player's world state: the star level won per level-based activity and the drag-race ladder level.</summary>
internal static class WorldProgress
{
    /// <summary>The level won on an activity; -1 when never completed.</summary>
    public static int Level(DbSession db, int playerId, int activityId) =>
        db.Scalar("SELECT level FROM world_levels WHERE player_id = $p AND activity_id = $a;", ("$p", playerId), ("$a", activityId)) is { } level
            ? Convert.ToInt32(level, CultureInfo.InvariantCulture)
            : -1;

    /// <summary>
    /// Stores the level unconditionally: writing 1 over a held 3 leaves 1, so a caller keeping the
    /// best must compare with Level first.
    /// </summary>
    public static void SetLevel(DbSession db, int playerId, int activityId, int level) => db.Execute(
        "INSERT INTO world_levels (player_id, activity_id, level) VALUES ($p, $a, $l) ON CONFLICT (player_id, activity_id) DO UPDATE SET level = $l;",
        ("$p", playerId), ("$a", activityId), ("$l", level));

    /// <summary>
    /// Without a row this gives 0, not the -1 that Level uses.
    /// </summary>
    public static int LadderLevel(DbSession db, int playerId) =>
        db.Scalar("SELECT ladder_level FROM world_progress WHERE player_id = $p;", ("$p", playerId)) is { } level
            ? Convert.ToInt32(level, CultureInfo.InvariantCulture)
            : 0;

    public static void SetLadderLevel(DbSession db, int playerId, int level) => db.Execute(
        "INSERT INTO world_progress (player_id, ladder_level) VALUES ($p, $l) ON CONFLICT (player_id) DO UPDATE SET ladder_level = $l;",
        ("$p", playerId), ("$l", level));
}
