using Kerbside.Engine;

/// <summary>A replicated car. Only its identity (owned-car id, definition, owner, driver) and the link to its driving model are here yet.</summary>
[StandIn("multiplayer")]
public partial class NetVehicle : Component
{
    public int VehicleId { get; set; }

    /// <summary>The catalogue definition id of the car.</summary>
    public string? DefId { get; set; }

    public RaceCar? Vehicle => GetComponent<RaceCar>();

    /// <summary>The replicated owner's id; -1 for a car nobody owns.</summary>
    public int OwnerId { get; set; }

    public void SetOwnerless() => OwnerId = -1;

    /// <summary>The driver's player id; -1 without a driver.</summary>
    public int DriverId { get; set; } = -1;
}
