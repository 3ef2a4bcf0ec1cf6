using System.Numerics;
using Kerbside.Engine;
using KV;

/// <summary>
/// The car replication manager. So far the release of a car the local player owned, and the making and
/// removal of a car that is never connected (a replay's ghost).
/// </summary>
[StandIn("multiplayer")]
public class NetVehicleManager : SingletonBehaviour<NetVehicleManager>
{
    /// <summary>The cars released from the local player's ownership, in order (nothing is replicated yet).</summary>
    public List<NetVehicle> m_disconnected = new();

    /// <summary>Every car this manager made, in order.</summary>
    public List<NetVehicle> m_vehicles = new();

    public void DisconnectLocalNetObject(NetVehicle vehicle) => m_disconnected.Add(vehicle);

    /// <summary>A car of the catalogue definition, parked at the pose; null when the definition or its template is unknown.</summary>
    public NetVehicle? CreateVehicle(int ownerId, int vehicleId, string? defId, int[]? upgradeLevels, string? customisation, Vector3 position, Quaternion rotation)
    {
        VehicleDefinition? definition = VehicleParams.Instance?.GetDefinition(defId);
        if (definition == null)
        {
            Debug.LogError("NetVehicleManager: no vehicle definition '" + defId + "'");
            return null;
        }
        SceneObject? car = Templates.Instantiate("Vehicles/" + definition.m_template, position, rotation, Transform);
        if (car == null)
        {
            Debug.LogError("NetVehicleManager: no car template 'Vehicles/" + definition.m_template + "'");
            return null;
        }
        NetVehicle vehicle = car.GetComponent<NetVehicle>() ?? car.AddComponent<NetVehicle>();
        vehicle.OwnerId = ownerId;
        vehicle.VehicleId = vehicleId;
        vehicle.DefId = defId;
        // Paint and decals (the customisation string) come with car customisation.
        m_vehicles.Add(vehicle);
        return vehicle;
    }

    public void DestroyNetObject(NetVehicle vehicle)
    {
        m_vehicles.Remove(vehicle);
        if (vehicle.IsAlive())
        {
            SceneObject.Destroy(vehicle.SceneObject);
        }
    }
}
