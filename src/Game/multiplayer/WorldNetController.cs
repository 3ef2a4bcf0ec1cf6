using KV;

/// <summary>
/// The local player coordinator. Only what the driving controls follow is here yet: the local
/// player, the car it sits in and the event raised when that car changes.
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

    /// <summary>The local player gets out of the car it sits in.</summary>
    public void ExitVehicle()
    {
        if (LocalPlayerVehicle != null)
        {
            SetLocalPlayerVehicle(null);
        }
    }
}
