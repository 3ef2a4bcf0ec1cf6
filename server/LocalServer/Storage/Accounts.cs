using System.Globalization;
using Kerbside.LocalServer.Security;

namespace Kerbside.LocalServer.Storage;

/// <summary>Players, their account secret keys and their auth tokens.</summary>
internal static class Accounts
{
    /// <summary>Every player starts with each of these at zero.</summary>
    public static readonly string[] ResourceTypes = ["gems", "cash", "xp", "season_tokens"];

    /// <summary>Creates a player and returns it with its secret key, which exists only in this reply: the database keeps a salted hash.</summary>
    public static (PlayerRecord Player, string SecretKey) Create(DbSession db, NewDevice device, double now)
    {
        db.Execute(
            "INSERT INTO players (create_time, device_id, platform, lang, device_country, game_version) VALUES ($now, $device, $platform, $lang, $country, $gv);",
            ("$now", now), ("$device", device.DeviceId), ("$platform", device.Platform), ("$lang", device.Language),
            ("$country", device.Country), ("$gv", device.GameVersion));
        var id = checked((int)db.LastInsertId());
        // The id in front lets a login find the row without a lookup by the key itself.
        var secretKey = id.ToString(CultureInfo.InvariantCulture) + "." + SecretHasher.NewRandomText(24);
        var (salt, hash) = SecretHasher.HashSecretKey(secretKey);
        db.Execute(
            "INSERT INTO secret_keys (player_id, salt, hash, iterations) VALUES ($id, $salt, $hash, $iterations);",
            ("$id", id), ("$salt", salt), ("$hash", hash), ("$iterations", SecretHasher.Iterations));
        foreach (var type in ResourceTypes)
        {
            db.Execute("INSERT INTO resources (player_id, type, amount) VALUES ($id, $type, 0);", ("$id", id), ("$type", type));
        }
        return (Find(db, id)!, secretKey);
    }

    public static PlayerRecord? Find(DbSession db, int playerId)
    {
        var rows = db.Query(
            "SELECT id, name, segment, bi_stream, create_time, banned, ban_message FROM players WHERE id = $id;",
            r => new PlayerRecord(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetDouble(4), r.GetInt64(5) != 0,
                r.IsDBNull(6) ? "" : r.GetString(6)),
            ("$id", playerId));
        return rows.Count == 0 ? null : rows[0];
    }

    public static (SecretKeyCheck Result, PlayerRecord? Player) CheckSecretKey(DbSession db, string secretKey)
    {
        var dot = secretKey.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || !int.TryParse(secretKey.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            return (SecretKeyCheck.AccountNotFound, null);
        }
        var player = Find(db, id);
        if (player is null)
        {
            return (SecretKeyCheck.AccountNotFound, null);
        }
        var stored = db.Query(
            "SELECT salt, hash, iterations FROM secret_keys WHERE player_id = $id;",
            r => ((byte[])r[0], (byte[])r[1], r.GetInt32(2)),
            ("$id", id));
        if (stored.Count == 0 || !SecretHasher.VerifySecretKey(secretKey, stored[0].Item1, stored[0].Item2, stored[0].Item3))
        {
            return (SecretKeyCheck.WrongKey, null);
        }
        return (SecretKeyCheck.Valid, player);
    }

    /// <summary>Issues a fresh token; the player's earlier tokens, and every expired one, stop working.</summary>
    public static string IssueToken(DbSession db, int playerId, double now, double lifetimeSeconds)
    {
        db.Execute("DELETE FROM auth_tokens WHERE player_id = $id OR expires <= $now;", ("$id", playerId), ("$now", now));
        var token = SecretHasher.NewRandomText(32);
        db.Execute(
            "INSERT INTO auth_tokens (token_hash, player_id, expires) VALUES ($hash, $id, $expires);",
            ("$hash", SecretHasher.HashToken(token)), ("$id", playerId), ("$expires", now + lifetimeSeconds));
        return token;
    }

    public static PlayerRecord? Authenticate(DbSession db, int playerId, string token, double now)
    {
        var owner = db.Scalar(
            "SELECT player_id FROM auth_tokens WHERE token_hash = $hash AND player_id = $id AND expires > $now;",
            ("$hash", SecretHasher.HashToken(token)), ("$id", playerId), ("$now", now));
        return owner is null ? null : Find(db, playerId);
    }

    public static void SetInstallReferrer(DbSession db, int playerId, string referrer)
    {
        db.Execute("UPDATE players SET install_referrer = $referrer WHERE id = $id;", ("$referrer", referrer), ("$id", playerId));
    }

    public static void SetBanned(DbSession db, int playerId, bool banned, string message)
    {
        db.Execute("UPDATE players SET banned = $banned, ban_message = $message WHERE id = $id;",
            ("$banned", banned ? 1 : 0), ("$message", message), ("$id", playerId));
    }

    public static Dictionary<string, long> Resources(DbSession db, int playerId)
    {
        return db.Query("SELECT type, amount FROM resources WHERE player_id = $id ORDER BY type;",
                r => (r.GetString(0), r.GetInt64(1)), ("$id", playerId))
            .ToDictionary(row => row.Item1, row => row.Item2, StringComparer.Ordinal);
    }
}
