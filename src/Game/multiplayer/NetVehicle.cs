using Kerbside.Engine;

/// <summary>A replicated car. Only the link to its driving model and its owned-car id are here yet.</summary>
[StandIn("multiplayer")]
public class NetVehicle : Component
{
    public int VehicleId { get; set; }

    public RaceCar? Vehicle => GetComponent<RaceCar>();

    /// <summary>The replicated owner's id; -1 for a car nobody owns.</summary>
    public int OwnerId { get; set; }

    public void SetOwnerless() => OwnerId = -1;

    /// <summary>The driver's player id; -1 without a driver.</summary>
    public int DriverId { get; set; } = -1;
}
