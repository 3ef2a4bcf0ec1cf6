/*
 * Keeps a player's season in three tables: season_lists holds each list's level and refresh time,
 * season_tasks the tasks in it and season_claims the claimed path steps. A login runs Refresh,
 * then CountLogin, then Command, so new lists exist before the login is counted and the client
 * gets the result. Tasks backed by a server counter store its value at hand-out, and IsComplete
 * compares the growth since then with the target. Collecting, paying out and moving the tutorial
 * on are separate calls that the caller must combine.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Kerbside.LocalServer.Api;
using Kerbside.LocalServer.Profile;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.Season;

/// <summary>
/// A player's season rows: the four task lists with their tasks (the counter each counter task
/// started from, the progress the client reported, the logins counted, whether collected) and the
/// claimed path steps. Lists are handed out when missing or due; the tutorial moves on a level once
/// every task of its level is collected.
/// </summary>
internal static class SeasonState
{
    /// <summary>
    /// Command walks this array, so a list whose id is not in it would never reach the client.
    /// </summary>
    public static readonly string[] Lists = ["tutorial", "daily", "season", "ladder"];

    /// <summary>The types whose progress the client counts and uploads.</summary>
    public static readonly string[] ClientCounted = ["miles_driven", "goto_loc", "deliver_car"];

    public const double SecondsPerDay = 86400;

    /// <summary>
    /// A snapshot of one row: SetProgress, SetCollected and CountLogin change the database only, so
    /// read the task again to see their effect.
    /// </summary>
    public sealed record TaskRow(string ListId, string TaskId, int Start, int Progress, int Logins, bool Collected);

    /// <summary>Hands out every list the player lacks and every list whose refresh time has passed, and moves a finished tutorial level on.</summary>
    public static void Refresh(ApiContext context, PlayerRecord player, SeasonTable table)
    {
        var db = context.Db;
        // The season_lists row, not the tasks, tells whether a list was handed out: a list may
        // rightly have no tasks.
        if (ListLevel(db, player.Id, "tutorial") is null)
        {
            // A refresh time of -1 means the list has none; only the daily list gets a real time.
            SetList(db, player.Id, "tutorial", 0, -1);
            AssignTasks(db, player.Id, "tutorial", table.TutorialLevels.Count > 0 ? table.TutorialLevels[0] : [], table);
        }
        // A level left with every task collected (stored before the level moved on with its last collection) moves on now.
        AdvanceTutorial(db, player.Id, table);
        var dailyRefresh = db.Scalar("SELECT refresh_ts FROM season_lists WHERE player_id = $id AND list_id = 'daily';", ("$id", player.Id));
        // A list is due only after its refresh time, not at that very second, and a negative time
        // never falls due.
        if (dailyRefresh is null || (Convert.ToDouble(dailyRefresh, CultureInfo.InvariantCulture) is var due && due >= 0 && context.Now > due))
        {
            // Each refresh is the player's next season day; the first may have tasks of its own.
            var day = dailyRefresh is null ? 0 : (ListLevel(db, player.Id, "daily") ?? -1) + 1;
            var tasks = new List<string>();
            if (table.Days.Count > 0)
            {
                // The days repeat, but the first-time tasks do not: with 7 days, day 7 takes
                // Days[0] again, yet gets its ordinary tasks because day is no longer 0. The day
                // rises by one per refresh, however long the player was away.
                var (dayTasks, firstTime) = table.Days[day % table.Days.Count];
                tasks = day == 0 && firstTime.Count > 0 ? firstTime : dayTasks;
            }
            // Stored even when the table has no days, so an empty list is not handed out again
            // until the next midnight.
            SetList(db, player.Id, "daily", day, NextMidnight(context.Now));
            AssignTasks(db, player.Id, "daily", tasks, table);
        }
        // Handed out once: an existing row keeps its tasks, even if the table's tags change later.
        foreach (var list in new[] { "season", "ladder" })
        {
            if (ListLevel(db, player.Id, list) is null)
            {
                SetList(db, player.Id, list, 0, -1);
                AssignTasks(db, player.Id, list, table.Tagged(list).ToList(), table);
            }
        }
    }

    /// <summary>
    /// The next multiple of 86400 strictly after now: 100000 gives 172800, and so does 86400
    /// itself, which is already a midnight.
    /// </summary>
    public static double NextMidnight(double now) => (Math.Floor(now / SecondsPerDay) + 1) * SecondsPerDay;

    /// <summary>Counts one login for every login task the player holds.</summary>
    public static void CountLogin(DbSession db, int playerId, SeasonTable table)
    {
        // Covers every list. Since a login calls Refresh first, the login that hands out a task
        // also counts towards it.
        foreach (var row in Tasks(db, playerId))
        {
            if (table.Definitions.TryGetValue(row.TaskId, out var definition) && definition.Type == "daily_logins")
            {
                db.Execute("UPDATE season_tasks SET logins = logins + 1 WHERE player_id = $id AND list_id = $list AND task_id = $task;",
                    ("$id", playerId), ("$list", row.ListId), ("$task", row.TaskId));
            }
        }
    }

    /// <summary>
    /// Null means the list was never handed out, which differs from level 0, the first one.
    /// </summary>
    public static int? ListLevel(DbSession db, int playerId, string listId)
    {
        var level = db.Scalar("SELECT level FROM season_lists WHERE player_id = $id AND list_id = $list;", ("$id", playerId), ("$list", listId));
        return level is null ? null : Convert.ToInt32(level, CultureInfo.InvariantCulture);
    }

    private static void SetList(DbSession db, int playerId, string listId, int level, double refresh) => db.Execute(
        "INSERT INTO season_lists (player_id, list_id, level, refresh_ts) VALUES ($id, $list, $level, $refresh) " +
        "ON CONFLICT (player_id, list_id) DO UPDATE SET level = $level, refresh_ts = $refresh;",
        ("$id", playerId), ("$list", listId), ("$level", level), ("$refresh", refresh));

    /// <summary>Replaces the list's tasks; counter tasks start from the counter's value now.</summary>
    private static void AssignTasks(DbSession db, int playerId, string listId, IReadOnlyList<string> taskIds, SeasonTable table)
    {
        // Deleting the rows also drops progress, logins and collected marks, so a task that
        // returns on a later day starts afresh.
        db.Execute("DELETE FROM season_tasks WHERE player_id = $id AND list_id = $list;", ("$id", playerId), ("$list", listId));
        var ordinal = 0;
        // Tasks are addressed by player, list and task id, so a repeated id would give two rows
        // that no later update could tell apart.
        foreach (var taskId in taskIds.Distinct())
        {
            // A task id without a definition is left out and uses up no ordinal, so the order
            // stays without gaps.
            if (!table.Definitions.TryGetValue(taskId, out var definition))
            {
                continue;
            }
            // Types without a server counter start at 0. The columns not named here take their
            // table defaults.
            db.Execute("INSERT INTO season_tasks (player_id, list_id, task_id, ordinal, start) VALUES ($id, $list, $task, $ordinal, $start);",
                ("$id", playerId), ("$list", listId), ("$task", taskId), ("$ordinal", ordinal++), ("$start", Counter(db, playerId, definition.Type) ?? 0));
        }
    }

    /// <summary>
    /// Without a list id the $list IS NULL test lets the rows of all lists through, sorted by list
    /// and then in hand-out order.
    /// </summary>
    public static List<TaskRow> Tasks(DbSession db, int playerId, string? listId = null) => db.Query(
        "SELECT list_id, task_id, start, progress, logins, collected FROM season_tasks WHERE player_id = $id AND ($list IS NULL OR list_id = $list) ORDER BY list_id, ordinal;",
        r => new TaskRow(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetInt64(5) != 0),
        ("$id", playerId), ("$list", listId));

    public static TaskRow? FindTask(DbSession db, int playerId, string listId, string taskId) =>
        Tasks(db, playerId, listId).FirstOrDefault(t => t.TaskId == taskId);

    /// <summary>The server's counter behind a counter task type; none for the types the client counts or that count nothing.</summary>
    public static long? Counter(DbSession db, int playerId, string type)
    {
        var stats = PlayerProfiles.Stats(db, playerId);
        // Read straight from player_stats, because PlayerProfiles.Stats returns only the names in
        // StatNames; looking up "ladder_level" in its result would throw.
        long Stored(string name) => Convert.ToInt64(db.Scalar("SELECT value FROM player_stats WHERE player_id = $id AND stat = $stat;",
            ("$id", playerId), ("$stat", name)) ?? 0L, CultureInfo.InvariantCulture);
        // Null is not the same as 0: it tells IsComplete that nothing on the server can complete
        // the task, while 0 is a counter that has yet to move.
        return type switch
        {
            "time_trials" => stats["time_trials"],
            "vehicles_bought" => stats["vehicles_bought"],
            "race_meets" => stats["race_meets"],
            "speed_traps" => stats["speed_traps"],
            "apply_upgrades" => stats["upgrades_applied"],
            "time_trial_stars" => stats["time_trial_stars"],
            "speed_trap_stars" => stats["speed_trap_stars"],
            "stars_won" => stats["time_trial_stars"] + stats["speed_trap_stars"],
            "ladder_race" => Stored("ladder_level"),
            "apply_customisation" => Stored("customisations_applied"),
            _ => null,
        };
    }

    public static bool IsComplete(DbSession db, PlayerRecord player, SeasonTable.Definition definition, TaskRow row)
    {
        switch (definition.Type)
        {
            case "miles_driven":
                // Compared without Start, as the reported progress belongs to this task alone.
                return row.Progress >= definition.Target;
            case "goto_loc":
            case "deliver_car":
                return row.Progress == 1;
            case "set_player_name":
                // Reads the name from the database, so a change made after the player record was
                // loaded counts.
                return (db.Scalar("SELECT name FROM players WHERE id = $id;", ("$id", player.Id)) as string ?? "").Length > 0;
            case "daily_logins":
                return row.Logins - row.Start >= definition.Target;
            default:
                var counter = Counter(db, player.Id, definition.Type);
                // A counter at 12 on hand-out with a target of 5 completes at 17. A type without a
                // counter never completes here.
                return counter is not null && counter.Value - row.Start >= definition.Target;
        }
    }

    /// <summary>
    /// Only sets the mark: it neither checks completion nor pays, and the tutorial moves on only
    /// when AdvanceTutorial runs.
    /// </summary>
    public static void SetCollected(DbSession db, int playerId, TaskRow row) => db.Execute(
        "UPDATE season_tasks SET collected = 1 WHERE player_id = $id AND list_id = $list AND task_id = $task;",
        ("$id", playerId), ("$list", row.ListId), ("$task", row.TaskId));

    /// <summary>
    /// Replaces the progress rather than adding to it. With now left at 0 the stored upload time
    /// stays as it was.
    /// </summary>
    public static void SetProgress(DbSession db, int playerId, TaskRow row, int progress, double now = 0) => db.Execute(
        "UPDATE season_tasks SET progress = $progress, progress_ts = CASE WHEN $now > 0 THEN $now ELSE progress_ts END WHERE player_id = $id AND list_id = $list AND task_id = $task;",
        ("$progress", progress), ("$now", now), ("$id", playerId), ("$list", row.ListId), ("$task", row.TaskId));

    /// <summary>When the task's uploaded progress was last taken, server seconds; 0 before the first upload.</summary>
    public static double ProgressTime(DbSession db, int playerId, TaskRow row) => Convert.ToDouble(db.Scalar(
        "SELECT progress_ts FROM season_tasks WHERE player_id = $id AND list_id = $list AND task_id = $task;",
        ("$id", playerId), ("$list", row.ListId), ("$task", row.TaskId)) ?? 0.0, CultureInfo.InvariantCulture);

    /// <summary>Once every task of the tutorial's level is collected, the next level's tasks (none past the script's end).</summary>
    public static void AdvanceTutorial(DbSession db, int playerId, SeasonTable table)
    {
        var tasks = Tasks(db, playerId, "tutorial");
        // The empty check matters past the script's end: with no tasks nothing is uncollected, and
        // the level would otherwise rise on every call.
        if (tasks.Count == 0 || tasks.Any(t => !t.Collected))
        {
            return;
        }
        // Moves one level per call. After the last of three levels, level 3 is stored with no
        // tasks, and the tutorial rests there.
        var level = (ListLevel(db, playerId, "tutorial") ?? 0) + 1;
        SetList(db, playerId, "tutorial", level, -1);
        AssignTasks(db, playerId, "tutorial", level < table.TutorialLevels.Count ? table.TutorialLevels[level] : [], table);
    }

    /// <summary>
    /// The row's existence is the claim. Free and premium steps with the same number are separate
    /// claims.
    /// </summary>
    public static bool IsClaimed(DbSession db, int playerId, bool premium, int step) =>
        db.Scalar("SELECT 1 FROM season_claims WHERE player_id = $id AND premium = $premium AND step = $step;",
            ("$id", playerId), ("$premium", premium ? 1 : 0), ("$step", step)) is not null;

    public static void Claim(DbSession db, int playerId, bool premium, int step) => db.Execute(
        "INSERT INTO season_claims (player_id, premium, step) VALUES ($id, $premium, $step);", ("$id", playerId), ("$premium", premium ? 1 : 0), ("$step", step));

    /// <summary>Adds a reward object ({type: amount}) to the balances; a type that is no resource is the table's mistake and refused.</summary>
    public static void Grant(DbSession db, int playerId, JsonObject rewards)
    {
        foreach (var (type, node) in rewards)
        {
            // AddResource only updates existing rows, so an unknown type would match none and the
            // reward would vanish without an error.
            if (!Accounts.ResourceTypes.Contains(type))
            {
                throw new InvalidOperationException($"LocalServer: reward type \"{type}\" is not a resource");
            }
            PlayerProfiles.AddResource(db, playerId, type, node!.GetValue<long>());
        }
    }

    /// <summary>The "setSeason" command: the four lists and the claimed steps as bit fields.</summary>
    public static JsonObject Command(DbSession db, int playerId, SeasonTable table)
    {
        var data = new JsonObject();
        var rows = Tasks(db, playerId);
        foreach (var list in Lists)
        {
            var listRow = db.Query("SELECT level, refresh_ts FROM season_lists WHERE player_id = $id AND list_id = $list;",
                r => (r.GetInt32(0), r.GetDouble(1)), ("$id", playerId), ("$list", list));
            // A list that was never handed out is left out of the command altogether.
            if (listRow.Count == 0)
            {
                continue;
            }
            var tasks = new JsonObject();
            foreach (var row in rows.Where(r => r.ListId == list))
            {
                var entry = new JsonObject { ["collected"] = row.Collected };
                // A task whose definition has gone from the table gets an empty type and is still
                // sent, with its start value.
                var type = table.Definitions.TryGetValue(row.TaskId, out var definition) ? definition.Type : "";
                if (ClientCounted.Contains(type))
                {
                    // Each type carries only the fields its progress is worked out from;
                    // "set_player_name" has none and sends just "collected".
                    entry["progress"] = row.Progress;
                }
                else if (type != "set_player_name")
                {
                    entry["start"] = row.Start;
                    if (type == "daily_logins")
                    {
                        entry["logins"] = row.Logins;
                    }
                }
                tasks[row.TaskId] = entry;
            }
            data[list] = new JsonObject { ["refresh_ts"] = listRow[0].Item2, ["level"] = listRow[0].Item1, ["tasks"] = tasks };
        }
        data["claimed"] = Bits(db, playerId, false);
        data["claimed_premium"] = Bits(db, playerId, true);
        return data;
    }

    /// <summary>
    /// Packs steps in the same bit order as the tutorial lessons, highest bit first: steps 0, 3 and
    /// 9 give two bytes, 0x90 and 0x40, sent as [144, 64].
    /// </summary>
    private static JsonArray Bits(DbSession db, int playerId, bool premium)
    {
        var steps = db.Query("SELECT step FROM season_claims WHERE player_id = $id AND premium = $premium;", r => r.GetInt32(0),
            ("$id", playerId), ("$premium", premium ? 1 : 0));
        // Sized by the highest step, not by the number of claims. Max throws on an empty list, so
        // no claims are handled apart and give an empty array.
        var bits = new byte[steps.Count == 0 ? 0 : steps.Max() / 8 + 1];
        foreach (var step in steps)
        {
            bits[step / 8] |= (byte)(0x80 >> (step % 8));
        }
        return PlayerProfiles.BitsArray(bits);
    }
}
