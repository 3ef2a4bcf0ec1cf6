using System.Globalization;
using System.Text.Json.Nodes;
using Kerbside.LocalServer.Hosting;

namespace Kerbside.LocalServer.Sockets;

/// <summary>
/// The one world of this server: the players connected to it and, per replication route ("vehicles",
/// "players"), the net objects with their owners and last full state. The server decides who owns what:
/// "net_owner_id" is always the connection's player, whatever a message says, and "net_owner_name" the name the
/// server holds for that player (read when an object is added and when its owner's update carries a "name").
/// Safe from any thread.
/// </summary>
internal sealed partial class ReplicationWorld
{
    public static readonly string[] Routes = ["vehicles", "players"];

    // Enough for a player's car, character and a few garage cars; past it an add is refused.
    public const int MaxObjectsPerPlayerAndRoute = 32;

    private readonly object _lock = new();
    private readonly List<SocketSession> _sessions = [];
    private readonly Dictionary<string, Dictionary<int, NetEntry>> _routes = Routes.ToDictionary(r => r, _ => new Dictionary<int, NetEntry>(), StringComparer.Ordinal);
    private readonly Action<string> _error;
    private readonly Func<int, string> _ownerName;
    private readonly Func<int, int, bool> _ownsVehicle;
    private int _nextNetId;

    /// <param name="ownerName">The name the server holds for a player, sent with their objects as "net_owner_name" (empty: none sent).</param>
    /// <param name="ownsVehicle">Whether a player owns the car with that id (player id, vehicle id); without it every car is the sender's.</param>
    public ReplicationWorld(int serverId, Action<string> error, RaceMeets? races = null, Func<int, string>? ownerName = null,
        Func<int, int, bool>? ownsVehicle = null, RefusalLog? refusals = null)
    {
        ServerId = serverId;
        _error = error;
        Races = races ?? new RaceMeets(TimeProvider.System, (_, _, _) => null, 0);
        _ownerName = ownerName ?? (_ => "");
        _ownsVehicle = ownsVehicle ?? ((_, _) => true);
        Refusals = refusals ?? new RefusalLog(TimeProvider.System, error);
    }

    /// <summary>The world's race meets.</summary>
    public RaceMeets Races { get; }

    /// <summary>Where refused claims are logged, once per player, kind and minute (shared with the HTTP results).</summary>
    public RefusalLog Refusals { get; }

    /// <summary>Closes every open socket of the player (a new login replaced their token, or they were banned).</summary>
    public void EndPlayer(int playerId) => _endPlayer(playerId);

    private Action<int> _endPlayer = _ => { };

    /// <summary>Set by the socket server: what <see cref="EndPlayer"/> does.</summary>
    internal void OnEndPlayer(Action<int> end) => _endPlayer = end;

    private Func<int, string, string?> _quickChat = (_, text) => text;

    /// <summary>Set by the socket server: a player's quick-chat line as the chat rules leave it, or null when refused.</summary>
    internal void OnQuickChat(Func<int, string, string?> check) => _quickChat = check;

    /// <summary>
    /// A player's "quick_chat" line follows the chat rules (lock, length, rate, clean text): a refused line and its
    /// "quick_chat_index" are taken out of the message, a long or unclean one is sent as cleaned. Asks the database:
    /// called outside the lock.
    /// </summary>
    private void CheckQuickChat(SocketSession from, JsonObject message)
    {
        string? text = message["quick_chat"] is JsonValue value && value.TryGetValue(out string? line) ? line : null;
        string? kept = text is null ? null : _quickChat(from.PlayerId, text);
        if (kept is null)
        {
            message.Remove("quick_chat");
            message.Remove("quick_chat_index");
            Refusals.Refused(from.PlayerId, "quick chat", text is null ? "\"quick_chat\" is not text" : "chat-locked or posting too fast");
            return;
        }
        message["quick_chat"] = kept;
    }

    /// <summary>The vehicle id of the tutorial's rental car, which no player owns and every player may drive.</summary>
    public const int RentalVehicleId = -1000;

    /// <summary>The world's id: the same for the server's whole life, so a client can tell a resumed world from a new one.</summary>
    public int ServerId { get; }

    public static bool IsRoute(string name) => Array.IndexOf(Routes, name) >= 0;

    public void Join(SocketSession session)
    {
        lock (_lock)
        {
            _sessions.Add(session);
        }
    }

    /// <summary>The session's objects leave the world with it; everyone else hears "/remove".</summary>
    public void Leave(SocketSession session)
    {
        lock (_lock)
        {
            if (!_sessions.Remove(session))
            {
                return;
            }
            Races.Leave(r => r.Session == session);
            foreach (var (route, objects) in _routes)
            {
                foreach (var entry in objects.Values.Where(e => e.Session == session).ToList())
                {
                    objects.Remove(entry.Id);
                    Broadcast(session, route + "/remove", new JsonObject { ["_i"] = entry.Id });
                }
            }
        }
    }

    public int SessionCount
    {
        get
        {
            lock (_lock)
            {
                return _sessions.Count;
            }
        }
    }

    /// <summary>The net objects of a route (id, owner), for tests and the admin view.</summary>
    public IReadOnlyList<(int Id, int Owner)> Objects(string route)
    {
        lock (_lock)
        {
            return _routes[route].Values.Select(e => (e.Id, e.Owner)).OrderBy(e => e.Id).ToList();
        }
    }

    /// <summary>The players with a joined session now, each once, in id order.</summary>
    public IReadOnlyList<int> PlayerIds()
    {
        lock (_lock)
        {
            return _sessions.Select(s => s.PlayerId).Distinct().Order().ToList();
        }
    }

    /// <summary>Sends an event to every joined session of that player (test control and server pushes).</summary>
    public int SendToPlayer(int playerId, string name, JsonNode? data)
    {
        lock (_lock)
        {
            var packet = SocketProtocol.Event(name, data);
            var count = 0;
            foreach (var session in _sessions.Where(s => s.PlayerId == playerId))
            {
                session.Send(packet);
                count++;
            }
            return count;
        }
    }

    /// <summary>One message on a replication route; the command is "_c". Malformed messages are logged and change nothing.</summary>
    public void Handle(SocketSession from, string route, JsonNode? data, int ackId)
    {
        if (data is not JsonObject message || !TryText(message["_c"], out var command))
        {
            Malformed(from, route, "a replication message is an object with a text \"_c\"");
            return;
        }
        // Read outside the lock: a name and a car's owner come from the database.
        var ownerName = command == "add" || (command == "update" && message.ContainsKey("name")) ? _ownerName(from.PlayerId) : "";
        var carRefused = route == "vehicles" && command is "add" or "update" && !IsSendersCar(from, message);
        if (route == "players" && command is "add" or "update" && message.ContainsKey("quick_chat"))
        {
            CheckQuickChat(from, message);
        }
        lock (_lock)
        {
            var objects = _routes[route];
            switch (command)
            {
                case "connect":
                    from.Send(SocketProtocol.Event(route + "/connect", SetAll(objects)));
                    break;
                case "add":
                    if (carRefused)
                    {
                        // Not the sender's car: no object is made and no acknowledgement goes back.
                        break;
                    }
                    Add(from, route, objects, message, ackId, ownerName);
                    break;
                case "update":
                    if (carRefused)
                    {
                        message.Remove("vehicle_id");
                    }
                    Update(from, route, objects, message, ownerName);
                    break;
                case "remove":
                    Remove(from, route, objects, message);
                    break;
                case "unknownObject":
                    if (!TryNetId(from, route, message, out var id)) break;
                    from.Send(objects.TryGetValue(id, out var known)
                        ? SocketProtocol.Event(route + "/add", known.State)
                        : SocketProtocol.Event(route + "/remove", new JsonObject { ["_i"] = id }));
                    break;
                default:
                    Malformed(from, route, $"unknown command \"{SocketProtocol.Clip(command)}\"");
                    break;
            }
        }
    }

    private JsonObject SetAll(Dictionary<int, NetEntry> objects)
    {
        var all = new JsonObject();
        foreach (var entry in objects.Values.OrderBy(e => e.Id))
        {
            all[entry.Id.ToString(CultureInfo.InvariantCulture)] = entry.State.DeepClone();
        }
        return new JsonObject { ["server_id"] = ServerId, ["net_objects"] = all };
    }

    private void Add(SocketSession from, string route, Dictionary<int, NetEntry> objects, JsonObject message, int ackId, string ownerName)
    {
        if (objects.Values.Count(e => e.Session == from) >= MaxObjectsPerPlayerAndRoute)
        {
            Malformed(from, route, $"more than {MaxObjectsPerPlayerAndRoute} objects");
            return;
        }
        var id = ++_nextNetId;
        var state = new JsonObject();
        CopyState(route, message, state);
        state["_i"] = id;
        state["net_owner_id"] = from.PlayerId;
        if (ownerName.Length > 0)
        {
            state[OwnerNameKey] = ownerName;
        }
        StampSender(from, route, message, state, ownerName, isAdd: true);
        objects[id] = new NetEntry(id, from.PlayerId, from, state);
        if (ackId >= 0)
        {
            from.Send(SocketProtocol.Ack(ackId, new JsonObject { ["_i"] = id }));
        }
        Broadcast(from, route + "/add", state);
    }

    private void Update(SocketSession from, string route, Dictionary<int, NetEntry> objects, JsonObject message, string ownerName)
    {
        if (!TryNetId(from, route, message, out var id))
        {
            return;
        }
        if (!objects.TryGetValue(id, out var entry))
        {
            from.Send(SocketProtocol.Event(route + "/unknown_object", new JsonObject { ["_i"] = id }));
            return;
        }
        if (entry.Session != from)
        {
            Malformed(from, route, $"update of object {id} owned by player {entry.Owner}");
            return;
        }
        var changes = new JsonObject();
        CopyState(route, message, changes);
        StampSender(from, route, message, changes, ownerName, isAdd: false);
        if (ownerName.Length > 0 && entry.State[OwnerNameKey]?.GetValue<string>() != ownerName)
        {
            changes[OwnerNameKey] = ownerName;
        }
        CopyState(route, changes, entry.State, keepOwnerName: true);
        changes["_i"] = id;
        Broadcast(from, route + "/update", changes);
    }

    private void Remove(SocketSession from, string route, Dictionary<int, NetEntry> objects, JsonObject message)
    {
        if (!TryNetId(from, route, message, out var id))
        {
            return;
        }
        // 0: the client dropped an object before its add was acknowledged; it removes it again by its id once it hears it.
        if (id == 0 || !objects.TryGetValue(id, out var entry))
        {
            return;
        }
        if (entry.Session != from)
        {
            Malformed(from, route, $"remove of object {id} owned by player {entry.Owner}");
            return;
        }
        objects.Remove(id);
        Broadcast(from, route + "/remove", new JsonObject { ["_i"] = id });
    }

    public const string OwnerNameKey = "net_owner_name";

    /// <summary>
    /// Whether the car a "vehicles" message names ("vehicle_id") is the sender's own (or the rental car every player
    /// may drive); a message that names no car is not refused here. Asks the database: called outside the lock.
    /// </summary>
    private bool IsSendersCar(SocketSession from, JsonObject message)
    {
        if (!message.ContainsKey("vehicle_id"))
        {
            return true;
        }
        if (message["vehicle_id"] is JsonValue value && value.TryGetValue(out long whole) && whole is >= int.MinValue and <= int.MaxValue
            && (whole == RentalVehicleId || _ownsVehicle(from.PlayerId, (int)whole)))
        {
            return true;
        }
        Refusals.Refused(from.PlayerId, "car announcement", $"car {SocketProtocol.Clip(message["vehicle_id"]?.ToJsonString() ?? "")} on \"vehicles\" is not the sender's");
        return false;
    }

    /// <summary>
    /// The keys that say who an object belongs to are the server's: a car's "owner_id" and a player's "pid" are the
    /// sender, a player's "name" the name the server holds for the sender, whatever the message claims.
    /// </summary>
    private void StampSender(SocketSession from, string route, JsonObject message, JsonObject state, string ownerName, bool isAdd)
    {
        string ownerKey = route == "vehicles" ? "owner_id" : "pid";
        if (isAdd || message.ContainsKey(ownerKey))
        {
            bool claimed = message[ownerKey] is JsonValue v && v.TryGetValue(out long whole) && whole != from.PlayerId;
            if (claimed)
            {
                Refusals.Refused(from.PlayerId, "owner claim", $"\"{route}\" message names {ownerKey} {SocketProtocol.Clip(message[ownerKey]!.ToJsonString())}");
            }
            state[ownerKey] = from.PlayerId;
        }
        if (route == "players" && (isAdd || message.ContainsKey("name")))
        {
            state["name"] = ownerName;
        }
    }


    // The keys a client may set: everything but the command, the id and the owner's id and name, which are the
    // server's, and on a player the race keys, which the race meets set.
    private static void CopyState(string route, JsonObject from, JsonObject to, bool keepOwnerName = false)
    {
        foreach (var (key, value) in from)
        {
            if (key is "_c" or "_i" or "net_owner_id" || (key == OwnerNameKey && !keepOwnerName)
                || (route == "players" && Array.IndexOf(RaceMeets.RaceKeys, key) >= 0))
            {
                continue;
            }
            to[key] = value?.DeepClone();
        }
    }

    private bool TryNetId(SocketSession from, string route, JsonObject message, out int id)
    {
        id = 0;
        if (message["_i"] is JsonValue value && value.TryGetValue(out long whole) && whole is >= 0 and <= int.MaxValue)
        {
            id = (int)whole;
            return true;
        }
        Malformed(from, route, "\"_i\" must be a net id");
        return false;
    }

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

    private void Broadcast(SocketSession from, string name, JsonNode data)
    {
        var packet = SocketProtocol.Event(name, data);
        foreach (var session in _sessions)
        {
            if (session != from)
            {
                session.Send(packet);
            }
        }
    }

    private void Malformed(SocketSession from, string route, string why) =>
        _error($"socket: player {from.PlayerId.ToString(CultureInfo.InvariantCulture)} sent a bad \"{route}\" message, skipped: {why}");

    private sealed record NetEntry(int Id, int Owner, SocketSession Session, JsonObject State);
}
