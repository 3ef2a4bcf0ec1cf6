using System.Collections;
using System.Globalization;
using Kerbside.Engine;
using KV;

namespace KVNet;

/// <summary>
/// The replication manager of one route ("vehicles", "players"): connects the local player's objects to the
/// server world, sends their changes every send interval, and creates, updates and destroys the remote
/// objects the server announces. Subclasses make and destroy the remote objects.
/// </summary>
public abstract class NetObjectManager : Component, ISocketHandler
{
    /// <summary>An "unknownObject" request for one net id goes out at most this often, seconds.</summary>
    public const float k_unknownObjectInterval = 5f;

    public string Route { get; private set; } = "";

    protected ClientSocketController? m_socketController;
    protected readonly Dictionary<int, NetObject> m_objects = new();
    protected readonly List<NetObject> m_localObjects = new();
    private readonly Dictionary<string, object?> m_dataScratch = new();
    private readonly Dictionary<int, float> m_unknownObjectCalls = new();
    private readonly List<NetObject> m_objectListScratch = new();
    protected int m_serverId;
    private bool m_isConnecting;
    private bool m_connect;
    protected int m_playerId;
    protected float m_sendInverval;
    private float m_nextSendTime;
    private string m_connectCommand = "connect";
    private string m_unkownObjectCommand = "unknownObject";
    private string m_updateObjectRoute = "update";
    private string m_addObjectRoute = "add";
    private string m_removeObjectCommand = "remove";

    public bool IsConnected => m_serverId > 0;

    public int ServerId => m_serverId;

    /// <summary>Whether a "connect" is waiting for the server's "/connect" reply.</summary>
    public bool IsAwaitingConnect => m_isConnecting;

    public IReadOnlyDictionary<int, NetObject> Objects => m_objects;

    public IReadOnlyList<NetObject> LocalObjects => m_localObjects;

    public virtual void OnConnected()
    {
    }

    public virtual void OnAuthenticated()
    {
        if (m_connect)
        {
            Connect();
        }
    }

    /// <summary>
    /// The socket dropped: a "connect" still waiting for its reply never gets one on this socket, so the flag
    /// is cleared, and the next authentication sends "connect" again.
    /// </summary>
    public virtual void OnDisconnected()
    {
        m_isConnecting = false;
    }

    /// <summary>Makes a remote object from its full state; null refuses it.</summary>
    protected abstract NetObject? CreateNetObject(Dictionary<string, object?> data);

    /// <summary>
    /// An "add" came for a net id held for another player: returns the object to keep under it (the held one, or a
    /// replacement made after <see cref="ReplaceRemote"/>), or null to hold nothing under it.
    /// </summary>
    protected abstract NetObject? RecreateNetObject(NetObject existing, Dictionary<string, object?> data);

    /// <summary>A remote object has gone.</summary>
    protected abstract void DestroyNetObject(NetObject netObject);

    public void Init(int playerId, string route, float sendInterval)
    {
        Assert.Test(!route.EndsWith('/'), "NetObjectManager: the route must not end with \"/\": " + route);
        m_playerId = playerId;
        Route = route;
        m_connectCommand = "connect";
        m_unkownObjectCommand = "unknownObject";
        m_updateObjectRoute = "update";
        m_addObjectRoute = "add";
        m_removeObjectCommand = "remove";
        m_sendInverval = sendInterval;
        m_socketController = ClientSocketController.Instance;
        if (m_socketController != null)
        {
            m_socketController.Register(this);
            m_socketController.RegisterRoute(route + "/connect", (ClientSocketController.SocketDictHandler)OnConnectReply);
            m_socketController.RegisterRoute(route + "/add", (ClientSocketController.SocketDictHandler)OnAdd);
            m_socketController.RegisterRoute(route + "/remove", (ClientSocketController.SocketDictHandler)OnRemove);
            m_socketController.RegisterRoute(route + "/update", (ClientSocketController.SocketDictHandler)OnUpdate);
            m_socketController.RegisterRoute(route + "/setall", (ClientSocketController.SocketDictHandler)OnSetAll);
            m_socketController.RegisterRoute(route + "/unknown_object", (ClientSocketController.SocketDictHandler)OnUnknownObject);
            m_socketController.RegisterRoute(route + "/set_owner", (ClientSocketController.SocketDictHandler)OnSetOwner);
        }
        else
        {
            Debug.LogError("NetObjectManager: no socket manager for route " + route);
        }
        m_nextSendTime = Time.RealTimeSinceStartup + sendInterval;
        m_dataScratch.Clear();
        m_serverId = 0;
        Connect();
    }

    private bool IsSocketAuthenticated => m_socketController.IsAlive() && m_socketController!.IsAuthenticated;

    public void Connect()
    {
        m_connect = true;
        if (m_isConnecting || !IsSocketAuthenticated)
        {
            return;
        }
        m_isConnecting = true;
        m_dataScratch.Clear();
        m_dataScratch["server_id"] = m_serverId;
        m_dataScratch["_c"] = m_connectCommand;
        m_socketController!.Emit(Route, m_dataScratch);
        m_dataScratch.Clear();
    }

    /// <summary>Called by the subclass every frame: sends the changes of the local player's connected objects once per send interval.</summary>
    public void NetUpdate()
    {
        if (Time.RealTimeSinceStartup < m_nextSendTime || !IsSocketAuthenticated)
        {
            return;
        }
        m_nextSendTime = Time.RealTimeSinceStartup + m_sendInverval;
        foreach (NetObject netObject in m_localObjects)
        {
            if (netObject.IsAlive() && netObject.NetOwnerId == m_playerId && netObject.NetId != 0)
            {
                netObject._SendNetUpdate(m_updateObjectRoute);
            }
        }
    }

    public bool IsLocalNetObject(NetObject netObject) => m_localObjects.Contains(netObject);

    public bool TryGetNetObject(int netId, out NetObject? netObject) => m_objects.TryGetValue(netId, out netObject);

    public NetObject? GetNetObject(int netId) => m_objects.TryGetValue(netId, out NetObject? netObject) ? netObject : null;

    public void ConnectLocalNetObject(NetObject netObject, bool waitFrame)
    {
        if (m_localObjects.Contains(netObject))
        {
            Debug.LogError("Local object already added: " + netObject);
            return;
        }
        if (netObject.NetOwnerId != 0 && netObject.NetOwnerId != m_playerId)
        {
            Debug.LogError("Trying to connect object " + netObject + " owned by other player. owner=" + netObject.NetOwnerId);
            return;
        }
        netObject.SetNetOwner(m_playerId);
        m_localObjects.Add(netObject);
        if (netObject.NetId != 0)
        {
            Debug.Log("Safe: Adding already connected NetObject. net_id=" + netObject.NetId);
            return;
        }
        if (netObject.IsConnecting)
        {
            Debug.Log("Safe: Adding already connecting NetObject. net_id=0");
            return;
        }
        if (m_serverId <= 0)
        {
            return;
        }
        StartRoutine(ConnectLocalRoutine(netObject, waitFrame));
    }

    private IEnumerator ConnectLocalRoutine(NetObject netObject, bool waitFrame)
    {
        if (waitFrame)
        {
            yield return null;
        }
        if (m_localObjects.Contains(netObject) && netObject.IsAlive())
        {
            netObject._Connect(this, m_playerId, m_addObjectRoute, StoreConnected);
        }
    }

    private void StoreConnected(NetObject netObject) => m_objects[netObject.NetId] = netObject;

    public void DisconnectLocalNetObject(NetObject netObject)
    {
        if (!m_localObjects.Contains(netObject))
        {
            Debug.LogError("Local object not added: " + netObject);
            return;
        }
        if (netObject.NetOwnerId != m_playerId)
        {
            Debug.LogError("Deleting unowned NetObject. owner=" + netObject.NetOwnerId);
            return;
        }
        m_localObjects.Remove(netObject);
        if (m_serverId > 0 && (netObject.IsConnected || netObject.IsConnecting))
        {
            if (IsSocketAuthenticated)
            {
                EmitWithId(m_removeObjectCommand, netObject.NetId);
            }
            m_objects.Remove(netObject.NetId);
            netObject._Disconnected();
        }
    }

    public void DisconnectLocalNetObject(int netId)
    {
        if (!m_objects.TryGetValue(netId, out NetObject? netObject))
        {
            Debug.LogError("Failed to find NetObject to remove " + netId);
            return;
        }
        DisconnectLocalNetObject(netObject);
    }

    /// <summary>
    /// An "add" was acknowledged after its object was dropped or connected again: the server made an object
    /// nobody here holds, so it is removed by the id the acknowledgement names rather than left in the world.
    /// </summary>
    internal void RemoveOrphan(Dictionary<string, object?>? reply)
    {
        if (reply != null && TryNetId(reply, out int netId) && netId != 0 && !m_objects.ContainsKey(netId) && IsSocketAuthenticated)
        {
            EmitWithId(m_removeObjectCommand, netId);
        }
    }

    private void EmitWithId(string command, int netId)
    {
        m_dataScratch.Clear();
        m_dataScratch["_i"] = netId;
        m_dataScratch["_c"] = command;
        m_socketController!.Emit(Route, m_dataScratch);
        m_dataScratch.Clear();
    }

    private static bool TryNetId(Dictionary<string, object?> data, out int netId)
    {
        netId = 0;
        if (data.TryGetValue("_i", out object? raw) && raw is long or int)
        {
            long id = Convert.ToInt64(raw, CultureInfo.InvariantCulture);
            if (id is >= 0 and <= int.MaxValue)
            {
                netId = (int)id;
                return true;
            }
        }
        return false;
    }

    private bool ReadNetId(Dictionary<string, object?>? data, string message, out int netId)
    {
        netId = 0;
        if (data != null && TryNetId(data, out netId))
        {
            return true;
        }
        Debug.LogError("NetObjectManager: malformed \"" + Route + message + "\" message skipped (no net id)");
        return false;
    }

    private void OnAdd(Dictionary<string, object?>? data)
    {
        if (ReadNetId(data, "/add", out int netId))
        {
            AddRemote(netId, data!);
        }
    }

    /// <summary>
    /// Whether the object is this client's own: the local player's, connected or not. A message from the server about
    /// another player's object never binds to, updates, replaces or re-connects one of these.
    /// </summary>
    protected bool IsOwnedHere(NetObject netObject) => m_localObjects.Contains(netObject) || (netObject.NetOwnerId == m_playerId && m_playerId != 0);

    /// <summary>Whether the object stands under some net id for another player: a remote object the server announced.</summary>
    protected bool IsHeldForPeer(NetObject netObject) => !IsOwnedHere(netObject) && m_objects.ContainsValue(netObject);

    private void AddRemote(int netId, Dictionary<string, object?> data)
    {
        NetObject? netObject;
        if (m_objects.TryGetValue(netId, out NetObject? existing))
        {
            if (IsOwnedHere(existing))
            {
                Debug.LogWarning("NetObjectManager: an \"" + Route + "/add\" for net id " + netId + " of this client's own " + existing + " was skipped");
                return;
            }
            // Out of the table while it is replaced, so that a replaced object held nowhere else goes.
            m_objects.Remove(netId);
            netObject = RecreateNetObject(existing, data);
            if (netObject != null && !ReferenceEquals(netObject, existing))
            {
                // The replacement takes its id, owner and state from the announcement, as a created object does.
                netObject._InitRemote(this, netId, data);
            }
        }
        else
        {
            netObject = CreateNetObject(data);
            netObject?._InitRemote(this, netId, data);
        }
        if (netObject != null)
        {
            m_objects[netId] = netObject;
        }
    }

    /// <summary>
    /// Destroys a remote object that a re-announcement replaces, unless another net id still holds it (the same
    /// object announced twice): it is disconnected first, as a removed one is.
    /// </summary>
    protected void ReplaceRemote(NetObject existing)
    {
        if (m_objects.ContainsValue(existing))
        {
            return;
        }
        existing._Disconnected();
        DestroyNetObject(existing);
    }

    private void OnRemove(Dictionary<string, object?>? data)
    {
        if (!ReadNetId(data, "/remove", out int netId) || !m_objects.TryGetValue(netId, out NetObject? netObject))
        {
            return;
        }
        Assert.Test(netObject.NetOwnerId != m_playerId, "Server destroying locally owned object?");
        netObject._Disconnected();
        m_objects.Remove(netId);
        DestroyNetObject(netObject);
    }

    private void OnUpdate(Dictionary<string, object?>? data)
    {
        if (!ReadNetId(data, "/update", out int netId))
        {
            return;
        }
        if (m_objects.TryGetValue(netId, out NetObject? netObject))
        {
            if (IsOwnedHere(netObject))
            {
                // The local copy is the truth: the server relays no one's changes to an object of this client.
                Debug.LogWarning("NetObjectManager: an \"" + Route + "/update\" for this client's own " + netObject + " was skipped");
                return;
            }
            netObject._ReadNetUpdate(data!);
            return;
        }
        float now = Time.RealTimeSinceStartup;
        if (m_unknownObjectCalls.TryGetValue(netId, out float last) && now - last < k_unknownObjectInterval)
        {
            return;
        }
        m_unknownObjectCalls[netId] = now;
        if (IsSocketAuthenticated)
        {
            EmitWithId(m_unkownObjectCommand, netId);
        }
    }

    /// <summary>
    /// The server does not know a net id this client sent: an object of this client's own is connected again. A
    /// held object of another player is not this client's to announce, and is left as it is.
    /// </summary>
    private void OnUnknownObject(Dictionary<string, object?>? data)
    {
        if (!ReadNetId(data, "/unknown_object", out int netId) || !m_objects.TryGetValue(netId, out NetObject? netObject))
        {
            return;
        }
        if (!m_localObjects.Contains(netObject) || netObject.NetOwnerId != m_playerId)
        {
            Debug.LogWarning("NetObjectManager: \"" + Route + "/unknown_object\" for net id " + netId + ", another player's " + netObject + ", was skipped");
            return;
        }
        netObject._Disconnected();
        m_objects.Remove(netId);
        netObject._Connect(this, m_playerId, m_addObjectRoute, StoreConnected);
    }

    private void OnConnectReply(Dictionary<string, object?>? data)
    {
        m_isConnecting = false;
        OnSetAll(data);
    }

    private void OnSetOwner(Dictionary<string, object?>? data)
    {
    }

    private void OnSetAll(Dictionary<string, object?>? data)
    {
        if (data == null)
        {
            Debug.LogError("NetObjectManager: malformed \"" + Route + "/setall\" message skipped");
            return;
        }
        int oldServerId = m_serverId;
        if (data.TryGetValue("server_id", out object? serverId) && serverId is long or int)
        {
            m_serverId = Convert.ToInt32(serverId, CultureInfo.InvariantCulture);
        }
        Dictionary<string, object?> netObjects = data.TryGetValue("net_objects", out object? all) && all is Dictionary<string, object?> table
            ? table
            : new Dictionary<string, object?>();

        m_objectListScratch.Clear();
        if (m_serverId == oldServerId)
        {
            foreach (NetObject held in m_objects.Values)
            {
                if (!netObjects.ContainsKey(held.NetId.ToString(CultureInfo.InvariantCulture)))
                {
                    m_objectListScratch.Add(held);
                }
            }
        }
        else
        {
            m_objectListScratch.AddRange(m_objects.Values);
            m_objects.Clear();
        }
        foreach (NetObject gone in m_objectListScratch)
        {
            m_objects.Remove(gone.NetId);
            bool local = gone.NetOwnerId == m_playerId;
            gone._Disconnected();
            if (!local)
            {
                DestroyNetObject(gone);
            }
        }
        m_objectListScratch.Clear();

        foreach (KeyValuePair<string, object?> entry in netObjects)
        {
            if (entry.Value is not Dictionary<string, object?> state)
            {
                Debug.LogError("NetObjectManager: \"" + Route + "/setall\" entry " + entry.Key + " is not an object; skipped");
                continue;
            }
            int owner = state.TryGetValue("net_owner_id", out object? ownerValue) && ownerValue is long or int
                ? Convert.ToInt32(ownerValue, CultureInfo.InvariantCulture)
                : -1;
            if (owner == m_playerId)
            {
                continue;
            }
            if (!int.TryParse(entry.Key, NumberStyles.None, CultureInfo.InvariantCulture, out int netId))
            {
                Debug.LogError("NetObjectManager: \"" + Route + "/setall\" key " + entry.Key + " is not a net id; skipped");
                continue;
            }
            if (m_objects.TryGetValue(netId, out NetObject? held))
            {
                if (!IsOwnedHere(held))
                {
                    held._ReadNetUpdate(state);
                }
            }
            else if (ReadNetId(state, "/setall", out int addId))
            {
                AddRemote(addId, state);
            }
        }

        foreach (NetObject local in m_localObjects.ToArray())
        {
            if (local.IsAlive() && local.NetId == 0)
            {
                local._Connect(this, m_playerId, m_addObjectRoute, StoreConnected);
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (!m_socketController.IsAlive())
        {
            return;
        }
        m_socketController!.Unregister(this);
        m_socketController.UnregisterRoute(Route + "/connect", (ClientSocketController.SocketDictHandler)OnConnectReply);
        m_socketController.UnregisterRoute(Route + "/add", (ClientSocketController.SocketDictHandler)OnAdd);
        m_socketController.UnregisterRoute(Route + "/remove", (ClientSocketController.SocketDictHandler)OnRemove);
        m_socketController.UnregisterRoute(Route + "/update", (ClientSocketController.SocketDictHandler)OnUpdate);
        m_socketController.UnregisterRoute(Route + "/setall", (ClientSocketController.SocketDictHandler)OnSetAll);
        m_socketController.UnregisterRoute(Route + "/unknown_object", (ClientSocketController.SocketDictHandler)OnUnknownObject);
        m_socketController.UnregisterRoute(Route + "/set_owner", (ClientSocketController.SocketDictHandler)OnSetOwner);
    }

    protected override void OnApplicationQuit()
    {
        foreach (NetObject netObject in m_objects.Values)
        {
            netObject._Disconnected();
        }
    }
}
