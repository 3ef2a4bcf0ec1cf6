using KV;

/// <summary>The car replication manager. So far only the release of a car the local player owned.</summary>
[StandIn("multiplayer")]
public class NetVehicleManager : SingletonBehaviour<NetVehicleManager>
{
    /// <summary>The cars released from the local player's ownership, in order (nothing is replicated yet).</summary>
    public List<NetVehicle> m_disconnected = new();

    public void DisconnectLocalNetObject(NetVehicle vehicle) => m_disconnected.Add(vehicle);
}
