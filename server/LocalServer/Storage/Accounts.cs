using System.Globalization;
using Kerbside.LocalServer.Security;

namespace Kerbside.LocalServer.Storage;

/// <summary>Players, their account secret keys and their auth tokens.</summary>
internal static class Accounts
{
    /// <summary>Every player starts with each of these at zero.</summary>
    public static readonly string[] ResourceTypes = ["gems", "cash", "xp", "season_tokens"];

    /// <summary>
    /// The random part of a new secret key and its salted hash, worked out before the player row exists (hashing is
    /// slow on purpose, and must not hold up the writer). The hash covers the random part; the id in front of it
    /// only finds the row.
    /// </summary>
    public static PreparedKey PrepareSecretKey()
    {
        var random = SecretHasher.NewRandomText(24);
        var (salt, hash) = SecretHasher.HashSecretKey(random);
        return new PreparedKey(random, salt, hash);
    }

    /// <summary>Creates a player and returns it with its secret key, which exists only in this reply: the database keeps a salted hash.</summary>
    public static (PlayerRecord Player, string SecretKey) Create(DbSession db, NewDevice device, double now) =>
        Create(db, device, now, PrepareSecretKey());

    public static (PlayerRecord Player, string SecretKey) Create(DbSession db, NewDevice device, double now, PreparedKey key)
    {
        db.Execute(
            "INSERT INTO players (create_time, device_id, platform, lang, device_country, game_version) VALUES ($now, $device, $platform, $lang, $country, $gv);",
            ("$now", now), ("$device", device.DeviceId), ("$platform", device.Platform), ("$lang", device.Language),
            ("$country", device.Country), ("$gv", device.GameVersion));
        var id = checked((int)db.LastInsertId());
        // The id in front lets a login find the row without a lookup by the key itself.
        var secretKey = id.ToString(CultureInfo.InvariantCulture) + "." + key.Random;
        db.Execute(
            "INSERT INTO secret_keys (player_id, salt, hash, iterations, covers_id) VALUES ($id, $salt, $hash, $iterations, 0);",
            ("$id", id), ("$salt", key.Salt), ("$hash", key.Hash), ("$iterations", SecretHasher.Iterations));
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

    /// <summary>The account a secret key names ("&lt;player id&gt;.&lt;random&gt;"), or null when it names none.</summary>
    public static int? KeyAccountId(string secretKey)
    {
        var dot = secretKey.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 && int.TryParse(secretKey.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : null;
    }

    /// <summary>The stored hash of the account's key, or null when there is no such account.</summary>
    public static StoredKey? FindKey(DbSession db, int playerId)
    {
        var stored = db.Query(
            "SELECT k.salt, k.hash, k.iterations, k.covers_id FROM players p LEFT JOIN secret_keys k ON k.player_id = p.id WHERE p.id = $id;",
            r => r.IsDBNull(0) ? new StoredKey([], [], 0, false) : new StoredKey((byte[])r[0], (byte[])r[1], r.GetInt32(2), r.GetInt64(3) != 0),
            ("$id", playerId));
        return stored.Count == 0 ? null : stored[0];
    }

    /// <summary>Checks a key against its stored hash; slow by design, so it runs outside any transaction.</summary>
    public static bool Verify(string secretKey, StoredKey stored)
    {
        if (stored.Iterations <= 0)
        {
            return false;
        }
        var hashed = stored.CoversId ? secretKey : secretKey[(secretKey.IndexOf('.', StringComparison.Ordinal) + 1)..];
        return SecretHasher.VerifySecretKey(hashed, stored.Salt, stored.Hash, stored.Iterations);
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

    /// <summary>The player a live token of theirs names; none for an unknown, expired or replaced token, or a banned player.</summary>
    public static PlayerRecord? Authenticate(DbSession db, int playerId, string token, double now)
    {
        var owner = db.Scalar(
            "SELECT player_id FROM auth_tokens WHERE token_hash = $hash AND player_id = $id AND expires > $now;",
            ("$hash", SecretHasher.HashToken(token)), ("$id", playerId), ("$now", now));
        // A banned player's tokens are over, whatever their expiry says.
        return owner is null ? null : Find(db, playerId) is { Banned: false } player ? player : null;
    }

    public static void SetInstallReferrer(DbSession db, int playerId, string referrer)
    {
        db.Execute("UPDATE players SET install_referrer = $referrer WHERE id = $id;", ("$referrer", referrer), ("$id", playerId));
    }

    public static void SetBanned(DbSession db, int playerId, bool banned, string message)
    {
        db.Execute("UPDATE players SET banned = $banned, ban_message = $message WHERE id = $id;",
            ("$banned", banned ? 1 : 0), ("$message", message), ("$id", playerId));
        if (banned)
        {
            // A ban ends the player's sessions: the next request needs a login, which answers BANNED.
            db.Execute("DELETE FROM auth_tokens WHERE player_id = $id;", ("$id", playerId));
        }
    }

    public static Dictionary<string, long> Resources(DbSession db, int playerId)
    {
        return db.Query("SELECT type, amount FROM resources WHERE player_id = $id ORDER BY type;",
                r => (r.GetString(0), r.GetInt64(1)), ("$id", playerId))
            .ToDictionary(row => row.Item1, row => row.Item2, StringComparer.Ordinal);
    }
}
