using Kerbside.Engine;
using KV;
using KV.CameraManager;

/// <summary>
/// The local player coordinator. Only what the driving controls, the cameras and the world load need is here
/// yet: the local player, the car it sits in, the event raised when that car changes, the camera moves that go
/// with getting in and out, and the creation of the player and its car.
/// </summary>
[StandIn("multiplayer")]
public class WorldNetController : SingletonBehaviour<WorldNetController>
{
    /// <summary>Seconds of the eased blend to the driving or character camera after getting in or out.</summary>
    public const float k_vehicleCameraBlendTime = 1f;

    public NetPlayer? LocalPlayer { get; set; }

    public NetVehicle? LocalPlayerVehicle { get; private set; }

    public event Action<NetVehicle?>? m_localVehicleChangedEvents;

    /// <summary>The local player sat in a car (or left it, with null).</summary>
    public void SetLocalPlayerVehicle(NetVehicle? vehicle)
    {
        LocalPlayerVehicle = vehicle;
        if (LocalPlayer != null)
        {
            LocalPlayer.VehicleId = vehicle != null ? vehicle.VehicleId : -1;
        }
        m_localVehicleChangedEvents?.Invoke(vehicle);
    }

    /// <summary>Creates the local player at its spawn point and its current car, with the player in it.</summary>
    public void InitPlayer()
    {
        if (LocalPlayer == null)
        {
            var player = new SceneObject("LocalPlayer");
            LocalPlayer = player.AddComponent<NetPlayer>();
            LocalPlayer.PlayerId = PlayerData.GetPlayerId();
        }
        VehicleData? current = PlayerData.GetVehicleRoster()?.CurrentVehicle;
        NetVehicleManager? vehicles = NetVehicleManager.Instance;
        if (current == null || vehicles == null)
        {
            Debug.LogWarning("WorldNetController: the player has no current car to start in");
            return;
        }
        NetVehicle? vehicle = vehicles.CreateVehicle(current, LocalPlayer.PlayerId);
        if (vehicle == null)
        {
            return;
        }
        vehicle.DriverId = LocalPlayer.PlayerId;
        vehicle.GetComponent<VehicleCollision>()?.SetLocal(true);
        SetLocalPlayerVehicle(vehicle);
    }

    /// <summary>The local player gets into a car: the view freezes, then blends to the driving camera.</summary>
    public void EnterVehicle(NetVehicle vehicle)
    {
        SetLocalPlayerVehicle(vehicle);
        BlendFromSnapshot("driving");
    }

    /// <summary>The local player gets out of the car it sits in: the view freezes, then blends to the character camera.</summary>
    public void ExitVehicle()
    {
        if (LocalPlayerVehicle != null)
        {
            SetLocalPlayerVehicle(null);
            BlendFromSnapshot("character");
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
