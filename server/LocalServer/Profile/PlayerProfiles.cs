using System.Globalization;
using System.Text.Json.Nodes;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.Profile;

/// <summary>The profile rows of a player beyond the account: level, tutorial lessons, chat lock and lifetime statistics.</summary>
internal static class PlayerProfiles
{
    /// <summary>The statistics the client shows, in the order it reads them.</summary>
    public static readonly string[] StatNames =
        ["time_trials", "time_trial_stars", "vehicles_bought", "race_meets", "speed_traps", "speed_trap_stars", "upgrades_applied", "sessions_lifetime"];

    /// <summary>What a new account starts with, so the first offers can be bought.</summary>
    public static readonly (string Type, long Amount)[] StartingBalances = [("gems", 50), ("cash", 2500)];

    public const int StartingLevel = 1;

    /// <summary>Makes the profile row of an account that has none (new, or made before profiles were kept).</summary>
    public static void Ensure(DbSession db, int playerId)
    {
        db.Execute("INSERT OR IGNORE INTO player_profiles (player_id, level) VALUES ($id, $level);", ("$id", playerId), ("$level", StartingLevel));
    }

    public static void GrantStartingBalances(DbSession db, int playerId, IReadOnlyList<(string Type, long Amount)> balances)
    {
        foreach (var (type, amount) in balances)
        {
            db.Execute("UPDATE resources SET amount = amount + $amount WHERE player_id = $id AND type = $type;",
                ("$amount", amount), ("$id", playerId), ("$type", type));
        }
    }

    public static int Level(DbSession db, int playerId)
    {
        Ensure(db, playerId);
        return Convert.ToInt32(db.Scalar("SELECT level FROM player_profiles WHERE player_id = $id;", ("$id", playerId)), CultureInfo.InvariantCulture);
    }

    public static void SetLevel(DbSession db, int playerId, int level) =>
        db.Execute("UPDATE player_profiles SET level = $level WHERE player_id = $id;", ("$level", level), ("$id", playerId));

    /// <summary>The player's avatar number, 0 until one is set.</summary>
    public static int Avatar(DbSession db, int playerId) =>
        Convert.ToInt32(db.Scalar("SELECT avatar FROM player_avatars WHERE player_id = $id;", ("$id", playerId)) ?? 0, CultureInfo.InvariantCulture);

    public static void SetAvatar(DbSession db, int playerId, int avatar) => db.Execute(
        "INSERT INTO player_avatars (player_id, avatar) VALUES ($id, $avatar) ON CONFLICT(player_id) DO UPDATE SET avatar = excluded.avatar;",
        ("$id", playerId), ("$avatar", avatar));

    public static byte[] TutorialBits(DbSession db, int playerId)
    {
        Ensure(db, playerId);
        return (byte[])db.Scalar("SELECT tutorial_bits FROM player_profiles WHERE player_id = $id;", ("$id", playerId))!;
    }

    /// <summary>Sets lesson i: byte i / 8, mask 0x80 shifted right by i mod 8, the field growing as needed.</summary>
    public static void SetLessonDone(DbSession db, int playerId, int lesson)
    {
        var bits = TutorialBits(db, playerId);
        if (bits.Length <= lesson / 8)
        {
            Array.Resize(ref bits, lesson / 8 + 1);
        }
        bits[lesson / 8] |= (byte)(0x80 >> (lesson % 8));
        db.Execute("UPDATE player_profiles SET tutorial_bits = $bits WHERE player_id = $id;", ("$bits", bits), ("$id", playerId));
    }

    public static bool IsLessonDone(DbSession db, int playerId, int lesson)
    {
        var bits = TutorialBits(db, playerId);
        return lesson / 8 < bits.Length && (bits[lesson / 8] & (0x80 >> (lesson % 8))) != 0;
    }

    public static double ChatLock(DbSession db, int playerId)
    {
        Ensure(db, playerId);
        return Convert.ToDouble(db.Scalar("SELECT chat_lock_ts FROM player_profiles WHERE player_id = $id;", ("$id", playerId)), CultureInfo.InvariantCulture);
    }

    public static void SetChatLock(DbSession db, int playerId, double until) =>
        db.Execute("UPDATE player_profiles SET chat_lock_ts = $until WHERE player_id = $id;", ("$until", until), ("$id", playerId));

    public static Dictionary<string, long> Stats(DbSession db, int playerId)
    {
        var stored = db.Query("SELECT stat, value FROM player_stats WHERE player_id = $id;", r => (r.GetString(0), r.GetInt64(1)), ("$id", playerId))
            .ToDictionary(row => row.Item1, row => row.Item2, StringComparer.Ordinal);
        // Upgrades are counted from the cars themselves: every level bought is one upgrade applied.
        var levels = Convert.ToInt64(db.Scalar(
            "SELECT COALESCE(SUM(up_boost + up_engine + up_exhaust + up_gearbox + up_intake + up_tires), 0) FROM vehicles WHERE player_id = $id;",
            ("$id", playerId)), CultureInfo.InvariantCulture);
        stored["upgrades_applied"] = stored.GetValueOrDefault("upgrades_applied") + levels;
        return StatNames.ToDictionary(name => name, name => stored.GetValueOrDefault(name), StringComparer.Ordinal);
    }

    public static void AddStat(DbSession db, int playerId, string stat, long amount) => db.Execute(
        "INSERT INTO player_stats (player_id, stat, value) VALUES ($id, $stat, $amount) ON CONFLICT (player_id, stat) DO UPDATE SET value = value + $amount;",
        ("$id", playerId), ("$stat", stat), ("$amount", amount));

    public static void AddResource(DbSession db, int playerId, string type, long amount) => db.Execute(
        "UPDATE resources SET amount = amount + $amount WHERE player_id = $id AND type = $type;", ("$amount", amount), ("$id", playerId), ("$type", type));

    /// <summary>Whether another player already has the name, compared in folded form (see <see cref="PlayerNames.Fold"/>).</summary>
    public static bool IsNameTaken(DbSession db, int playerId, string name) =>
        db.Scalar("SELECT 1 FROM players WHERE (name_key = $key OR name = $name COLLATE NOCASE) AND id <> $id LIMIT 1;",
            ("$key", PlayerNames.Fold(name)), ("$name", name), ("$id", playerId)) is not null;

    public static void SetName(DbSession db, int playerId, string name) =>
        db.Execute("UPDATE players SET name = $name, name_key = $key WHERE id = $id;", ("$name", name), ("$key", PlayerNames.Fold(name)), ("$id", playerId));

    /// <summary>The tutorial field as the client reads it: an array of byte values.</summary>
    public static JsonArray BitsArray(byte[] bits)
    {
        var array = new JsonArray();
        foreach (var b in bits)
        {
            array.Add((int)b);
        }
        return array;
    }
}
