using Kerbside.Engine;
using Kerbside.Engine.Physics;

/// <summary>A named volume that records the local player's visit, on foot or driving (the goal of go-to-location tasks).</summary>
public class WorldLocation : Component
{
    public string? m_locationId = "";

    private void OnTriggerBegin(Collider other) => Entered(other);

    /// <summary>Who came in: a player on foot (no body), or the driver of a replicated car; anything else counts for nobody.</summary>
    public void Entered(Collider other)
    {
        int playerId;
        Rigidbody? body = other.AttachedBody;
        if (body == null)
        {
            NetPlayer? player = other.GetComponentInParent<NetPlayer>();
            if (player == null)
            {
                return;
            }
            playerId = player.PlayerId;
        }
        else
        {
            NetVehicle? car = body.GetComponent<NetVehicle>();
            if (car == null)
            {
                return;
            }
            playerId = car.DriverId;
        }
        if (playerId >= 0 && playerId == PlayerData.GetPlayerId())
        {
            PlayerData.GetStats()?.OnEnteredLocation(m_locationId ?? "");
        }
    }
}
