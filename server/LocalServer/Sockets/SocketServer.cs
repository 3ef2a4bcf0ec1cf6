using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbside.LocalServer.GameData;
using Kerbside.LocalServer.Hosting;
using Kerbside.LocalServer.Storage;
using Kerbside.LocalServer.World;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kerbside.LocalServer.Sockets;

/// <summary>
/// The socket server at "/socket.io/" on the game server's own port: Engine.IO 4 over WebSocket (no
/// long-polling), socket.io 5 on the root namespace. The query's "player_id" and "authtoken" must be a live
/// session of that player before "authenticated" is sent; the replication routes, the race meets ("race",
/// "leave"), the network clock's "time/send" and the chat rooms are served. Oversized and malformed messages are
/// logged and skipped.
/// </summary>
internal sealed class SocketServer
{
    public const string Path = "/socket.io/";

    /// <summary>The largest message a client may send, in bytes (also the handshake's "maxPayload").</summary>
    public const int MaxMessageBytes = 64 * 1024;

    private readonly ServerDatabase _database;
    private readonly TimeProvider _clock;
    private readonly RequestLog _log;
    private readonly PlayerLog _playerLog;
    private readonly ServerLimits _limits;
    private readonly int _maxSockets;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<SocketSession, byte> _live = new();
    private int _socketCount;

    public SocketServer(ServerDatabase database, TimeProvider clock, RequestLog log, GameDataCatalogue? gameData = null, double raceLobbySeconds = DefaultRaceLobbySeconds,
        ServerLimits? limits = null)
    {
        _database = database;
        _clock = clock;
        _log = log;
        _limits = limits ?? ServerLimits.Default;
        _maxSockets = _limits.ConnectionLimits().Sockets;
        _playerLog = new PlayerLog(log, clock, _limits.LogLinesPerPlayerAndMinute);
        var races = new RaceMeets(clock, (meet, segment, now) => gameData is null ? null : WorldTables.RaceMeet(gameData, WorldActivityList.Default, meet, segment, now), raceLobbySeconds);
        var refusals = new RefusalLog(clock, log.Error);
        World = new ReplicationWorld(RandomNumberGenerator.GetInt32(1, int.MaxValue), log.Error, races,
            playerId => database.Run(db => Accounts.Find(db, playerId)?.Name ?? ""), _limits, _playerLog,
            (playerId, vehicleId) => database.Run(db => Vehicles.PlayerVehicles.Find(db, playerId, vehicleId) is not null),
            refusals, new CityInstances(_limits.CityCapacity, clock));
        Chat = new ChatRooms(database, clock, log, _playerLog, World.Instances);
        World.OnEndPlayer(EndPlayer);
        World.OnQuickChat(Chat.QuickChat);
    }

    /// <summary>Closes every socket of the player, joined or not: their token is over.</summary>
    private void EndPlayer(int playerId)
    {
        foreach (var session in _live.Keys)
        {
            if (session.PlayerId == playerId)
            {
                session.Abort();
            }
        }
    }

    /// <summary>Seconds from a race's first join to its start.</summary>
    public const double DefaultRaceLobbySeconds = 20;

    public ReplicationWorld World { get; }

    public ChatRooms Chat { get; }

    public static readonly TimeSpan DefaultPingInterval = TimeSpan.FromSeconds(25);

    public TimeSpan PingInterval { get; init; } = DefaultPingInterval;

    public TimeSpan PingTimeout { get; init; } = TimeSpan.FromSeconds(20);

    public void MapOn(WebApplication app)
    {
        app.UseWebSockets();
        app.Map(Path, HandleAsync);
        // Open sockets would hold the server's shutdown until its time-out: they are ended as it begins.
        app.Lifetime.ApplicationStopping.Register(() =>
        {
            foreach (var session in _live.Keys)
            {
                session.Abort();
            }
        });
    }

    private async Task HandleAsync(HttpContext http)
    {
        try
        {
            await ServeAsync(http);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _log.Error($"socket: server fault: {e}");
            if (!http.Response.HasStarted)
            {
                http.Response.StatusCode = StatusCodes.Status500InternalServerError;
            }
        }
    }

    private async Task ServeAsync(HttpContext http)
    {
        var query = http.Request.Query;
        if (query["EIO"] != "4")
        {
            await Refuse(http, 5, "Unsupported protocol version");
            return;
        }
        if (query["transport"] != "websocket" || !http.WebSockets.IsWebSocketRequest)
        {
            await Refuse(http, 0, "Transport unknown");
            return;
        }
        if (Interlocked.Increment(ref _socketCount) > _maxSockets)
        {
            // Refused before the upgrade: the server keeps the file handles and memory it needs for those it holds.
            Interlocked.Decrement(ref _socketCount);
            _log.Request("socket", null, "refused: server full", Stopwatch.GetTimestamp());
            await Refuse(http, 3, "Server full", StatusCodes.Status503ServiceUnavailable);
            return;
        }
        try
        {
            await ServeSocketAsync(http, query);
        }
        finally
        {
            Interlocked.Decrement(ref _socketCount);
        }
    }

    private async Task ServeSocketAsync(HttpContext http, IQueryCollection query)
    {
        var (playerId, valid, segment) = Identify(query["player_id"], query["authtoken"]);
        var accepted = await AcceptAsync(http);
        if (accepted is null)
        {
            await Refuse(http, 3, "Bad request");
            return;
        }
        using var socket = accepted.Value.Socket;
        var connection = accepted.Value.Connection;
        var session = new SocketSession(socket, NewSid(), playerId, valid, _limits.MaxQueuedPackets, _limits.MaxQueuedBytes, connection)
        {
            Segment = segment,
            ReplicationRate = new RateBucket(_limits.ReplicationPerSecond, _limits.ReplicationBurst),
            ChatRate = new RateBucket(_limits.ChatEventsPerSecond, _limits.ChatEventsBurst),
        };
        _live[session] = 0;
        session.StartWriter();
        session.LastPongTimestamp = Stopwatch.GetTimestamp();
        session.Send(SocketProtocol.OpenPacket(session.Sid, (int)PingInterval.TotalMilliseconds, (int)PingTimeout.TotalMilliseconds, MaxMessageBytes));
        var pinging = PingLoopAsync(session);
        var connecting = ConnectDeadlineAsync(session);
        try
        {
            await ReceiveLoopAsync(session);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            // The client went away or the session was dropped: nothing to report.
        }
        finally
        {
            CountPlayTime(session, push: false);
            _live.TryRemove(session, out _);
            World.Leave(session);
            Chat.Leave(session);
            if (session.Joined)
            {
                World.Instances.Left(session.PlayerId);
            }
            if (session.Overrun)
            {
                _playerLog.Request("socket", session.PlayerId, "dropped: not reading (send queue full)", Stopwatch.GetTimestamp());
            }
            await session.CloseAsync();
            await pinging;
            await connecting;
        }
    }

    // A socket that has not sent its connect by the deadline is closed: unproven sockets are never kept for long.
    private async Task ConnectDeadlineAsync(SocketSession session)
    {
        try
        {
            await Task.Delay(_limits.SocketConnectTimeout, session.Closing);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (!session.Joined)
        {
            _log.Request("socket", session.PlayerId == 0 ? null : session.PlayerId, "closed: no connect in time", Stopwatch.GetTimestamp());
            session.Abort();
        }
    }

    /// <summary>
    /// The WebSocket handshake, done here rather than by the framework so that the socket runs over a
    /// <see cref="BatchingStream"/>: a relay to a busy client then costs one write per batch, not one per packet.
    /// </summary>
    private static async Task<(WebSocket Socket, BatchingStream Connection)?> AcceptAsync(HttpContext http)
    {
        var key = http.Request.Headers["Sec-WebSocket-Key"].ToString().Trim();
        var upgrade = http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpUpgradeFeature>();
        if (key.Length == 0 || http.Request.Headers["Sec-WebSocket-Version"] != "13" || upgrade is not { IsUpgradableRequest: true })
        {
            return null;
        }
        var accept = Convert.ToBase64String(SHA1.HashData(System.Text.Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        http.Response.Headers.Connection = "Upgrade";
        http.Response.Headers.Upgrade = "websocket";
        http.Response.Headers.SecWebSocketAccept = accept;
        var connection = new BatchingStream(await upgrade.UpgradeAsync());
        var socket = WebSocket.CreateFromStream(connection, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
        return (socket, connection);
    }

    private static async Task Refuse(HttpContext http, int code, string message, int status = StatusCodes.Status400BadRequest)
    {
        http.Response.StatusCode = status;
        // A refused socket frees its connection too: idle connections left open would count against the server's limit.
        http.Response.Headers.Connection = "close";
        http.Response.ContentType = "application/json";
        await http.Response.WriteAsync(new JsonObject { ["code"] = code, ["message"] = message }.ToJsonString());
    }

    private (int PlayerId, bool Valid, int Segment) Identify(string? playerText, string? token)
    {
        if (!int.TryParse(playerText, NumberStyles.None, CultureInfo.InvariantCulture, out var playerId) || playerId <= 0 || string.IsNullOrEmpty(token))
        {
            return (0, false, 0);
        }
        var now = Now();
        var player = _database.Run(db => Accounts.Authenticate(db, playerId, token, now));
        return (playerId, player is { Banned: false }, player?.Segment ?? 0);
    }

    private static string NewSid() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(15)).Replace('+', '-').Replace('/', '_');

    private async Task ReceiveLoopAsync(SocketSession session)
    {
        while (true)
        {
            var text = await session.ReceiveAsync(MaxMessageBytes, size => _playerLog.Error(session.PlayerId, size < 0
                ? $"socket: player {session.PlayerId} sent a binary message, skipped"
                : $"socket: player {session.PlayerId} sent a message of {size} bytes (over {MaxMessageBytes}), skipped"));
            if (text is null)
            {
                return;
            }
            if (text.Length == 0)
            {
                Malformed(session, "an empty message");
                continue;
            }
            switch (text[0])
            {
                case SocketProtocol.Pong:
                    // A pong less than half a ping interval after the last count adds nothing: its span goes into a later one.
                    session.LastPongTimestamp = Stopwatch.GetTimestamp();
                    if (session.Joined && Now() - session.PlayCountedUntil >= PingInterval.TotalSeconds / 2)
                    {
                        CountPlayTime(session, push: true);
                    }
                    break;
                case SocketProtocol.Ping:
                    // Engine.IO 3 clients ping; answering costs nothing.
                    session.Send(SocketProtocol.Pong + text[1..]);
                    break;
                case SocketProtocol.Close:
                    return;
                case SocketProtocol.Noop:
                    break;
                case SocketProtocol.Message:
                    if (OverReplicationRate(session, text))
                    {
                        break;
                    }
                    bool goOn;
                    try
                    {
                        goOn = OnMessage(session, text.AsSpan(1));
                    }
                    catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or JsonException)
                    {
                        // A message of a shape no check foresaw: one line, and the session goes on.
                        Malformed(session, $"{e.GetType().Name}: {SocketProtocol.Clip(e.Message)}");
                        goOn = true;
                    }
                    if (!goOn)
                    {
                        return;
                    }
                    break;
                default:
                    Malformed(session, $"unknown Engine.IO packet \"{SocketProtocol.Clip(text)}\"");
                    break;
            }
        }
    }

    /// <summary>
    /// A replication event past the socket's rate is dropped before it is parsed: a flooding socket costs the server
    /// little more than reading its messages. One with an acknowledgement id goes the whole way (it is answered).
    /// </summary>
    private bool OverReplicationRate(SocketSession session, string text)
    {
        if (!session.Joined || session.ReplicationRate.CanTake())
        {
            return false;
        }
        foreach (var route in ReplicationWorld.Routes)
        {
            if (text.Length > route.Length + 5 && text.AsSpan(1).StartsWith("2[\"", StringComparison.Ordinal)
                && text.AsSpan(4).StartsWith(route, StringComparison.Ordinal) && text[4 + route.Length] == '"')
            {
                RateLimited(session, route);
                return true;
            }
        }
        return false;
    }

    /// <summary>One socket.io packet; false when the session must end.</summary>
    private bool OnMessage(SocketSession session, ReadOnlySpan<char> text)
    {
        if (!SocketProtocol.TryDecode(text, out var packet, out var error))
        {
            Malformed(session, error);
            return true;
        }
        switch (packet.Type)
        {
            case SocketPacketType.Connect:
                if (packet.Namespace != "/")
                {
                    session.Send(SocketProtocol.ConnectError(packet.Namespace, "Invalid namespace"));
                    return true;
                }
                if (!session.IdentityValid)
                {
                    // No world for an unproven player: refuse the connect and drop the socket.
                    session.Send(SocketProtocol.ConnectError("/", "not authenticated"));
                    _log.Request("socket", session.PlayerId == 0 ? null : session.PlayerId, "refused", Stopwatch.GetTimestamp());
                    return false;
                }
                if (!session.Joined)
                {
                    // The instance is the server's seat for the player, whatever the client asked for.
                    session.Instance = World.Instances.Joined(session.PlayerId);
                    session.Joined = true;
                    session.PlayCountedUntil = Now();
                    session.Send(SocketProtocol.ConnectReply(session.Sid));
                    foreach (var older in World.Join(session, _limits.MaxSocketsPerPlayer))
                    {
                        // One player, many sockets: past the limit the oldest goes (a reconnect replaces a dead one).
                        _log.Request("socket", session.PlayerId, "closed: replaced by a newer socket of the player", Stopwatch.GetTimestamp());
                        older.Abort();
                    }
                    session.Send(SocketProtocol.Event("authenticated", new JsonObject { ["player_id"] = session.PlayerId }));
                    _log.Request("socket", session.PlayerId, "authenticated", Stopwatch.GetTimestamp());
                }
                return true;
            case SocketPacketType.Disconnect:
                return false;
            case SocketPacketType.Event:
                if (!session.Joined || packet.Namespace != "/")
                {
                    Malformed(session, "an event before the connect");
                    return true;
                }
                if (!SocketProtocol.TryReadEvent(packet.Json, out var name, out var data, out error))
                {
                    Malformed(session, error);
                    return true;
                }
                OnEvent(session, name, data, packet.AckId);
                return true;
            case SocketPacketType.Ack:
                return true;
            default:
                Malformed(session, $"packet type {packet.Type} is not served");
                return true;
        }
    }

    private void OnEvent(SocketSession session, string name, JsonNode? data, int ackId)
    {
        var replication = ReplicationWorld.IsRoute(name);
        if (replication || ReplicationWorld.IsRaceRoute(name))
        {
            if (!session.ReplicationRate.TryTake())
            {
                RateLimited(session, name);
                if (!replication)
                {
                    // A race join is always answered, refused or not.
                    ReplicationWorld.Acknowledge(session, ackId, new JsonObject { ["race_id"] = -1 });
                }
                return;
            }
            if (replication)
            {
                World.Handle(session, name, data, ackId);
            }
            else
            {
                World.HandleRace(session, name, data, ackId);
            }
            return;
        }
        if (ChatRooms.IsRoute(name))
        {
            if (!session.ChatRate.TryTake())
            {
                RateLimited(session, name);
                return;
            }
            Chat.Handle(session, name, data);
            return;
        }
        switch (name)
        {
            case "time/send":
                if (data is JsonObject request && request["local_time"] is JsonValue local && local.TryGetValue(out double localTime))
                {
                    var serverTime = _clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;
                    session.Send(SocketProtocol.Event("time/receive", new JsonObject { ["local_time"] = localTime, ["server_time"] = serverTime }));
                }
                else
                {
                    Malformed(session, "\"time/send\" needs a number \"local_time\"");
                }
                break;
            default:
                // The rest is served elsewhere or not at all; an unknown event is not an error.
                break;
        }
    }

    private double Now() => _clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;

    /// <summary>
    /// Counts the time the joined socket was open since it was last counted as the player's play time and, with
    /// <paramref name="push"/>, sends the player the new figure ("setActiveTime" as an "action").
    /// </summary>
    private void CountPlayTime(SocketSession session, bool push)
    {
        if (!session.Joined)
        {
            return;
        }
        var from = session.PlayCountedUntil;
        var to = Math.Max(from, Now());
        session.PlayCountedUntil = to;
        try
        {
            var data = _database.Run(db =>
            {
                Profile.PlayTime.Credit(db, session.PlayerId, from, to);
                return push ? Profile.PlayTime.Command(db, session.PlayerId) : null;
            });
            if (data is not null)
            {
                session.Send(SocketProtocol.Event("action", new JsonObject { ["action_id"] = "setActiveTime", ["data"] = data.ToJsonString() }));
            }
        }
        catch (ObjectDisposedException)
        {
            // The server is stopping and its database closed: the last few seconds go uncounted.
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            _log.Error($"socket: the play time of player {session.PlayerId.ToString(CultureInfo.InvariantCulture)} was not counted: {e.Message}");
        }
    }

    private async Task PingLoopAsync(SocketSession session)
    {
        try
        {
            long sent = 0;
            while (!session.Closing.IsCancellationRequested)
            {
                await Task.Delay(PingInterval, session.Closing);
                // The last ping went unanswered for a whole interval: the client is gone.
                if (sent != 0 && session.LastPongTimestamp < sent)
                {
                    session.Abort();
                    return;
                }
                sent = Stopwatch.GetTimestamp();
                session.Send(SocketProtocol.PingPacket);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void RateLimited(SocketSession session, string name) =>
        _playerLog.Request("socket/" + name, session.PlayerId, "rate limited", Stopwatch.GetTimestamp());

    private void Malformed(SocketSession session, string why) =>
        _playerLog.Error(session.PlayerId, $"socket: player {session.PlayerId.ToString(CultureInfo.InvariantCulture)} sent a malformed message, skipped: {why}");
}
