using System.Numerics;
using Kerbside.Engine;
using KV;
using KV.CameraManager;

/// <summary>
/// The local player and the local player's car in the world: creates both once the world has loaded, gets
/// the player in and out of cars, seats every replicated player in the car its state names and gives every
/// replicated car the driver its state names, and keeps a short ring of safe poses to reset a stuck car to.
/// </summary>
public class WorldNetController : SingletonBehaviour<WorldNetController>
{
    /// <summary>Seconds of the eased blend to the driving or character camera after getting in or out.</summary>
    public const float k_vehicleCameraBlendTime = 1f;
    public const int k_maxResetPositions = 5;
    public const float k_storeResetInterval = 5f;
    public const float k_minResetSpeedMPH = 10f;
    public const float k_minResetTimeSinceCollision = 5f;

    public NetVehicle? LocalPlayerVehicle { get; private set; }

    public NetPlayer? LocalPlayer { get; set; }

    public event Action<NetVehicle?>? m_localVehicleChangedEvents;

    /// <summary>Scene setting: the local car shows a ghost of how other players see it.</summary>
    public bool LocalNetPrediction { get; set; }

    public ClientSocketController? m_socketController;
    public List<Vector3> m_resetPositions = new();
    public List<Quaternion> m_resetRotations = new();
    public float m_storeResetTimer;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (GetComponent<NetTime>() == null && NetTime.Instance == null)
        {
            SceneObject.AddComponent<NetTime>();
        }
        m_socketController = ClientSocketController.Instance;
    }

    /// <summary>Creates the local player and, with a car to drive, the local car; called once the world has loaded.</summary>
    public void InitPlayer()
    {
        NetPlayerManager? players = NetPlayerManager.Instance;
        NetVehicleManager? vehicles = NetVehicleManager.Instance;
        if (players == null)
        {
            Debug.LogError("WorldNetController: no player replication manager in the world");
            return;
        }
        int me = PlayerData.GetPlayerId();
        SeasonParams.ScriptPoint? scriptPoint = PlayerData.GetSeasonData()?.GetTutorialScriptPoint();
        string spawn = string.IsNullOrEmpty(scriptPoint?.m_spawnPoint) ? "default" : scriptPoint!.m_spawnPoint!;
        LocalPlayer = players.CreatePlayer(me, true, spawn);
        if (LocalPlayer == null)
        {
            return;
        }
        LocalPlayer.InitLocal(me);
        LocalPlayer.SetPlayerName(PlayerData.Instance?.GetPlayerName() ?? "");

        VehicleData? record = PlayerData.GetVehicleRoster()?.CurrentVehicle;
        if (record == null && scriptPoint is { m_hasRental: true } && VehicleParams.Instance is { } table)
        {
            record = new VehicleData
            {
                m_vehicleId = NetVehicle.RENTAL_VEHICLE,
                m_defId = table.m_tutorialVehicle.m_defId,
                m_customisation = table.m_tutorialVehicle.m_customisation,
            };
        }
        NetVehicle? car = record != null && vehicles != null ? vehicles.CreateVehicle(me, record, spawn) : null;
        if (car == null)
        {
            CameraManager.Instance?.SnapToCamera("character");
            players.ConnectLocalNetObject(LocalPlayer, true);
            PlayerGarage.Instance?.Init();
            return;
        }
        LocalPlayerVehicle = car;
        LocalPlayer.EnterVehicle(car);
        car.SetDriver(LocalPlayer);
        car.ForceHighDetail(true);
        vehicles!.ConnectLocalNetObject(car, true);
        CameraManager.Instance?.SnapToCamera("driving");
        players.ConnectLocalNetObject(LocalPlayer, true);
        PlayerGarage.Instance?.Init();
        m_localVehicleChangedEvents?.Invoke(car);
    }

    /// <summary>Sets the local car directly (scenes that build their own car, tests) and tells the listeners.</summary>
    public void SetLocalPlayerVehicle(NetVehicle? vehicle)
    {
        LocalPlayerVehicle = vehicle;
        if (LocalPlayer != null)
        {
            LocalPlayer.VehicleId = vehicle != null ? vehicle.VehicleId : -1;
            LocalPlayer.m_targetVehicleId = LocalPlayer.VehicleId;
        }
        m_localVehicleChangedEvents?.Invoke(vehicle);
    }

    /// <summary>The local player gets into a car: the view freezes, then blends to the driving camera.</summary>
    public void EnterVehicle(NetVehicle? car)
    {
        if (car == null || LocalPlayerVehicle != null || (LocalPlayer != null && LocalPlayer.VehicleId != -1))
        {
            return;
        }
        // Another player's car, on the server's word, is theirs to drive: the local player never takes its seat.
        if (NetVehicleManager.Instance is { } vehicles && vehicles.Objects.Values.Contains(car) && !vehicles.IsLocalNetObject(car))
        {
            Debug.LogWarning("WorldNetController: refused to get into " + car + ", another player's car");
            return;
        }
        if (LocalPlayer != null)
        {
            LocalPlayer.EnterVehicle(car);
            if (car.Driver == null)
            {
                car.SetDriver(LocalPlayer);
            }
        }
        car.ForceHighDetail(true);
        SetLocalPlayerVehicle(car);
        if (LocalPlayer != null && car.OwnerId == LocalPlayer.PlayerId && car.VehicleId != NetVehicle.RENTAL_VEHICLE)
        {
            PlayerData.GetVehicleRoster()?.SetCurrentVehicle(car.VehicleId);
        }
        BlendFromSnapshot("driving");
    }

    /// <summary>The local player gets out of the car it sits in: the view freezes, then blends to the character camera.</summary>
    public void ExitVehicle()
    {
        NetVehicle? car = LocalPlayerVehicle;
        if (car == null)
        {
            return;
        }
        if (LocalPlayer != null && LocalPlayer.VehicleId != -1)
        {
            LocalPlayer.ExitVehicle();
        }
        if (LocalPlayer != null && car.Driver == LocalPlayer)
        {
            car.SetDriver(null);
        }
        car.ForceHighDetail(false);
        SetLocalPlayerVehicle(null);
        BlendFromSnapshot("character");
    }

    public NetVehicle? BuyVehicle(int vehicleId, VehicleData sale) => NetVehicleManager.Instance?.BuyVehicle(vehicleId, sale);

    protected override void OnFrame()
    {
        ReconcileSeats();
        ReconcileDrivers();
        NetVehicle? car = LocalPlayerVehicle;
        RaceCar? physics = car?.Vehicle;
        if (car == null || physics == null)
        {
            return;
        }
        if (physics.RequiresReset)
        {
            physics.RequiresReset = false;
            ResetLocalCar();
        }
        float now = Time.RealTimeSinceStartup;
        if (now > m_storeResetTimer)
        {
            m_storeResetTimer = now + k_storeResetInterval;
            if (physics.IsGrounded && physics.GetLongSpeedMPHFloat() > k_minResetSpeedMPH
                && physics.TimeSinceLastCollisionStay > k_minResetTimeSinceCollision)
            {
                StoreResetPose(car.Transform.Position, car.Transform.Rotation);
            }
        }
    }

    public void StoreResetPose(Vector3 position, Quaternion rotation)
    {
        m_resetPositions.Add(position);
        m_resetRotations.Add(rotation);
        if (m_resetPositions.Count > k_maxResetPositions)
        {
            m_resetPositions.RemoveAt(0);
            m_resetRotations.RemoveAt(0);
        }
    }

    /// <summary>Seats each remote player in the car its state names; a car not announced yet is tried again next frame.</summary>
    private void ReconcileSeats()
    {
        NetPlayerManager? players = NetPlayerManager.Instance;
        NetVehicleManager? vehicles = NetVehicleManager.Instance;
        if (players == null)
        {
            return;
        }
        IReadOnlyList<NetPlayer> all = players.Players;
        for (int i = 0; i < all.Count; i++)
        {
            NetPlayer player = all[i];
            if (player.IsLocal || player.TargetVehicleId == player.VehicleId)
            {
                continue;
            }
            if (player.TargetVehicleId == -1)
            {
                player.ExitVehicle();
                continue;
            }
            if (player.VehicleId != -1)
            {
                player.ExitVehicle();
            }
            NetVehicle? car = player.TargetVehicleId == NetVehicle.RENTAL_VEHICLE
                ? vehicles?.GetVehicle(NetVehicle.RENTAL_VEHICLE, player.NetOwnerId)
                : vehicles?.GetVehicle(player.TargetVehicleId);
            if (car != null)
            {
                player.EnterVehicle(car);
            }
        }
    }

    /// <summary>
    /// Gives each remote car the driver its state names. A peer can only put itself in the driver's seat of
    /// a car it sends: a driver id naming anyone else, the local player included, is not followed.
    /// </summary>
    private void ReconcileDrivers()
    {
        NetVehicleManager? vehicles = NetVehicleManager.Instance;
        NetPlayerManager? players = NetPlayerManager.Instance;
        if (vehicles == null)
        {
            return;
        }
        IReadOnlyList<NetVehicle> cars = vehicles.Vehicles;
        for (int i = 0; i < cars.Count; i++)
        {
            NetVehicle car = cars[i];
            if (!car.IsRemote || car.TargetDriverId == car.DriverId)
            {
                continue;
            }
            if (car.TargetDriverId == -1)
            {
                car.SetDriver(null);
                continue;
            }
            if (car.TargetDriverId != car.NetOwnerId)
            {
                continue;
            }
            NetPlayer? driver = players?.GetPlayer(car.TargetDriverId);
            if (driver != null && !driver.IsLocal)
            {
                car.SetDriver(driver);
            }
        }
    }

    /// <summary>Puts the local car back on a safe pose; a reset straight after a store skips that newest pose.</summary>
    public void ResetLocalCar()
    {
        NetVehicle? car = LocalPlayerVehicle;
        if (car == null)
        {
            return;
        }
        Vector3 position = car.Transform.Position;
        Quaternion rotation = Quaternion.Identity;
        if (m_resetPositions.Count == 1)
        {
            position = m_resetPositions[0];
            rotation = m_resetRotations[0];
        }
        else if (m_resetPositions.Count > 1)
        {
            if (m_storeResetTimer - Time.RealTimeSinceStartup > k_storeResetInterval - 1f)
            {
                m_resetPositions.RemoveAt(m_resetPositions.Count - 1);
                m_resetRotations.RemoveAt(m_resetRotations.Count - 1);
            }
            int last = m_resetPositions.Count - 1;
            position = m_resetPositions[last];
            rotation = m_resetRotations[last];
            m_resetPositions.RemoveAt(last);
            m_resetRotations.RemoveAt(last);
        }
        car.Transform.SetPositionAndRotation(position, rotation);
        if (car.m_rigidbody != null)
        {
            car.m_rigidbody.Velocity = Vector3.Zero;
            car.m_rigidbody.AngularVelocity = Vector3.Zero;
        }
    }

    private static void BlendFromSnapshot(string camera)
    {
        var cameras = CameraManager.Instance;
        if (cameras == null)
        {
            return;
        }
        cameras.SnapToCamera("snapshot");
        cameras.TransitionToCamera(camera, k_vehicleCameraBlendTime, CurveUtils.CurveType.kSineInOut);
    }
}
