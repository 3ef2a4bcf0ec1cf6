/*
 * Stores each mail as JSON text beside columns for tag, times and read state, and pays out the
 * rewards a mail carries. Once a mail is added, the is_read column is the authority: reads and
 * claims change only the column, and listing copies it back over the JSON. Claiming looks for
 * unread rows, credits the player's resources and then marks the rows read, all within the
 * caller's DbSession transaction, so payment and mark commit or roll back together.
 */
using System.Text.Json.Nodes;

namespace Kerbside.LocalServer.Storage;

/// <summary>Each player's mail: the record the client shows, plus the tag, times and read flag the server acts on.</summary>
internal static class Mailboxes
{
    /// <summary>
    /// A missing "tag" or "ts" throws before anything is inserted.
    /// </summary>
    public static void Add(DbSession db, int playerId, JsonObject record)
    {
        var tag = record["tag"]?.GetValue<string>() ?? throw new ArgumentException("a mail record needs a \"tag\"", nameof(record));
        var created = record["ts"]?.GetValue<double>() ?? throw new ArgumentException("a mail record needs a \"ts\"", nameof(record));
        var expire = record["expire"]?.GetValue<double>() ?? 0;
        db.Execute(
            "INSERT INTO mail (player_id, tag, created, expire, is_read, record) VALUES ($id, $tag, $created, $expire, $read, $record);",
            ("$id", playerId), ("$tag", tag), ("$created", created), ("$expire", expire),
            ("$read", record["read"]?.GetValue<bool>() == true ? 1 : 0), ("$record", record.ToJsonString()));
    }

    /// <summary>The mail still to show, oldest first, each record carrying the server's read flag.</summary>
    public static JsonArray Current(DbSession db, int playerId, double now)
    {
        var rows = db.Query(
            "SELECT record, is_read FROM mail WHERE player_id = $id AND expire > $now ORDER BY created, id;",
            r => (r.GetString(0), r.GetInt64(1) != 0), ("$id", playerId), ("$now", now));
        var list = new JsonArray();
        foreach (var (text, isRead) in rows)
        {
            var record = JsonNode.Parse(text)!.AsObject();
            // The stored text keeps the flag it was added with, since Update touches only the
            // column, so it is overwritten here.
            record["read"] = isRead;
            list.Add(record);
        }
        return list;
    }

    /// <summary>
    /// Tags need not be unique: one tag changes each of the player's mails that bears it, and an
    /// unknown tag changes none.
    /// </summary>
    public static void Update(DbSession db, int playerId, IReadOnlyList<string> tags, bool delete)
    {
        foreach (var tag in tags)
        {
            db.Execute(
                delete
                    ? "DELETE FROM mail WHERE player_id = $id AND tag = $tag;"
                    : "UPDATE mail SET is_read = 1 WHERE player_id = $id AND tag = $tag;",
                ("$id", playerId), ("$tag", tag));
        }
    }

    /// <summary>
    /// Marks the mails read and pays, once, the "rewards" of each that was unread: claiming a gift is reading it.
    /// Only the record the server stored is paid, never anything the client sends.
    /// </summary>
    public static Dictionary<string, long> MarkReadAndCollect(DbSession db, int playerId, IReadOnlyList<string> tags)
    {
        var paid = new Dictionary<string, long>(StringComparer.Ordinal);
        // Rows stay unread until the Update at the end, so a repeated tag would be paid twice:
        // ["a", "a"] with 50 gems must pay 50, not 100.
        foreach (var tag in tags.Distinct(StringComparer.Ordinal))
        {
            var unread = db.Query(
                "SELECT record FROM mail WHERE player_id = $id AND tag = $tag AND is_read = 0;",
                r => r.GetString(0), ("$id", playerId), ("$tag", tag));
            foreach (var text in unread)
            {
                if (JsonNode.Parse(text)?["rewards"] is not JsonObject rewards) continue;
                foreach (var (type, amount) in rewards)
                {
                    // Unknown resource types, non-integers such as 2.5, and amounts of zero or
                    // less are skipped; the mail's other rewards still count.
                    if (!Accounts.ResourceTypes.Contains(type) || amount is not JsonValue value || !value.TryGetValue(out long count) || count <= 0) continue;
                    paid[type] = paid.GetValueOrDefault(type) + count;
                }
            }
        }
        foreach (var (type, amount) in paid)
        {
            // Relies on the rows Accounts.Create inserts for each resource type; a missing row
            // would not be created.
            db.Execute("UPDATE resources SET amount = amount + $amount WHERE player_id = $id AND type = $type;",
                ("$amount", amount), ("$id", playerId), ("$type", type));
        }
        Update(db, playerId, tags, delete: false);
        return paid;
    }

    /// <summary>
    /// Counts read and expired mail too, unlike Current.
    /// </summary>
    public static int Count(DbSession db, int playerId)
    {
        return Convert.ToInt32(db.Scalar("SELECT COUNT(*) FROM mail WHERE player_id = $id;", ("$id", playerId)),
            System.Globalization.CultureInfo.InvariantCulture);
    }
}
