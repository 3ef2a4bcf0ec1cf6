using Kerbside.Engine;
using KV;

/// <summary>
/// The local player coordinator. Only what the driving controls and the world load need is here yet: the
/// local player, the car it sits in, the event raised when that car changes, and the creation of both.
/// </summary>
[StandIn("multiplayer")]
public class WorldNetController : SingletonBehaviour<WorldNetController>
{
    public NetPlayer? LocalPlayer { get; set; }

    public NetVehicle? LocalPlayerVehicle { get; private set; }

    public event Action<NetVehicle?>? m_localVehicleChangedEvents;

    /// <summary>The local player sat in a car (or left it, with null).</summary>
    public void SetLocalPlayerVehicle(NetVehicle? vehicle)
    {
        LocalPlayerVehicle = vehicle;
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

    /// <summary>The local player gets out of the car it sits in.</summary>
    public void ExitVehicle()
    {
        if (LocalPlayerVehicle != null)
        {
            SetLocalPlayerVehicle(null);
        }
    }
}
