using Kerbside.Engine;
using KV;

namespace KVNet;

/// <summary>
/// A replicated scene object: a server-assigned net id (0 = not connected), an owner, and the key/value
/// state its subclass writes and reads through <see cref="NetSyncer"/>. Local objects send their changes;
/// remote ones take the owner's.
/// </summary>
public abstract class NetObject : Component
{
    /// <summary>True while a destroyed connected object is a mistake: the game manager exists and loads no scene.</summary>
    public static Func<bool> g_reportDestroyWhileConnected = () => false;

    public bool IsConnecting { get; set; }

    public float LastUpdateTime { get; private set; }

    public NetSyncer NetSyncer { get; } = new();

    protected int m_netId;
    protected int m_netOwnerId;
    protected string m_route = "";
    private int m_connectId;

    public int NetId => m_netId;

    public int NetOwnerId => m_netOwnerId;

    public bool IsConnected => m_netId != 0;

    public string Route => m_route;

    public Dictionary<string, object?> _Data => NetSyncer.Data;

    /// <summary>A remote object has just been made from its full state.</summary>
    public abstract void InitRemote();

    /// <summary>The acknowledgement of this object's "add" arrived.</summary>
    public abstract void Connected(Dictionary<string, object?> reply);

    /// <summary>New values have been read into the syncer.</summary>
    public abstract void ReadNetUpdate();

    /// <summary>Writes the current values into the syncer; after a clear it must write at least one key.</summary>
    public abstract void WriteNetUpdate();

    public void SetNetOwner(int playerId)
    {
        if (m_netOwnerId == 0 || m_netOwnerId == playerId)
        {
            m_netOwnerId = playerId;
            return;
        }
        Debug.LogError("Trying to set net owner " + playerId + " for " + this + " owned by " + m_netOwnerId);
    }

    public void _SetOwner(int playerId) => m_netOwnerId = playerId;

    public void _InitRemote(NetObjectManager manager, int netId, Dictionary<string, object?> data)
    {
        NetSyncer.Clear();
        NetSyncer.ReadUpdate(data);
        m_netId = netId;
        m_route = manager.Route;
        if (data.TryGetValue("net_owner_id", out object? owner) && owner is long or int)
        {
            m_netOwnerId = Convert.ToInt32(owner, System.Globalization.CultureInfo.InvariantCulture);
        }
        else
        {
            Debug.LogError("No net_owner_id for NetObject " + netId);
            m_netOwnerId = 0;
        }
        InitRemote();
    }

    /// <summary>Sends "add" with the full state; the callback runs when the server's acknowledgement gives the net id.</summary>
    public void _Connect(NetObjectManager manager, int playerId, string addCommand, Action<NetObject> callback)
    {
        if (IsConnecting)
        {
            Debug.LogError("Calling _Connect twice " + this);
            return;
        }
        IsConnecting = true;
        NetSyncer.Clear();
        WriteNetUpdate();
        m_netId = 0;
        m_netOwnerId = playerId;
        m_route = manager.Route;
        NetSyncer.AlwaysSend("_i", 0);
        int connectId = ++m_connectId;
        NetSyncer.Send(m_route, addCommand, reply =>
        {
            if (connectId != m_connectId)
            {
                Debug.Log("Safe: Rejected stale connection " + this);
                manager.RemoveOrphan(reply);
                return;
            }
            if (!IsConnecting)
            {
                manager.RemoveOrphan(reply);
                return;
            }
            if (reply == null || !reply.TryGetValue("_i", out object? id) || id is not (long or int))
            {
                Debug.LogError("NetObject: the acknowledgement of \"" + addCommand + "\" for " + this + " has no net id");
                IsConnecting = false;
                return;
            }
            m_netId = Convert.ToInt32(id, System.Globalization.CultureInfo.InvariantCulture);
            NetSyncer.AlwaysSend("_i", m_netId);
            Connected(reply);
            IsConnecting = false;
            callback(this);
        });
    }

    public void _Disconnected()
    {
        IsConnecting = false;
        m_netId = 0;
        NetSyncer.AlwaysSend("_i", 0);
    }

    public void _ReadNetUpdate(Dictionary<string, object?> data)
    {
        LastUpdateTime = Time.RealTimeSinceStartup;
        NetSyncer.ReadUpdate(data);
        ReadNetUpdate();
    }

    public void _SendNetUpdate(string command)
    {
        LastUpdateTime = Time.RealTimeSinceStartup;
        WriteNetUpdate();
        NetSyncer.Send(m_route, command);
    }

    protected override void OnDestroyed()
    {
        // During a scene load everything goes at once, so only the game manager can tell when this is a mistake.
        if (!g_reportDestroyWhileConnected())
        {
            return;
        }
        Assert.Test(m_netId == 0, "Object being destroyed while still connected netId=" + m_netId + " name=" + Name);
        Assert.Test(!IsConnecting, "Object being destroyed while connecting netId=" + m_netId + " name=" + Name);
    }

    public override string ToString() => GetType().Name + "(" + m_netId + ")";
}
