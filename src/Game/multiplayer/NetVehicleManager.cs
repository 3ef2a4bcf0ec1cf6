using System.Numerics;
using Kerbside.Engine;
using KV;

/// <summary>
/// The car replication manager. So far the creation of a car at a spawn point, the release of a car the
/// local player owned, and the making and removal of a car that is never connected (a replay's ghost);
/// nothing is replicated yet.
/// </summary>
[StandIn("multiplayer")]
public class NetVehicleManager : SingletonBehaviour<NetVehicleManager>
{
    public const string k_defaultSpawnPoint = "default";

    /// <summary>The cars released from the local player's ownership, in order (nothing is replicated yet).</summary>
    public List<NetVehicle> m_disconnected = new();

    /// <summary>Every car this manager made, in order.</summary>
    public List<NetVehicle> m_vehicles = new();

    public void DisconnectLocalNetObject(NetVehicle vehicle) => m_disconnected.Add(vehicle);

    /// <summary>
    /// Builds an owned car from its catalogue template ("Vehicles/" + template) at the named spawn point, with its
    /// engine sound and the handling of its upgrade levels; none (logged) when the car or its template is unknown.
    /// </summary>
    public NetVehicle? CreateVehicle(VehicleData data, int ownerId, string spawnPointName = k_defaultSpawnPoint)
    {
        VehicleDefinition? definition = data.GetDefinition();
        if (definition == null)
        {
            Debug.LogError("NetVehicleManager: no catalogue entry for the car " + data.m_defId);
            return null;
        }
        FindSpawnPoint(spawnPointName, out Vector3 position, out Quaternion rotation);
        RaceCar? car = Templates.Instantiate<RaceCar>("Vehicles/" + definition.m_template, position, rotation);
        if (car == null)
        {
            Debug.LogError("NetVehicleManager: no car template Vehicles/" + definition.m_template);
            return null;
        }
        car.SceneObject.AddComponent<VehicleAudio>().Init(definition.m_engineAudio);
        car.InitHandling(definition, data.m_upgradeLevels);
        NetVehicle vehicle = car.SceneObject.AddComponent<NetVehicle>();
        vehicle.VehicleId = data.m_vehicleId;
        vehicle.DefId = data.m_defId;
        vehicle.OwnerId = ownerId;
        return vehicle;
    }

    /// <summary>The pose of the spawn marker of that name, settled onto the ground; the origin when there is none.</summary>
    public static bool FindSpawnPoint(string name, out Vector3 position, out Quaternion rotation)
    {
        foreach (VehicleSpawnPoint point in SceneObject.FindAll<VehicleSpawnPoint>(includeInactive: false))
        {
            if (point.Name == name)
            {
                point.Settle();
                position = point.Transform.Position;
                rotation = point.Transform.Rotation;
                return true;
            }
        }
        Debug.LogWarning("NetVehicleManager: no spawn point named " + name);
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        return false;
    }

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
