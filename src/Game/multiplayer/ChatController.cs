using System.Collections;
using System.Globalization;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// The chat transport: the rooms by id, joined over the socket connection, with incoming lines delivered to
/// their room and outgoing ones sent. When the socket has been down for more than 5 seconds it polls the backend
/// ("pollChatHistory") for each room's new lines and sends through "emitChatMessage". Lives for the whole run.
/// </summary>
public class ChatController : SingletonBehaviour<ChatController>, ISocketHandler
{
    /// <summary>How long a join may go unconfirmed before it is tried again, seconds of game time.</summary>
    public const float k_joinTimeout = 5f;

    /// <summary>How long the socket must be down before the HTTP fall-back takes over, seconds.</summary>
    public const float k_pollAfterDisconnected = 5f;

    /// <summary>A poll in flight holds the next one back this long, seconds.</summary>
    public const float k_pollGuard = 30f;

    /// <summary>A line sent through the fall-back brings the next poll this close, seconds.</summary>
    public const float k_pollSoonAfterEmit = 5f;

    // A server that asks for a poll interval below this would have every frame poll.
    private const float k_minPollInterval = 1f;

    private readonly Dictionary<string, ChatRoom> m_chatRooms = new(StringComparer.Ordinal);
    private ClientSocketController? m_socketClient;

    /// <summary>Off, the HTTP fall-back does not poll (the tweak "enable_chat_polling").</summary>
    public bool EnablePolling { get; set; } = true;

    /// <summary>A line sent through the fall-back polls first (the tweak "enable_chat_emit_poll").</summary>
    public bool EnablePollBeforeEmit { get; set; } = true;

    private float m_nextPollTime;
    private float m_pollInterval = 30f;

    public IReadOnlyCollection<ChatRoom> Rooms => m_chatRooms.Values;

    public float PollInterval => m_pollInterval;

    protected override void OnStart() => FindSocketClient();

    protected override void OnDestroyed()
    {
        if (m_socketClient.IsAlive())
        {
            m_socketClient!.Unregister(this);
            m_socketClient.UnregisterRoute("chat/joined_room", (ClientSocketController.SocketDictHandler)OnJoinedRoom);
            m_socketClient.UnregisterRoute("chat/msg", (ClientSocketController.SocketDictHandler)OnMessage);
            foreach (string route in g_ignoredRoutes)
            {
                m_socketClient.UnregisterRoute(route, (ClientSocketController.SocketEventHandler)Ignore);
            }
        }
    }

    private static readonly string[] g_ignoredRoutes = ["chat/player_joined", "chat/player_updated", "chat/player_left", "chat/room_action"];

    private void FindSocketClient()
    {
        if (m_socketClient.IsAlive())
        {
            return;
        }
        m_socketClient = ClientSocketController.Instance;
        if (m_socketClient == null)
        {
            return;
        }
        m_socketClient.Register(this);
        m_socketClient.RegisterRoute("chat/joined_room", (ClientSocketController.SocketDictHandler)OnJoinedRoom);
        m_socketClient.RegisterRoute("chat/msg", (ClientSocketController.SocketDictHandler)OnMessage);
        foreach (string route in g_ignoredRoutes)
        {
            m_socketClient.RegisterRoute(route, (ClientSocketController.SocketEventHandler)Ignore);
        }
    }

    private static void Ignore(object? data)
    {
    }

    protected override void OnFrame()
    {
        FindSocketClient();
        ServerController? server = ServerController.Instance;
        if (Time.RealTimeSinceStartup > m_nextPollTime && EnablePolling && IsUsingPolling()
            && server != null && server.HasAuth && server.IsConnected)
        {
            PollForChatHistory();
        }
        if (IsSocketConnected)
        {
            CheckRoomsAreJoined();
        }
    }

    private bool IsSocketConnected => m_socketClient.IsAlive() && m_socketClient!.State == ClientSocketController.eState.CONNECTED;

    /// <summary>Stores the room under its id, replacing any room with that id.</summary>
    public void Register(ChatRoom room)
    {
        if (m_chatRooms.TryGetValue(room.Id, out ChatRoom? old) && old != room)
        {
            old.OnDestroyed();
        }
        m_chatRooms[room.Id] = room;
    }

    public ChatRoom? GetChatRoom(string id) => m_chatRooms.GetValueOrDefault(id);

    public void RemoveRoom(ChatRoom room)
    {
        if (m_chatRooms.TryGetValue(room.Id, out ChatRoom? held) && held == room)
        {
            m_chatRooms.Remove(room.Id);
            room.OnDestroyed();
        }
    }

    /// <summary>The room leaves, then is forgotten.</summary>
    public void Destory(ChatRoom room)
    {
        room.Leave();
        RemoveRoom(room);
    }

    public void DestroyAllRooms()
    {
        if (IsSocketConnected)
        {
            foreach (ChatRoom room in m_chatRooms.Values.ToArray())
            {
                room.Leave();
            }
        }
        ChatRoom[] rooms = m_chatRooms.Values.ToArray();
        m_chatRooms.Clear();
        foreach (ChatRoom room in rooms)
        {
            room.OnDestroyed();
        }
    }

    public void _DoJoin(ChatRoom room, Dictionary<string, object?> joinRequest)
    {
        Assert.Test(GetChatRoom(room.Id) == room, "Room mismatch for " + room.Id);
        if (IsSocketConnected)
        {
            StartRoutine(JoinRoutine(room, new Dictionary<string, object?>(joinRequest, StringComparer.Ordinal)));
            return;
        }
        room.State = ChatRoom.eState.DISCONNECTED;
        m_socketClient?.Connect(false);
    }

    private IEnumerator JoinRoutine(ChatRoom room, Dictionary<string, object?> joinRequest)
    {
        m_socketClient!.Emit("chat/join_room", joinRequest);
        yield return new WaitForSeconds(k_joinTimeout);
        if (room.State == ChatRoom.eState.JOINING && GetChatRoom(room.Id) == room)
        {
            Debug.LogError("Failed to join room " + room.Id);
            room.State = ChatRoom.eState.DISCONNECTED;
            room.Join();
        }
    }

    public void _DoSendMessageToRoom(ChatRoom room, Dictionary<string, object?> messageData)
    {
        var copy = new Dictionary<string, object?>(messageData, StringComparer.Ordinal);
        if (room.State == ChatRoom.eState.JOINED && IsSocketConnected)
        {
            m_socketClient!.Emit("chat/msg", copy);
            return;
        }
        if (EnablePollBeforeEmit)
        {
            PollForChatHistory();
        }
        var emit = new GenericServerTransactionLogic("emitChatMessage", new Dictionary<string, object?>
        {
            ["route"] = "chat/msg",
            ["data"] = copy,
        });
        emit.Submit(null);
        m_nextPollTime = Math.Min(m_nextPollTime, Time.RealTimeSinceStartup + k_pollSoonAfterEmit);
    }

    /// <summary>
    /// The leave request is the join request without its auth token: the socket connection already proves who
    /// is leaving, and the token has no business in any other message.
    /// </summary>
    public void _DoLeaveRoom(ChatRoom room, Dictionary<string, object?> joinRequest)
    {
        if (!IsSocketConnected)
        {
            return;
        }
        var leave = new Dictionary<string, object?>(joinRequest, StringComparer.Ordinal);
        leave.Remove("authtoken");
        leave["room_id"] = room.Id;
        m_socketClient!.Emit("chat/leave_room", leave);
    }

    public void PollForChatHistory()
    {
        m_nextPollTime = Time.RealTimeSinceStartup + k_pollGuard;
        int me = ChatRoom.LocalPlayerId;
        var rooms = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (ChatRoom room in m_chatRooms.Values)
        {
            int since = 0;
            IReadOnlyList<ChatRoom.Message> messages = room.Messages;
            for (int i = messages.Count - 1; i >= 0; i--)
            {
                if (messages[i].m_playerId != me)
                {
                    since = messages[i].m_ts;
                    break;
                }
            }
            rooms[room.Id] = since;
        }
        var poll = new GenericServerTransactionLogic("pollChatHistory", new Dictionary<string, object?>
        {
            ["rooms"] = rooms,
            ["last_time"] = 0,
            ["poll_interval"] = (double)m_pollInterval,
        });
        poll.Submit(OnPollCallback);
    }

    private void OnPollCallback(TransactionLogic logic)
    {
        Dictionary<string, object?>? reply = (logic as GenericServerTransactionLogic)?.GetResult();
        if (reply != null && logic.HasSucceded())
        {
            if (reply.GetValueOrDefault("history") is Dictionary<string, object?> history)
            {
                foreach (ChatRoom room in m_chatRooms.Values.ToArray())
                {
                    if (history.GetValueOrDefault(room.Id) is not List<object?> lines)
                    {
                        continue;
                    }
                    foreach (object? line in lines)
                    {
                        if (line is Dictionary<string, object?> message)
                        {
                            room.OnMessageRecieved(new DictReader(message));
                        }
                    }
                }
            }
            if (reply.GetValueOrDefault("poll_interval") is long or int or double or float)
            {
                float interval = Convert.ToSingle(reply["poll_interval"], CultureInfo.InvariantCulture);
                if (float.IsFinite(interval))
                {
                    m_pollInterval = Math.Max(k_minPollInterval, interval);
                }
            }
        }
        m_nextPollTime = Time.RealTimeSinceStartup + m_pollInterval;
    }

    public void CheckRoomsAreJoined()
    {
        foreach (ChatRoom room in m_chatRooms.Values.ToArray())
        {
            if (room.State == ChatRoom.eState.DISCONNECTED)
            {
                room.Join();
            }
        }
    }

    public bool IsUsingPolling() =>
        m_socketClient.IsAlive() && m_socketClient!.State != ClientSocketController.eState.CONNECTED
        && m_socketClient.TimeDisconnected > k_pollAfterDisconnected;

    public bool IsConnected() => IsSocketConnected || IsUsingPolling();

    public float GetTimeToNextPoll() => m_nextPollTime - Time.RealTimeSinceStartup;

    public void OnConnected()
    {
    }

    public void OnAuthenticated() => CheckRoomsAreJoined();

    public void OnDisconnected()
    {
        foreach (ChatRoom room in m_chatRooms.Values)
        {
            room.OnDisconnected();
        }
    }

    /// <summary>
    /// A line goes to the room whose id is exactly its "room_id"; a line without one goes to every room.
    /// (Matching ids by their start would hand "world:1" lines to "world:12" as well.)
    /// </summary>
    private void OnMessage(Dictionary<string, object?>? data)
    {
        if (data == null)
        {
            Debug.LogError("ChatController: a \"chat/msg\" that is not an object was skipped");
            return;
        }
        string roomId = data.GetValueOrDefault("room_id") as string ?? "";
        if (roomId.Length == 0)
        {
            foreach (ChatRoom room in m_chatRooms.Values.ToArray())
            {
                room.OnMessageRecieved(new DictReader(data));
            }
            return;
        }
        if (m_chatRooms.TryGetValue(roomId, out ChatRoom? target))
        {
            target.OnMessageRecieved(new DictReader(data));
        }
    }

    private void OnJoinedRoom(Dictionary<string, object?>? data)
    {
        if (data == null)
        {
            Debug.LogError("ChatController: a \"chat/joined_room\" that is not an object was skipped");
            return;
        }
        string roomId = data.GetValueOrDefault("room_id") as string ?? "";
        if (!m_chatRooms.TryGetValue(roomId, out ChatRoom? room))
        {
            Debug.LogError("Failed to find room " + roomId);
            return;
        }
        room.OnJoined(new DictReader(data));
    }
}
