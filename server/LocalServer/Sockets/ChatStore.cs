using System.Globalization;
using System.Text.Json.Nodes;
using Kerbside.LocalServer.Profile;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.Sockets;

/// <summary>The recent lines of every chat room, in SQLite: the newest <see cref="MaxPerRoom"/> per room are kept.</summary>
internal static class ChatStore
{
    public const int MaxPerRoom = 200;

    /// <summary>Who the sender is, as the server knows it: the name, avatar and level every line of theirs carries.</summary>
    public sealed record Sender(int PlayerId, string Name, int Avatar, int Level, double ChatLockedUntil);

    public static Sender? FindSender(DbSession db, int playerId)
    {
        var player = Accounts.Find(db, playerId);
        if (player is null)
        {
            return null;
        }
        return new Sender(playerId, player.Name, PlayerProfiles.Avatar(db, playerId), PlayerProfiles.Level(db, playerId), PlayerProfiles.ChatLock(db, playerId));
    }

    /// <summary>Stores a line and drops the room's lines beyond the newest <see cref="MaxPerRoom"/>; returns the line as sent to clients.</summary>
    public static JsonObject Add(DbSession db, string room, Sender sender, double ts, int nonce, string message)
    {
        db.Execute("""
            INSERT INTO chat_messages (room, player_id, ts, nonce, message, name, avatar, level)
            VALUES ($room, $player, $ts, $nonce, $message, $name, $avatar, $level);
            """,
            ("$room", room), ("$player", sender.PlayerId), ("$ts", ts), ("$nonce", nonce), ("$message", message),
            ("$name", sender.Name), ("$avatar", sender.Avatar), ("$level", sender.Level));
        db.Execute("""
            DELETE FROM chat_messages WHERE room = $room AND id <= (
                SELECT id FROM chat_messages WHERE room = $room ORDER BY id DESC LIMIT 1 OFFSET $keep);
            """, ("$room", room), ("$keep", MaxPerRoom));
        return Line(room, sender.PlayerId, ts, nonce, message, sender.Name, sender.Avatar, sender.Level);
    }

    /// <summary>The room's lines from <paramref name="since"/> on (all kept ones for 0), oldest first.</summary>
    public static JsonArray Recent(DbSession db, string room, double since = 0)
    {
        var rows = db.Query("""
            SELECT player_id, ts, nonce, message, name, avatar, level FROM (
                SELECT id, player_id, ts, nonce, message, name, avatar, level FROM chat_messages
                WHERE room = $room AND ts >= $since ORDER BY id DESC LIMIT $keep)
            ORDER BY id;
            """,
            r => Line(room, r.GetInt32(0), r.GetDouble(1), r.GetInt32(2), r.GetString(3), r.GetString(4), r.GetInt32(5), r.GetInt32(6)),
            ("$room", room), ("$since", since), ("$keep", MaxPerRoom));
        var lines = new JsonArray();
        foreach (var row in rows)
        {
            lines.Add(row);
        }
        return lines;
    }

    public static int Count(DbSession db, string room) =>
        Convert.ToInt32(db.Scalar("SELECT COUNT(*) FROM chat_messages WHERE room = $room;", ("$room", room)), CultureInfo.InvariantCulture);

    private static JsonObject Line(string room, int playerId, double ts, int nonce, string message, string name, int avatar, int level) => new()
    {
        ["type"] = "msg",
        ["room_id"] = room,
        ["player_id"] = playerId,
        ["ts"] = ts,
        ["n"] = nonce,
        ["message"] = message,
        ["name"] = name,
        ["avatar"] = avatar,
        ["level"] = level,
    };
}
