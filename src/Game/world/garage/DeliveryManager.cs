/*
 * Shows the delivery parking spaces named by the player's statistics and reports the local car
 * parked in one back to them. OnCreated registers the lookup that turns a deliver-car task into a
 * position for guidance. OnStart collects the spaces below this object and subscribes to their
 * state changes and to changes of the active names; OnDestroyed takes all of this back.
 */
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using KV;

/// <summary>
/// The parking spaces that serve as delivery targets: each is shown while a delivery task lists its name, and
/// parking the local car in one reports the delivery to the player's statistics.
/// </summary>
public class DeliveryManager : SingletonBehaviour<DeliveryManager>
{
    public List<ParkingSpace> m_parkingSpaces = new();

    private PlayerStats? m_stats;

    protected override void OnCreated()
    {
        base.OnCreated();
        // The lookup asks Instance at each call instead of holding this object, and gives null
        // when there is no manager, matching space or collider. Inactive colliders count too,
        // since a space may be hidden when it is asked for.
        TaskNavigationManager.ObjectiveLookups[typeof(DovikTasks.DeliverCarTask)] = (task, _) =>
        {
            ParkingSpace? space = Instance?.GetSpace(((DovikTasks.DeliverCarTask)task).LocationId);
            Collider[]? colliders = space?.GetComponentsInChildren<Collider>(true);
            return colliders is { Length: > 0 } ? colliders[0].Bounds.Centre : null;
        };
    }

    protected override void OnStart()
    {
        m_parkingSpaces.Clear();
        m_parkingSpaces.AddRange(GetComponentsInChildren<ParkingSpace>(true));
        foreach (ParkingSpace space in m_parkingSpaces)
        {
            space.m_localStateUpdated += OnParkingSpaceChanged;
        }
        m_stats = PlayerData.GetStats();
        // This has to follow the assignment of m_stats, which it reads. Without statistics the
        // list of names is empty and every space is hidden.
        OnActiveSpacesChanged();
        if (m_stats != null)
        {
            m_stats.m_deliverySpacesChangedEvent += OnActiveSpacesChanged;
        }
    }

    public void OnActiveSpacesChanged()
    {
        IReadOnlyList<string> active = m_stats?.ActiveDeliverySpaces ?? Array.Empty<string>();
        foreach (ParkingSpace space in m_parkingSpaces)
        {
            bool show = false;
            foreach (string name in active)
            {
                show |= name == space.Name;
            }
            space.SceneObject.SetActive(show);
        }
    }

    public void OnParkingSpaceChanged(ParkingSpace space, RaceCar car)
    {
        NetVehicle? local = WorldNetController.Instance?.LocalPlayerVehicle;
        // With no local vehicle there is nothing to compare the car with, so an empty space is
        // simply cleared. Any other state falls through to the error below.
        if (local == null && space.LocalPlayerState == ParkingSpace.eLocalState.EMPTY)
        {
            space.ClearSpace();
            return;
        }
        if (local == null || !ReferenceEquals(local.Vehicle, car))
        {
            Debug.LogError("Non local car updating parking space");
            return;
        }
        if (space.LocalPlayerState != ParkingSpace.eLocalState.PARKED)
        {
            space.ClearSpace();
            return;
        }
        space.OccupySpace(PlayerData.GetPlayerId());
        PlayerData.GetStats()?.OnParkedAtLocation(space.Name);
    }

    /// <summary>The first delivery space of that name, or none.</summary>
    public ParkingSpace? GetSpace(string? name) => m_parkingSpaces.Find(space => space.Name == name)
        ?? (m_parkingSpaces.Count == 0 ? Array.Find(GetComponentsInChildren<ParkingSpace>(true), space => space.Name == name) : null);

    protected override void OnDestroyed()
    {
        if (m_stats != null)
        {
            m_stats.m_deliverySpacesChangedEvent -= OnActiveSpacesChanged;
        }
        foreach (ParkingSpace space in m_parkingSpaces)
        {
            space.m_localStateUpdated -= OnParkingSpaceChanged;
        }
        // Only the current singleton removes the lookup; otherwise a manager being replaced would
        // take away its successor's entry.
        if (ReferenceEquals(g_instance, this))
        {
            TaskNavigationManager.ObjectiveLookups.Remove(typeof(DovikTasks.DeliverCarTask));
        }
    }
}
