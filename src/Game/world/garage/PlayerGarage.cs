using System.Collections;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using KV;

/// <summary>
/// The player's garage area: parks every owned car not in use on the garage's spaces, and keeps the local player
/// (and the car the player drives) out of replication while inside its trigger volume, so other players see
/// them leave and come back.
/// </summary>
public class PlayerGarage : SingletonBehaviour<PlayerGarage>
{
    public List<PlayerGarageSpace> m_spaces = new();
    public bool m_subscribed;
    public int m_spaceIndex;

    private PlayerVehicleRoster? m_roster;
    private readonly List<NetVehicle> m_parked = new();

    public void Init()
    {
        m_spaces.Clear();
        m_spaces.AddRange(GetComponentsInChildren<PlayerGarageSpace>(true));
        if (!m_subscribed && PlayerData.GetVehicleRoster() is { } roster)
        {
            m_roster = roster;
            roster.m_rosterUpdated += OnRosterUpdated;
            m_subscribed = true;
        }
        PopulateVehicles();
    }

    /// <summary>Puts the owned cars that are not in the world yet on the free garage spaces, in roster order.</summary>
    public void PopulateVehicles()
    {
        NetVehicleManager? vehicles = NetVehicleManager.Instance;
        PlayerVehicleRoster? roster = PlayerData.GetVehicleRoster();
        if (vehicles == null || roster == null)
        {
            return;
        }
        int me = PlayerData.GetPlayerId();
        // A car sold from the garage is no longer the player's: it leaves, when it never left the garage since.
        for (int i = m_parked.Count - 1; i >= 0; i--)
        {
            NetVehicle parked = m_parked[i];
            if (!parked.IsAlive())
            {
                m_parked.RemoveAt(i);
            }
            else if (roster.GetVehicle(parked.VehicleId) == null && parked.Driver == null && parked.NetOwnerId == 0 && !vehicles.IsLocalNetObject(parked))
            {
                m_parked.RemoveAt(i);
                vehicles.DestroyNetObject(parked);
            }
        }
        foreach (VehicleData record in roster.Vehicles.Values)
        {
            if (m_spaceIndex >= m_spaces.Count)
            {
                return;
            }
            if (vehicles.GetVehicle(record.m_vehicleId) != null)
            {
                continue;
            }
            NetVehicle? car = vehicles.GetOrCreateLocalVehicle(me, record);
            if (car == null)
            {
                continue;
            }
            Transform space = m_spaces[m_spaceIndex].Transform;
            car.Transform.SetPositionAndRotation(space.Position, space.Rotation);
            m_parked.Add(car);
            m_spaceIndex++;
        }
    }

    public void OnRosterUpdated()
    {
        if (IsActiveAndEnabled)
        {
            StartRoutine(PopulateAtEndOfFrame());
        }
    }

    // After the roster change has reached everyone else this frame (a bought car is in the world by then).
    private IEnumerator PopulateAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        PopulateVehicles();
    }

    private void OnTriggerBegin(Collider other) => Entered(other);

    private void OnTriggerEnd(Collider other) => Exited(other);

    /// <summary>The local player (and the car the player drives) leave replication inside the garage.</summary>
    public void Entered(Collider other)
    {
        if (!TryLocal(other, out NetVehicle? car, out NetPlayer? player))
        {
            return;
        }
        NetVehicleManager? vehicles = NetVehicleManager.Instance;
        if (car != null && vehicles != null && vehicles.IsLocalNetObject(car))
        {
            vehicles.DisconnectLocalNetObject(car);
        }
        NetPlayerManager? players = NetPlayerManager.Instance;
        if (player != null && players != null && players.IsLocalNetObject(player))
        {
            players.DisconnectLocalNetObject(player);
        }
    }

    /// <summary>On the way out they are announced again.</summary>
    public void Exited(Collider other)
    {
        if (!TryLocal(other, out NetVehicle? car, out NetPlayer? player))
        {
            return;
        }
        NetVehicleManager? vehicles = NetVehicleManager.Instance;
        if (car != null && vehicles != null && !vehicles.IsLocalNetObject(car))
        {
            vehicles.ConnectLocalNetObject(car, false);
        }
        NetPlayerManager? players = NetPlayerManager.Instance;
        if (player != null && players != null && !players.IsLocalNetObject(player))
        {
            players.ConnectLocalNetObject(player, false);
        }
    }

    /// <summary>
    /// Whether the collider is the local player's: a car the local player drives (a body with a car on it), or
    /// the local player's own object. Another player's car, or anything else, is not.
    /// </summary>
    private static bool TryLocal(Collider other, out NetVehicle? car, out NetPlayer? player)
    {
        car = null;
        player = WorldNetController.Instance?.LocalPlayer;
        if (!player.IsAlive())
        {
            player = null;
            return false;
        }
        if (other.AttachedBody is { } body)
        {
            car = body.GetComponent<NetVehicle>();
            return car != null && car.DriverId == player.PlayerId;
        }
        return other.GetComponentInParent<NetPlayer>(true) == player;
    }

    protected override void OnDestroyed()
    {
        if (m_subscribed && m_roster != null && PlayerData.Instance != null)
        {
            m_roster.m_rosterUpdated -= OnRosterUpdated;
        }
    }
}
