using System.Globalization;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// One chat room: its join state, its recent messages in arrival order and which of them the player has seen
/// (remembered in stored settings per player and room). Rooms register with the chat transport when they are
/// made; everything runs on the main thread.
/// </summary>
public partial class ChatRoom
{
    /// <summary>A room keeps its newest messages only: a long session must not grow the list (and the screen) for ever.</summary>
    public const int k_maxMessages = 200;

    public delegate void MessageRecievedFunc(ChatRoom room, Message message);

    public delegate void JoinedRoomFunc(ChatRoom room);

    public string Id { get; }

    public eState State { get; set; } = eState.NOT_JOINED;

    public int LastSeenTime { get; set; }

    /// <summary>Raised for a new message and for the echo of an own line.</summary>
    public event MessageRecievedFunc? m_messageRecievedEvents;

    public event JoinedRoomFunc? m_joinedRoomEvents;

    protected readonly Dictionary<string, object?> m_playerRoomData = new(16, StringComparer.Ordinal);
    protected readonly Dictionary<string, object?> m_playerMessageData = new(16, StringComparer.Ordinal);
    protected readonly List<Message> m_messages = new(64);
    private int m_nonce;
    private readonly ChatController? m_controller;

    public ChatRoom(string id)
    {
        Id = id;
        m_controller = ChatController.Instance;
        if (m_controller == null)
        {
            Debug.LogError("ChatRoom: no chat transport for room " + id + "; the room works locally only");
            return;
        }
        m_controller.Register(this);
    }

    public IReadOnlyList<Message> Messages => m_messages;

    /// <summary>The join request as sent: "room_id", "player_id", "authtoken".</summary>
    public IReadOnlyDictionary<string, object?> JoinRequest => m_playerRoomData;

    /// <summary>The fields every outgoing message carries.</summary>
    public IReadOnlyDictionary<string, object?> MessageData => m_playerMessageData;

    /// <summary>The local player as the server controller knows it: the id the server stamps on the player's lines.</summary>
    public static int LocalPlayerId => ServerController.Instance?.GetPlayerId() ?? 0;

    public void Join()
    {
        if (State is eState.JOINING or eState.JOINED)
        {
            return;
        }
        State = eState.JOINING;
        string key = GetLastSeenKey();
        if (StoredSettings.Has(key))
        {
            LastSeenTime = StoredSettings.GetInt(key, 0);
        }
        else
        {
            RecordAllMessagesSeen((int)ServerTime.GetCurrentTimeInSecondsUnsafe());
        }
        ServerController? server = ServerController.Instance;
        int playerId = server?.GetPlayerId() ?? 0;
        m_playerRoomData.Clear();
        m_playerRoomData["room_id"] = Id;
        m_playerRoomData["player_id"] = playerId;
        m_playerRoomData["authtoken"] = server?.GetAuthToken() ?? "";
        m_playerMessageData.Clear();
        m_playerMessageData["room_id"] = Id;
        m_playerMessageData["player_id"] = playerId;
        ResetPlayerData(m_playerRoomData, m_playerMessageData);
        m_controller?._DoJoin(this, m_playerRoomData);
    }

    public void OnJoined(DictReader reader)
    {
        State = eState.JOINED;
        if (reader.GetValue("messages") is List<object?> history)
        {
            m_messages.Clear();
            foreach (object? item in history)
            {
                Message? message = Message.TryRead(item as Dictionary<string, object?>);
                if (message != null && IsMessageValid(message))
                {
                    m_messages.Add(message);
                }
            }
            TrimToNewest();
        }
        OnRoomDataUpdated(reader);
        if (!StoredSettings.Has(GetLastSeenKey()))
        {
            RecordAllMessagesSeen(0);
        }
        m_joinedRoomEvents?.Invoke(this);
    }

    public void Leave()
    {
        m_controller?._DoLeaveRoom(this, m_playerRoomData);
        State = eState.NOT_JOINED;
    }

    public void OnDisconnected() => State = eState.DISCONNECTED;

    /// <summary>Shows the line at once and sends it: over the socket while joined, otherwise through the HTTP fall-back.</summary>
    public void SendMessageToRoom(string text, string messageType)
    {
        Assert.Test(State != eState.NOT_JOINED,
            string.Format(CultureInfo.InvariantCulture, "Sending message to room when not joined {0} - {1}", Id, State));
        m_playerMessageData["message"] = text;
        m_playerMessageData["ts"] = ServerTime.GetCurrentTimeInSecondsUnsafe();
        m_playerMessageData["n"] = m_nonce;
        m_nonce++;
        var local = new Dictionary<string, object?>(m_playerMessageData, StringComparer.Ordinal) { ["type"] = messageType };
        Message? message = Message.TryRead(local);
        if (message != null)
        {
            Append(message);
            m_messageRecievedEvents?.Invoke(this, message);
        }
        m_controller?._DoSendMessageToRoom(this, m_playerMessageData);
    }

    /// <summary>A message from the socket or a poll: an own line's echo updates the line already shown, a repeat is dropped.</summary>
    public virtual void OnMessageRecieved(DictReader reader)
    {
        Message? message = Message.TryRead(reader.GetHashtable());
        if (message == null)
        {
            return;
        }
        int me = LocalPlayerId;
        if (me != 0 && message.m_playerId == me && message.m_nonce != -1)
        {
            Message? own = null;
            for (int i = m_messages.Count - 1; i >= 0; i--)
            {
                if (m_messages[i].m_playerId == me && m_messages[i].m_nonce == message.m_nonce)
                {
                    own = m_messages[i];
                    break;
                }
            }
            if (own != null)
            {
                own.m_ts = message.m_ts;
                own.Data["ts"] = message.Data.GetValueOrDefault("ts");
                RecordAllMessagesSeen(message.m_ts);
                if (own.Type == "msg")
                {
                    own.Data["message"] = message.Data.GetValueOrDefault("message");
                    m_messageRecievedEvents?.Invoke(this, message);
                }
                return;
            }
        }
        foreach (Message held in m_messages)
        {
            if (held.m_ts == message.m_ts && held.m_playerId == message.m_playerId && held.m_nonce == message.m_nonce)
            {
                return;
            }
        }
        if (!IsMessageValid(message))
        {
            return;
        }
        Append(message);
        m_messageRecievedEvents?.Invoke(this, message);
    }

    /// <summary>False for a message made by a newer server API than this client speaks.</summary>
    public virtual bool IsMessageValid(Message message)
    {
        if (!message.Data.TryGetValue("api", out object? api) || api == null)
        {
            return true;
        }
        ServerSettings? settings = ServerSettings.Instance;
        if (settings == null)
        {
            return true;
        }
        try
        {
            return Convert.ToDouble(api, CultureInfo.InvariantCulture) <= settings.m_serverApiVersion;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException)
        {
            return false;
        }
    }

    public string GetLastSeenKey() =>
        "seenchat:" + LocalPlayerId.ToString(CultureInfo.InvariantCulture) + ":" + Id;

    public void RecordAllMessagesSeen(int minimum)
    {
        int newest = -1;
        foreach (Message message in m_messages)
        {
            newest = Math.Max(newest, message.m_ts);
        }
        LastSeenTime = Math.Max(newest, minimum);
        StoredSettings.SetInt(GetLastSeenKey(), LastSeenTime);
    }

    public int GetNumUnseenMessages()
    {
        int me = LocalPlayerId;
        int count = 0;
        foreach (Message message in m_messages)
        {
            if (message.m_ts > LastSeenTime && message.m_playerId != me)
            {
                count++;
            }
        }
        return count;
    }

    public Message? PopUnseenMessge()
    {
        int me = LocalPlayerId;
        foreach (Message message in m_messages)
        {
            if (message.m_ts > LastSeenTime && message.m_playerId != me)
            {
                LastSeenTime = message.m_ts;
                StoredSettings.SetInt(GetLastSeenKey(), LastSeenTime);
                return message;
            }
        }
        return null;
    }

    public void UpdatePlayerData()
    {
        if (State is eState.JOINING or eState.JOINED)
        {
            ResetPlayerData(m_playerRoomData, m_playerMessageData);
        }
    }

    /// <summary>Adds the room kind's own fields to the join request and the message data.</summary>
    public virtual void ResetPlayerData(Dictionary<string, object?> roomData, Dictionary<string, object?> messageData)
    {
    }

    public virtual void OnRoomDataUpdated(DictReader reader)
    {
    }

    /// <summary>Called once when the transport forgets the room.</summary>
    public virtual void OnDestroyed()
    {
    }

    private void Append(Message message)
    {
        m_messages.Add(message);
        TrimToNewest();
    }

    private void TrimToNewest()
    {
        if (m_messages.Count > k_maxMessages)
        {
            m_messages.RemoveRange(0, m_messages.Count - k_maxMessages);
        }
    }
}
