using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Kerbside.LocalServer.Hosting;

namespace Kerbside.LocalServer.Sockets;

/// <summary>
/// The world of this server: the players connected to it and, per city instance (<see cref="CityInstances"/>)
/// and replication route ("vehicles", "players"), the net objects with their owners and last full state. A
/// session replicates only within the instance it joined, and its relays go only to that instance's sessions. The server decides who owns what:
/// "net_owner_id" is always the connection's player, whatever a message says, and "net_owner_name" the name the
/// server holds for that player (read when an object is added and when its owner's update carries a "name").
/// Each instance's route has a lock of its own, held only while its objects change; an update's packet is built once and
/// sent to a snapshot of the sessions outside any lock, so one room's traffic never queues behind another's.
/// The state is bounded per object and per player (<see cref="ServerLimits"/>): a message past a bound is
/// refused whole. Safe from any thread.
/// </summary>
internal sealed partial class ReplicationWorld
{
    public static readonly string[] Routes = ["vehicles", "players"];

    // Enough for a player's car, character and a few garage cars; past it an add is refused.
    public const int MaxObjectsPerPlayerAndRoute = 32;

    private readonly Lock _sessionsLock = new();
    // Copy-on-write: joins and leaves are rare, every relay reads it.
    private volatile SocketSession[] _sessions = [];
    private readonly ConcurrentDictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<int, PlayerUsage> _usage = new();
    private readonly Action<int, string> _error;
    private readonly Func<int, string> _ownerName;
    private readonly ServerLimits _limits;
    private int _nextNetId;

    /// <param name="ownerName">The name the server holds for a player, sent with their objects as "net_owner_name" (empty: none sent).</param>
    /// <param name="playerLog">Where a player's bad messages are logged, limited per player; else every line goes to <paramref name="error"/>.</param>
    /// <param name="ownsVehicle">Whether a player owns the car with that id (player id, vehicle id); without it every car is the sender's.</param>
    /// <param name="refusals">Where refused claims are logged, once per player, kind and minute.</param>
    public ReplicationWorld(int serverId, Action<string> error, RaceMeets? races = null, Func<int, string>? ownerName = null,
        ServerLimits? limits = null, PlayerLog? playerLog = null, Func<int, int, bool>? ownsVehicle = null, RefusalLog? refusals = null,
        CityInstances? instances = null)
    {
        ServerId = serverId;
        _error = playerLog is null ? (_, line) => error(line) : playerLog.Error;
        Races = races ?? new RaceMeets(TimeProvider.System, (_, _, _) => null, 0);
        _ownerName = ownerName ?? (_ => "");
        _limits = limits ?? ServerLimits.Default;
        _ownsVehicle = ownsVehicle ?? ((_, _) => true);
        Refusals = refusals ?? new RefusalLog(TimeProvider.System, error);
        Instances = instances ?? new CityInstances((limits ?? ServerLimits.Default).CityCapacity);
    }

    /// <summary>Which city instance each player is placed in.</summary>
    public CityInstances Instances { get; }

    /// <summary>The world's race meets.</summary>
    public RaceMeets Races { get; }

    /// <summary>The world's id: the same for the server's whole life, so a client can tell a resumed world from a new one.</summary>
    public int ServerId { get; }

    public static bool IsRoute(string name) => Array.IndexOf(Routes, name) >= 0;

    /// <summary>The session joins the world, in the instance it was given (<see cref="SocketSession.Instance"/>); returns the player's oldest sessions past <paramref name="maxPerPlayer"/>, for the caller to end.</summary>
    public IReadOnlyList<SocketSession> Join(SocketSession session, int maxPerPlayer = int.MaxValue)
    {
        var room = RoomOf(session.Instance);
        session.Room = room;
        lock (_sessionsLock)
        {
            _sessions = [.. _sessions, session];
            room.Sessions = [.. room.Sessions, session];
            var own = _sessions.Where(s => s.PlayerId == session.PlayerId).ToList();
            return own.Count > maxPerPlayer ? own.Take(own.Count - maxPerPlayer).ToList() : [];
        }
    }

    /// <summary>The session's objects leave the world with it; everyone else hears "/remove".</summary>
    public void Leave(SocketSession session)
    {
        lock (_sessionsLock)
        {
            if (Array.IndexOf(_sessions, session) < 0)
            {
                return;
            }
            _sessions = _sessions.Where(s => s != session).ToArray();
            if (session.Room is { } joined)
            {
                joined.Sessions = joined.Sessions.Where(s => s != session).ToArray();
            }
        }
        if (session.Room is not { } room)
        {
            return;
        }
        foreach (var (route, objects) in room.Routes)
        {
            lock (objects.Lock)
            {
                if (route == "players")
                {
                    Races.Leave(r => r.Session == session);
                }
                foreach (var entry in objects.Values.Where(e => e.Session == session).ToList())
                {
                    Forget(objects, entry);
                    Broadcast(session, route + "/remove", new JsonObject { ["_i"] = entry.Id });
                }
            }
        }
    }

    public int SessionCount => _sessions.Length;

    /// <summary>The net objects of a route (id, owner), for tests and the admin view.</summary>
    public IReadOnlyList<(int Id, int Owner)> Objects(string route)
    {
        var all = new List<(int Id, int Owner)>();
        foreach (var room in _rooms.Values)
        {
            var objects = room.Routes[route];
            lock (objects.Lock)
            {
                all.AddRange(objects.Values.Select(e => (e.Id, e.Owner)));
            }
        }
        return all.OrderBy(e => e.Id).ToList();
    }

    /// <summary>The joined sessions of an instance, for tests and the admin view.</summary>
    public int SessionCountIn(string instance) => _rooms.TryGetValue(instance, out var room) ? room.Sessions.Length : 0;

    private Room RoomOf(string instance) => _rooms.GetOrAdd(instance, _ => new Room());

    // A joined session's instance; every replication message comes from one.
    private static Dictionary<string, RouteObjects> RoutesOf(SocketSession session) =>
        (session.Room ?? throw new InvalidOperationException("socket: a message from a session that has not joined the world")).Routes;

    /// <summary>The players with a joined session now, each once, in id order.</summary>
    public IReadOnlyList<int> PlayerIds() => _sessions.Select(s => s.PlayerId).Distinct().Order().ToList();

    /// <summary>Sends an event to every joined session of that player (test control and server pushes).</summary>
    public int SendToPlayer(int playerId, string name, JsonNode? data)
    {
        var frame = BatchingStream.TextFrame(SocketProtocol.EventBytes(name, data));
        var count = 0;
        foreach (var session in _sessions)
        {
            if (session.PlayerId == playerId)
            {
                session.SendFrame(frame);
                count++;
            }
        }
        return count;
    }

    /// <summary>One message on a replication route; the command is "_c". Malformed messages are logged and change nothing.</summary>
    public void Handle(SocketSession from, string route, JsonNode? data, int ackId)
    {
        if (data is not JsonObject message || !TryText(message["_c"], out var command))
        {
            Malformed(from, route, "a replication message is an object with a text \"_c\"");
            return;
        }
        // Read outside the lock: a name comes from the database.
        var ownerName = command == "add" || (command == "update" && message.ContainsKey("name")) ? _ownerName(from.PlayerId) : "";
        // So do a car's owner and a player's chat lock: whose the object is and what it may say are settled here.
        if (command is "add" or "update" && !StampSender(from, route, message, ownerName, command == "add"))
        {
            return;
        }
        var objects = RoutesOf(from)[route];
        byte[]? relay = null;
        lock (objects.Lock)
        {
            switch (command)
            {
                case "connect":
                    // Queued inside the lock: no add or remove can fall between the snapshot and its delivery.
                    from.Send(SocketProtocol.EventBytes(route + "/connect", SetAll(objects)));
                    break;
                case "add":
                    Add(from, route, objects, message, ackId, ownerName);
                    break;
                case "update":
                    relay = Update(from, route, objects, message, ownerName);
                    break;
                case "remove":
                    Remove(from, route, objects, message);
                    break;
                case "unknownObject":
                    if (!TryNetId(from, route, message, out var id)) break;
                    from.Send(objects.TryGetValue(id, out var known)
                        ? SocketProtocol.EventBytes(route + "/add", known.State)
                        : SocketProtocol.EventBytes(route + "/remove", new JsonObject { ["_i"] = id }));
                    break;
                default:
                    Malformed(from, route, $"unknown command \"{SocketProtocol.Clip(command)}\"");
                    break;
            }
        }
        if (relay is not null)
        {
            // The hot path: an update reaches the others outside the lock. The sender's own messages are relayed in
            // order (its receive loop handles one at a time); a session that joined meanwhile already holds the
            // change in its "/connect", or hears it here.
            Relay(from, relay);
        }
    }

    private JsonObject SetAll(RouteObjects objects)
    {
        var all = new JsonObject();
        foreach (var entry in objects.Values.OrderBy(e => e.Id))
        {
            all[entry.Id.ToString(CultureInfo.InvariantCulture)] = entry.State.DeepClone();
        }
        return new JsonObject { ["server_id"] = ServerId, ["net_objects"] = all };
    }

    private void Add(SocketSession from, string route, RouteObjects objects, JsonObject message, int ackId, string ownerName)
    {
        var usage = Usage(from.PlayerId);
        // Counted per player, over all of the player's sockets.
        if (usage.Objects[objects.Index] >= MaxObjectsPerPlayerAndRoute)
        {
            Malformed(from, route, $"add refused: more than {MaxObjectsPerPlayerAndRoute} objects of the player");
            return;
        }
        var keys = ClientKeys(route, message);
        if (Refusal(from.PlayerId, usage, null, keys) is { } refusal)
        {
            Malformed(from, route, "add refused: " + refusal);
            return;
        }
        var id = Interlocked.Increment(ref _nextNetId);
        var entry = new NetEntry(id, from.PlayerId, from, new JsonObject());
        Apply(usage, entry, keys);
        entry.State["_i"] = id;
        entry.State["net_owner_id"] = from.PlayerId;
        if (ownerName.Length > 0)
        {
            entry.State[OwnerNameKey] = ownerName;
        }
        objects.Add(entry);
        usage.Objects[objects.Index]++;
        if (ackId >= 0)
        {
            from.Send(SocketProtocol.Ack(ackId, new JsonObject { ["_i"] = id }));
        }
        Broadcast(from, route + "/add", entry.State);
    }

    /// <summary>Merges an update; returns the packet for the others, or null when there is none.</summary>
    private byte[]? Update(SocketSession from, string route, RouteObjects objects, JsonObject message, string ownerName)
    {
        if (!TryNetId(from, route, message, out var id))
        {
            return null;
        }
        if (!objects.TryGetValue(id, out var entry))
        {
            from.Send(SocketProtocol.EventBytes(route + "/unknown_object", new JsonObject { ["_i"] = id }));
            return null;
        }
        if (entry.Session != from)
        {
            Malformed(from, route, $"update of object {id} owned by player {entry.Owner}");
            return null;
        }
        var keys = ClientKeys(route, message);
        var usage = Usage(from.PlayerId);
        if (Refusal(from.PlayerId, usage, entry, keys) is { } refusal)
        {
            Malformed(from, route, $"update of object {id} refused: " + refusal);
            return null;
        }
        var changes = new JsonObject();
        foreach (var (key, value, _) in keys)
        {
            changes[key] = value?.DeepClone();
        }
        if (ownerName.Length > 0 && entry.State[OwnerNameKey]?.GetValue<string>() != ownerName)
        {
            changes[OwnerNameKey] = ownerName;
            entry.State[OwnerNameKey] = ownerName;
        }
        Apply(usage, entry, keys);
        changes["_i"] = id;
        return SocketProtocol.EventBytes(route + "/update", changes);
    }

    private void Remove(SocketSession from, string route, RouteObjects objects, JsonObject message)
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
        Forget(objects, entry);
        Broadcast(from, route + "/remove", new JsonObject { ["_i"] = id });
    }

    public const string OwnerNameKey = "net_owner_name";

    // The keys a client may set: everything but the command, the id and the owner's id and name, which are the
    // server's, and on a player the race keys, which the race meets set. Each with the size its JSON takes.
    private static List<(string Key, JsonNode? Value, int Bytes)> ClientKeys(string route, JsonObject from)
    {
        var keys = new List<(string, JsonNode?, int)>(from.Count);
        foreach (var (key, value) in from)
        {
            if (key is "_c" or "_i" or "net_owner_id" or OwnerNameKey
                || (route == "players" && Array.IndexOf(RaceMeets.RaceKeys, key) >= 0))
            {
                continue;
            }
            keys.Add((key, value, JsonBytes(value)));
        }
        return keys;
    }

    /// <summary>Why the keys may not be set on the object (null: a new one), or null when they fit every bound.</summary>
    private string? Refusal(int playerId, PlayerUsage usage, NetEntry? entry, List<(string Key, JsonNode? Value, int Bytes)> keys)
    {
        var count = entry?.Sizes.Count ?? 0;
        long bytes = entry?.Bytes ?? 0;
        foreach (var (key, _, size) in keys)
        {
            if (key.Length > _limits.MaxKeyChars)
            {
                return $"a key longer than {_limits.MaxKeyChars} characters";
            }
            if (size > _limits.MaxValueBytes)
            {
                return $"a value of {size} bytes (over {_limits.MaxValueBytes})";
            }
            if (entry is not null && entry.Sizes.TryGetValue(key, out var old))
            {
                bytes += size - old;
            }
            else
            {
                count++;
                bytes += size + key.Length;
            }
        }
        if (count > _limits.MaxKeysPerObject)
        {
            return $"more than {_limits.MaxKeysPerObject} keys";
        }
        if (bytes > _limits.MaxObjectBytes)
        {
            return $"an object of {bytes} bytes (over {_limits.MaxObjectBytes})";
        }
        var player = Interlocked.Read(ref usage.Bytes) + bytes - (entry?.Bytes ?? 0);
        if (player > _limits.MaxPlayerBytes)
        {
            return string.Create(CultureInfo.InvariantCulture, $"player {playerId}'s objects would hold {player} bytes (over {_limits.MaxPlayerBytes})");
        }
        return null;
    }

    private static void Apply(PlayerUsage usage, NetEntry entry, List<(string Key, JsonNode? Value, int Bytes)> keys)
    {
        var before = entry.Bytes;
        foreach (var (key, value, size) in keys)
        {
            entry.Bytes += entry.Sizes.TryGetValue(key, out var old) ? size - old : size + key.Length;
            entry.Sizes[key] = size;
            entry.State[key] = value?.DeepClone();
        }
        Interlocked.Add(ref usage.Bytes, entry.Bytes - before);
    }

    private void Forget(RouteObjects objects, NetEntry entry)
    {
        objects.Remove(entry.Id);
        var usage = Usage(entry.Owner);
        usage.Objects[objects.Index]--;
        Interlocked.Add(ref usage.Bytes, -entry.Bytes);
    }

    private PlayerUsage Usage(int playerId) => _usage.GetOrAdd(playerId, _ => new PlayerUsage());

    /// <summary>The size of a value's JSON, counted without writing it (strings as their UTF-8, escapes aside).</summary>
    private static int JsonBytes(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return 4;
            case JsonObject obj:
                var inObject = 2;
                foreach (var (key, value) in obj)
                {
                    inObject += Encoding.UTF8.GetByteCount(key) + 4 + JsonBytes(value);
                }
                return inObject;
            case JsonArray array:
                var inArray = 2;
                foreach (var item in array)
                {
                    inArray += JsonBytes(item) + 1;
                }
                return inArray;
            default:
                return node.GetValueKind() == System.Text.Json.JsonValueKind.String
                    ? Encoding.UTF8.GetByteCount(node.GetValue<string>()) + 2
                    : 24;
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

    private void Broadcast(SocketSession from, string name, JsonNode data) => Relay(from, SocketProtocol.EventBytes(name, data));

    // Framed once: every receiver of the sender's instance queues the same bytes.
    private static void Relay(SocketSession from, byte[] packet)
    {
        byte[]? frame = null;
        foreach (var session in from.Room?.Sessions ?? [])
        {
            if (session != from)
            {
                session.SendFrame(frame ??= BatchingStream.TextFrame(packet));
            }
        }
    }

    private void Malformed(SocketSession from, string route, string why) =>
        _error(from.PlayerId, $"socket: player {from.PlayerId.ToString(CultureInfo.InvariantCulture)} sent a bad \"{route}\" message, skipped: {why}");

    internal sealed class NetEntry(int id, int owner, SocketSession session, JsonObject state)
    {
        public int Id { get; } = id;
        public int Owner { get; } = owner;
        public SocketSession Session { get; } = session;
        public JsonObject State { get; } = state;

        /// <summary>The JSON size of each key the client set, and their sum with the key names.</summary>
        public Dictionary<string, int> Sizes { get; } = new(StringComparer.Ordinal);
        public long Bytes { get; set; }
    }

    /// <summary>One route's objects and the lock that guards them (the race meets' keys are set under the players' one).</summary>
    internal sealed class RouteObjects(string route)
    {
        private readonly Dictionary<int, NetEntry> _objects = [];

        public Lock Lock { get; } = new();
        public int Index { get; } = Array.IndexOf(Routes, route);
        public IEnumerable<NetEntry> Values => _objects.Values;

        public bool TryGetValue(int id, out NetEntry entry) => _objects.TryGetValue(id, out entry!);
        public void Add(NetEntry entry) => _objects[entry.Id] = entry;
        public void Remove(int id) => _objects.Remove(id);
    }

    /// <summary>One city instance: its joined sessions (copy-on-write, under the world's sessions lock) and its routes' objects.</summary>
    internal sealed class Room
    {
        public volatile SocketSession[] Sessions = [];
        public Dictionary<string, RouteObjects> Routes { get; } = ReplicationWorld.Routes.ToDictionary(r => r, r => new RouteObjects(r), StringComparer.Ordinal);
    }

    /// <summary>What one player holds in the world, over all their sockets: objects per route (changed under that route's lock) and bytes.</summary>
    private sealed class PlayerUsage
    {
        public readonly int[] Objects = new int[Routes.Length];
        public long Bytes;
    }
}
