using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Kerbside.LocalServer.Hosting;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.Sockets;

/// <summary>
/// The chat rooms of the socket server and of its HTTP fall-back: which sessions joined which room, and every
/// line posted. The server stamps a line with the sender it knows ("player_id", "name", "avatar", "level") and its
/// own time, whatever the message says; lines are capped in length, a sender is rate-limited and a chat-locked
/// player is refused. The newest lines of each room are kept in SQLite. Safe from any thread.
/// </summary>
internal sealed class ChatRooms
{
    public static readonly string[] Routes = ["chat/join_room", "chat/leave_room", "chat/msg"];

    /// <summary>The longest line kept, in characters (the client's input limit by default); longer lines are cut.</summary>
    public const int MaxMessageChars = 1024;

    public const int MaxRoomIdChars = 64;

    // Enough for the global room, the world room and a few more; past it a join is refused.
    public const int MaxRoomsPerSession = 8;

    private readonly object _lock = new();
    private readonly Dictionary<string, HashSet<SocketSession>> _members = new(StringComparer.Ordinal);
    private readonly ServerDatabase _database;
    private readonly TimeProvider _clock;
    private readonly RequestLog _log;
    private readonly PlayerLog _playerLog;
    private readonly CityInstances? _instances;

    /// <param name="instances">The city instances: a player may use only their own instance's world room ("world:" + its id).</param>
    public ChatRooms(ServerDatabase database, TimeProvider clock, RequestLog log, PlayerLog? playerLog = null, CityInstances? instances = null)
    {
        _instances = instances;
        _database = database;
        _clock = clock;
        _log = log;
        _playerLog = playerLog ?? new PlayerLog(log, clock, ServerLimits.Default.LogLinesPerPlayerAndMinute);
    }

    public ChatRateLimit RateLimit { get; } = new();

    public static bool IsRoute(string name) => Array.IndexOf(Routes, name) >= 0;

    private double Now => _clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;

    /// <summary>One chat event from a joined session; malformed events are logged and change nothing.</summary>
    public void Handle(SocketSession from, string name, JsonNode? data)
    {
        if (data is not JsonObject message || !TryRoomId(message["room_id"], out var room))
        {
            Malformed(from, name, "a chat message is an object with a room id of at most " + MaxRoomIdChars + " letters, digits and : _ - .");
            return;
        }
        switch (name)
        {
            case "chat/join_room":
                Join(from, room);
                break;
            case "chat/leave_room":
                lock (_lock)
                {
                    if (_members.TryGetValue(room, out var members) && members.Remove(from) && members.Count == 0)
                    {
                        _members.Remove(room);
                    }
                }
                break;
            case "chat/msg":
                if (!TryText(message["message"], out var text))
                {
                    Malformed(from, name, "\"message\" must be text");
                    return;
                }
                bool joined;
                lock (_lock)
                {
                    joined = _members.TryGetValue(room, out var members) && members.Contains(from);
                }
                if (!joined)
                {
                    Malformed(from, name, "a line for a room the session has not joined");
                    return;
                }
                Post(from.PlayerId, room, text, Nonce(message["n"]), instance: from.Instance);
                break;
        }
    }

    /// <summary>The session's rooms forget it (the socket closed).</summary>
    public void Leave(SocketSession session)
    {
        lock (_lock)
        {
            foreach (var (room, members) in _members.ToList())
            {
                if (members.Remove(session) && members.Count == 0)
                {
                    _members.Remove(room);
                }
            }
        }
    }

    public const string WorldRoomPrefix = "world:";

    /// <summary>Whether the room is another city instance's world room than <paramref name="instance"/>.</summary>
    public static bool IsOtherWorld(string room, string instance) =>
        room.StartsWith(WorldRoomPrefix, StringComparison.Ordinal) && CityInstances.IsId(room[WorldRoomPrefix.Length..])
        && room.AsSpan(WorldRoomPrefix.Length).SequenceEqual(instance) is false;

    private void Join(SocketSession from, string room)
    {
        if (IsOtherWorld(room, from.Instance))
        {
            Malformed(from, "chat/join_room", $"\"{room}\" is another city instance's room (the player is in \"{from.Instance}\")");
            return;
        }
        lock (_lock)
        {
            var rooms = _members.Count(m => m.Value.Contains(from));
            if (!_members.TryGetValue(room, out var members))
            {
                if (rooms >= MaxRoomsPerSession)
                {
                    Malformed(from, "chat/join_room", $"more than {MaxRoomsPerSession} rooms");
                    return;
                }
                _members[room] = members = [];
            }
            else if (!members.Contains(from) && rooms >= MaxRoomsPerSession)
            {
                Malformed(from, "chat/join_room", $"more than {MaxRoomsPerSession} rooms");
                return;
            }
            members.Add(from);
        }
        var history = _database.Run(db => ChatStore.Recent(db, room));
        from.Send(SocketProtocol.Event("chat/joined_room", new JsonObject { ["room_id"] = room, ["messages"] = history }));
    }

    /// <summary>
    /// Posts a line as <paramref name="playerId"/> (the socket's proven player or the transaction's caller) and
    /// sends it to every session in the room, the sender's included (its echo). Null when the line was refused.
    /// Inside a request's own transaction, <paramref name="db"/> is that transaction (the writer is not re-entered).
    /// A line for another city instance's world room than the sender's (<paramref name="instance"/>, else the
    /// instance the player is placed in) is refused.
    /// </summary>
    public JsonObject? Post(int playerId, string room, string text, int nonce, DbSession? db = null, string? instance = null)
    {
        var started = Stopwatch.GetTimestamp();
        instance ??= _instances?.Of(playerId) ?? CityInstances.First;
        if (IsOtherWorld(room, instance))
        {
            _playerLog.Request("chat/msg", playerId, $"refused: another city instance's room \"{room}\"", started);
            return null;
        }
        var clean = Clean(text);
        if (clean.Length == 0)
        {
            return null;
        }
        var now = Now;
        if (!RateLimit.TryTake(playerId, now))
        {
            _playerLog.Request("chat/msg", playerId, "rate limited", started);
            return null;
        }
        JsonObject? Store(DbSession session)
        {
            var sender = ChatStore.FindSender(session, playerId);
            if (sender is null || sender.ChatLockedUntil > now)
            {
                return null;
            }
            return ChatStore.Add(session, room, sender, now, nonce, clean);
        }
        var line = db is null ? _database.Run(Store) : Store(db);
        if (line is null)
        {
            _playerLog.Request("chat/msg", playerId, "chat locked", started);
            return null;
        }
        // Framed once for every member.
        var frame = BatchingStream.TextFrame(System.Text.Encoding.UTF8.GetBytes(SocketProtocol.Event("chat/msg", line)));
        lock (_lock)
        {
            if (_members.TryGetValue(room, out var members))
            {
                foreach (var session in members)
                {
                    session.SendFrame(frame);
                }
            }
        }
        _log.Request("chat/msg", playerId, "posted", started);
        return line;
    }

    /// <summary>The room's lines from <paramref name="since"/> (server seconds) on, oldest first.</summary>
    public JsonArray History(string room, double since) => _database.Run(db => ChatStore.Recent(db, room, since));

    public int MemberCount(string room)
    {
        lock (_lock)
        {
            return _members.TryGetValue(room, out var members) ? members.Count : 0;
        }
    }

    /// <summary>A room id: 1 to <see cref="MaxRoomIdChars"/> ASCII letters, digits and ": _ - .".</summary>
    public static bool TryRoomId(JsonNode? node, out string room)
    {
        room = "";
        if (!TryText(node, out var text) || text.Length is 0 or > MaxRoomIdChars)
        {
            return false;
        }
        foreach (var c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not (':' or '_' or '-' or '.'))
            {
                return false;
            }
        }
        room = text;
        return true;
    }

    /// <summary>The sender's sequence number, or -1 when the message carries none that fits.</summary>
    public static int Nonce(JsonNode? node) =>
        node is JsonValue value && value.TryGetValue(out double n) && n >= -1 && n <= int.MaxValue && n == Math.Floor(n) ? (int)n : -1;

    /// <summary>
    /// A quick-chat line under the rules of chat lines: cleaned as a line is, and refused (null) while the player is
    /// chat-locked or posting too fast; an empty line (nothing to show) is let through as it is.
    /// </summary>
    public string? QuickChat(int playerId, string text)
    {
        var clean = Clean(text);
        if (clean.Length == 0)
        {
            return clean;
        }
        var now = Now;
        if (!RateLimit.TryTake(playerId, now))
        {
            return null;
        }
        var sender = _database.Run(db => ChatStore.FindSender(db, playerId));
        return sender is null || sender.ChatLockedUntil > now ? null : clean;
    }

    /// <summary>Combining marks kept after one base character; a longer run is cut (it would pile above the line).</summary>
    public const int MaxCombiningRun = 3;

    /// <summary>
    /// The line as stored: control characters become spaces; bidirectional overrides, embeddings and isolates and
    /// zero-width characters are dropped, and a run of combining marks is cut to <see cref="MaxCombiningRun"/>; the
    /// ends are trimmed and the text is cut to <see cref="MaxMessageChars"/> without splitting a surrogate pair.
    /// </summary>
    public static string Clean(string text)
    {
        var kept = new StringBuilder(Math.Min(text.Length, MaxMessageChars));
        var combining = 0;
        foreach (var c in text)
        {
            if (IsInvisibleFormat(c))
            {
                continue;
            }
            var category = CharUnicodeInfo.GetUnicodeCategory(c);
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark)
            {
                if (++combining > MaxCombiningRun)
                {
                    continue;
                }
            }
            else if (!char.IsLowSurrogate(c))
            {
                combining = 0;
            }
            kept.Append(char.IsControl(c) ? ' ' : c);
        }
        var clean = kept.ToString().Trim();
        if (clean.Length > MaxMessageChars)
        {
            var cut = MaxMessageChars;
            if (char.IsHighSurrogate(clean[cut - 1]))
            {
                cut--;
            }
            clean = clean[..cut].TrimEnd();
        }
        return clean;
    }

    /// <summary>Bidirectional controls (marks, embeddings, overrides, isolates), zero-width spaces and joiners, word joiner and byte-order mark.</summary>
    private static bool IsInvisibleFormat(char c) =>
        c is '\u061C' or '\u200E' or '\u200F' or '\uFEFF' or (>= '\u200B' and <= '\u200D') or (>= '\u202A' and <= '\u202E') or (>= '\u2060' and <= '\u2069');

    private static bool TryText(JsonNode? node, out string text)
    {
        text = "";
        if (node is JsonValue value && value.TryGetValue(out string? s))
        {
            text = s;
            return true;
        }
        return false;
    }

    private void Malformed(SocketSession from, string route, string why) =>
        _playerLog.Error(from.PlayerId, $"socket: player {from.PlayerId.ToString(CultureInfo.InvariantCulture)} sent a bad \"{route}\" message, skipped: {why}");
}
