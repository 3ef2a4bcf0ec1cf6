using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using KV;
using KVNet;

/// <summary>
/// The replication manager of the route "vehicles": every car of the world, local and remote, made from
/// its catalogue definition, placed at named spawn markers; a car on sale turns into its buyer's.
/// </summary>
public class NetVehicleManager : NetObjectManager
{
    public const string k_route = "vehicles";
    public const float k_sendInterval = 0.2f;
    public const string k_templatePrefix = "Vehicles/";

    private static readonly RunLocal<NetVehicleManager?> g_instance = new(() => null);

    public List<VehicleSpawnPoint> m_spawnPoints = new();
    public VehicleSpawnPoint? m_defaultSpawn;
    public List<NetVehicle> m_vehicles = new();

    public static NetVehicleManager? Instance => g_instance.Value.IsAlive() ? g_instance.Value : null;

    public IReadOnlyList<NetVehicle> Vehicles => m_vehicles;

    protected override void OnCreated()
    {
        g_instance.Value = this;
        CollectSpawnPoints();
    }

    protected override void OnStart()
    {
        CollectSpawnPoints();
        // Without a profile (or when a scene already started it) there is nothing to replicate for.
        if (PlayerData.Instance == null || Route.Length > 0)
        {
            return;
        }
        Init(PlayerData.GetPlayerId(), k_route, k_sendInterval);
    }

    public const string k_defaultSpawnPoint = "default";

    /// <summary>
    /// The spawn markers among the children, in hierarchy order (a world that keeps its markers elsewhere: the
    /// active ones of the scene); the one named "default" is the default.
    /// </summary>
    public void CollectSpawnPoints()
    {
        m_spawnPoints.Clear();
        m_spawnPoints.AddRange(SceneObject.GetComponentsInChildren<VehicleSpawnPoint>(true));
        if (m_spawnPoints.Count == 0)
        {
            m_spawnPoints.AddRange(SceneObject.FindAll<VehicleSpawnPoint>(includeInactive: false));
        }
        m_defaultSpawn = m_spawnPoints.Find(s => s.Name == k_defaultSpawnPoint) ?? (m_spawnPoints.Count > 0 ? m_spawnPoints[0] : null);
    }

    protected override void OnFrame()
    {
        if (Route.Length > 0)
        {
            NetUpdate();
        }
    }

    public NetVehicle? GetVehicle(int vehicleId) => m_vehicles.Find(v => v.VehicleId == vehicleId);

    public NetVehicle? GetVehicle(int vehicleId, int ownerId) => m_vehicles.Find(v => v.VehicleId == vehicleId && v.OwnerId == ownerId);

    public NetVehicle? GetClosest(Vector3 position) => Closest(position, null);

    /// <summary>
    /// The nearest car of that owner. For the local player that is a car the server gave them (this client's own),
    /// never a car a peer announced, whatever owner that announcement named.
    /// </summary>
    public NetVehicle? GetClosest(Vector3 position, int ownerId) => Closest(position, ownerId);

    /// <summary>
    /// Whether the car is the local player's on the server's word: theirs by owner and one of this client's own cars
    /// (from the roster the server sent, or bought from it), not a car held for another player.
    /// </summary>
    public bool IsOwnCar(NetVehicle? car) => car.IsAlive() && car!.OwnerId == m_playerId && m_playerId != 0 && !IsHeldForPeer(car);

    private NetVehicle? Closest(Vector3 position, int? ownerId)
    {
        NetVehicle? best = null;
        float bestDistance = float.MaxValue;
        foreach (NetVehicle vehicle in m_vehicles)
        {
            if (ownerId is { } owner && (vehicle.OwnerId != owner || (owner == m_playerId && IsHeldForPeer(vehicle))))
            {
                continue;
            }
            float distance = Vector3.DistanceSquared(vehicle.Transform.Position, position);
            if (distance < bestDistance)
            {
                best = vehicle;
                bestDistance = distance;
            }
        }
        return best;
    }

    public Transform? GetSpawnPoint() => m_spawnPoints.Count > 0 ? m_spawnPoints[0].Transform : null;

    public Transform? GetSpawnPoint(string name)
    {
        if (m_spawnPoints.Count == 0)
        {
            CollectSpawnPoints();
        }
        return (m_spawnPoints.Find(s => s.Name == name) ?? m_defaultSpawn)?.Transform;
    }

    /// <summary>The pose of the active spawn marker of that name anywhere in the scene, settled onto the ground.</summary>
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
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        return false;
    }

    public NetVehicle? GetOrCreateLocalVehicle(int ownerId, VehicleData data)
    {
        NetVehicle? forSale = m_vehicles.Find(v => v.OwnerId == -1 && v.VehicleId == data.m_vehicleId && v.DefId == data.m_defId);
        return forSale ?? CreateVehicle(ownerId, data, k_defaultSpawnPoint);
    }

    public NetVehicle? CreateVehicle(int ownerId, VehicleData data, string spawnPointName)
        => CreateVehicle(ownerId, data.m_vehicleId, data.m_defId ?? "", data.m_upgradeLevels, data.m_customisation ?? "", spawnPointName);

    public NetVehicle? CreateVehicle(int ownerId, int vehicleId, string defId, IReadOnlyList<int> levels, string customisation, string spawnPointName)
    {
        Transform? spawn = GetSpawnPoint(spawnPointName);
        // A marker may stand above or below the road as placed: cars start on the ground under it.
        spawn?.SceneObject.GetComponent<VehicleSpawnPoint>()?.Settle();
        return CreateVehicle(ownerId, vehicleId, defId, levels, customisation, spawn?.Position ?? Vector3.Zero, spawn?.Rotation ?? Quaternion.Identity);
    }

    /// <summary>A car of this client's (the local player's, a garage's, a trade meet's): one already held with the same owner and ids is returned.</summary>
    public NetVehicle? CreateVehicle(int ownerId, int vehicleId, string defId, IReadOnlyList<int> levels, string customisation, Vector3 position, Quaternion rotation)
    {
        NetVehicle? held = m_vehicles.Find(v => v.OwnerId == ownerId && v.VehicleId == vehicleId && v.DefId == defId && !IsHeldForPeer(v));
        return held ?? MakeVehicle(ownerId, vehicleId, defId, levels, customisation, position, rotation);
    }

    /// <summary>A new car from its definition's template, whatever else is held.</summary>
    private NetVehicle? MakeVehicle(int ownerId, int vehicleId, string defId, IReadOnlyList<int> levels, string customisation, Vector3 position, Quaternion rotation)
    {
        VehicleDefinition? definition = VehicleParams.Instance?.GetDefinition(defId);
        if (definition == null)
        {
            Debug.LogError("NetVehicleManager: no vehicle definition " + defId);
            return null;
        }
        SceneObject? made = Templates.Instantiate(k_templatePrefix + definition.m_template, position, rotation, Transform);
        if (made == null)
        {
            Debug.LogError("NetVehicleManager: no car template " + k_templatePrefix + definition.m_template);
            return null;
        }
        made.Name = definition.m_template + " - " + vehicleId;
        NetVehicle vehicle = made.AddComponent<NetVehicle>();
        vehicle.Init(ownerId, vehicleId, defId, levels, customisation);
        made.GetComponent<RaceCar>()?.InitHandling(definition, levels);
        made.AddComponent<VehicleAudio>().Init(definition.m_engineAudio);
        m_vehicles.Add(vehicle);
        return vehicle;
    }

    /// <summary>Makes the car on sale the local player's (or a new one where none stands) and announces it.</summary>
    public NetVehicle? BuyVehicle(int newVehicleId, VehicleData sale)
    {
        int me = PlayerData.GetPlayerId();
        NetVehicle? car = m_vehicles.Find(v => v.VehicleId == sale.m_vehicleId && v.OwnerId == -1);
        if (car == null)
        {
            car = CreateVehicle(me, newVehicleId, sale.m_defId ?? "", new int[k_upgradeParts], sale.m_customisation ?? "", k_defaultSpawnPoint);
        }
        else
        {
            car.Buy(me, newVehicleId);
        }
        if (car != null)
        {
            ConnectLocalNetObject(car, false);
        }
        return car;
    }

    /// <summary>One upgrade level per upgrade part of the vehicle data.</summary>
    public const int k_upgradeParts = (int)VehicleDefinition.eUpgradePart.NUM;

    private static List<int> ReadLevels(Dictionary<string, object?> data)
    {
        var levels = new List<int>();
        if (data.TryGetValue("levels", out object? raw) && raw is List<object?> list)
        {
            foreach (object? element in list)
            {
                if (element is long or int)
                {
                    levels.Add(Convert.ToInt32(element, CultureInfo.InvariantCulture));
                }
            }
        }
        while (levels.Count < k_upgradeParts)
        {
            levels.Add(0);
        }
        return levels;
    }

    private static bool TryIds(Dictionary<string, object?> data, out int vehicleId, out string defId, out int ownerId)
    {
        defId = data.TryGetValue("def_id", out object? def) && def is string text ? text : "";
        bool ok = NetPlayerManager.TryInt(data, "vehicle_id", out vehicleId) & NetPlayerManager.TryInt(data, "owner_id", out ownerId);
        return ok && defId.Length > 0;
    }

    /// <summary>
    /// The ids of an announced car, its owner being the server's stamp ("net_owner_id", the sender) whatever the
    /// announcement's "owner_id" says; false when a key is missing.
    /// </summary>
    private static bool TryAnnouncedIds(Dictionary<string, object?> data, out int vehicleId, out string defId, out int ownerId)
    {
        if (!TryIds(data, out vehicleId, out defId, out int claimed))
        {
            ownerId = 0;
            return false;
        }
        NetPlayerManager.TryInt(data, "net_owner_id", out ownerId);
        if (claimed != ownerId)
        {
            Debug.LogWarning("NetVehicleManager: car " + vehicleId + " announced for owner " + claimed + " by player " + ownerId + " is taken as the sender's");
        }
        return true;
    }

    /// <summary>
    /// A remote car is always a car of its sender: it never binds to a car this client owns or holds for someone
    /// else (the local player's car, a garage car, a car on sale), except a sale the server recorded to that sender.
    /// The same sender's car announced under a second net id is the one car.
    /// </summary>
    protected override NetObject? CreateNetObject(Dictionary<string, object?> data)
    {
        if (!TryAnnouncedIds(data, out int vehicleId, out string defId, out int ownerId))
        {
            Debug.LogError("NetVehicleManager: a car announcement without \"vehicle_id\", \"def_id\" or \"owner_id\" was skipped");
            return null;
        }
        List<int> levels = ReadLevels(data);
        if (NetPlayerManager.TryInt(data, "purchase_id", out int purchaseId) && purchaseId != 0)
        {
            NetVehicle? forSale = m_vehicles.Find(v => v.OwnerId == -1 && v.VehicleId == purchaseId && v.DefId == defId
                && !IsOwnedHere(v) && !IsHeldForPeer(v) && !ReferenceEquals(v, WorldNetController.Instance?.LocalPlayerVehicle));
            // A peer may only claim a car on sale when the server recorded that sale to that peer.
            if (forSale != null && VehicleTradeMeetData.IsConfirmedSale(purchaseId, vehicleId, ownerId))
            {
                forSale.Init(ownerId, vehicleId, defId, levels, "");
                return forSale;
            }
            if (forSale != null)
            {
                Debug.LogWarning("NetVehicleManager: refused a claim on car " + purchaseId + " on sale by player " + ownerId);
            }
        }
        NetVehicle? same = m_vehicles.Find(v => v.OwnerId == ownerId && v.VehicleId == vehicleId && v.DefId == defId
            && IsHeldForPeer(v) && v.NetOwnerId == ownerId);
        if (same != null)
        {
            return same;
        }
        Vector3 position = NetPlayerManager.TryVector(data, "p", out Vector3 p) ? p / NetVehicle.POSITION_PRECISION : Vector3.Zero;
        Quaternion rotation = NetPlayerManager.TryVector(data, "r", out Vector3 r) ? Rotations.FromEuler(r / NetVehicle.ROTATION_PRECISION) : Quaternion.Identity;
        return MakeVehicle(ownerId, vehicleId, defId, levels, "", position, rotation);
    }

    /// <summary>
    /// A held remote car announced again: kept when its ids and owner are unchanged; otherwise destroyed and made
    /// again from the announcement at the default spawn marker.
    /// </summary>
    protected override NetObject? RecreateNetObject(NetObject existing, Dictionary<string, object?> data)
    {
        if (existing is not NetVehicle held || !TryAnnouncedIds(data, out int vehicleId, out string defId, out int ownerId))
        {
            return existing;
        }
        if (held.VehicleId == vehicleId && held.DefId == defId && held.OwnerId == ownerId)
        {
            return existing;
        }
        List<int> levels = ReadLevels(data);
        ReplaceRemote(existing);
        Transform? spawn = GetSpawnPoint(k_defaultSpawnPoint);
        return MakeVehicle(ownerId, vehicleId, defId, levels, "", spawn?.Position ?? Vector3.Zero, spawn?.Rotation ?? Quaternion.Identity);
    }

    /// <summary>Removes a car that was never connected (a replay's ghost); a connected car goes when its route drops it.</summary>
    public void DestroyNetObject(NetVehicle vehicle) => DestroyNetObject((NetObject)vehicle);

    protected override void DestroyNetObject(NetObject netObject)
    {
        foreach (NetObject other in m_objects.Values)
        {
            if (ReferenceEquals(other, netObject))
            {
                return;
            }
        }
        if (netObject is NetVehicle vehicle)
        {
            NetPlayerManager? players = NetPlayerManager.Instance;
            if (players != null)
            {
                foreach (NetPlayer player in players.Players)
                {
                    if (player.Transform.Parent == vehicle.Transform)
                    {
                        player.ExitVehicle();
                    }
                }
            }
        }
        Assert.Test(netObject.NetOwnerId != m_playerId || m_playerId == 0, "Destroying locally owned vehicle?");
        SceneObject.Destroy(netObject.SceneObject);
        bool removed = netObject is NetVehicle car && m_vehicles.Remove(car);
        Assert.Test(removed, "DestroyNetObject failed to remove the vehicle from the local list");
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(g_instance.Value, this))
        {
            g_instance.Value = null;
        }
        base.OnDestroyed();
    }
}
