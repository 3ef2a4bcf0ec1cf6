using KV;

/// <summary>
/// The socket connection manager. Only the connection switch the login and the world load use is here yet:
/// <see cref="Connect"/> keeps a connection up and, with no socket server to reach, reports it connected.
/// </summary>
[StandIn("multiplayer")]
public class ClientSocketController : SingletonBehaviour<ClientSocketController>
{
    public enum eState
    {
        DISCONNECTED = 0,
        DISCOVERING = 1,
        CONNECTING = 2,
        CONNECTED = 3,
    }

    /// <summary>Set while the controller keeps the connection up.</summary>
    public bool IsMaintainConnection { get; private set; }

    public eState State { get; private set; } = eState.DISCONNECTED;

    /// <summary>Starts keeping the connection up; only from DISCONNECTED.</summary>
    public void Connect(bool refresh)
    {
        if (State != eState.DISCONNECTED)
        {
            return;
        }
        IsMaintainConnection = true;
        State = eState.CONNECTED;
    }

    /// <summary>Stops keeping the connection up and closes it.</summary>
    public void Disconnect()
    {
        IsMaintainConnection = false;
        State = eState.DISCONNECTED;
    }
}
