using System.Numerics;
using Kerbside.Engine;
using KV;

/// <summary>
/// A customisation meet: a group of parking spaces, shown while the player drives an owned car. Parking in one
/// locks the car in the space and opens the car customise screen.
/// </summary>
public class VehicleCustomisationMeet : Component
{
    public const string k_navTargetName = "NavTarget";
    public const string k_areaName = "SingleVehicleArea";
    public const string k_customiseEvent = "ON_CUSTOMISE_VEHICLE";

    public List<ParkingSpace> m_parkingSpaces = new();
    public bool m_registerVehicleChanged = true;
    public Transform? m_navTarget;

    private WorldNetController? m_coordinator;

    public IReadOnlyList<ParkingSpace> ParkingSpaces => m_parkingSpaces;

    protected override void OnCreated()
    {
        m_navTarget = Transform.Find(k_navTargetName);
    }

    protected override void OnStart()
    {
        m_parkingSpaces.Clear();
        m_parkingSpaces.AddRange(GetComponentsInChildren<ParkingSpace>(true));
        foreach (ParkingSpace space in m_parkingSpaces)
        {
            space.m_localStateUpdated += OnParkingSpaceChanged;
            var area = new SceneObject(k_areaName);
            area.AddComponent<SingleVisibleVehicleArea>().m_reference = space.Transform;
        }
    }

    protected override void OnFrame()
    {
        if (!m_registerVehicleChanged || WorldNetController.Instance is not { LocalPlayer: not null } coordinator)
        {
            return;
        }
        m_registerVehicleChanged = false;
        m_coordinator = coordinator;
        coordinator.m_localVehicleChangedEvents += OnVehicleChanged;
        OnVehicleChanged(coordinator.LocalPlayerVehicle);
    }

    /// <summary>The spaces are there only for a player in an owned car: never on foot or in the tutorial's rental.</summary>
    public void OnVehicleChanged(NetVehicle? car)
    {
        bool show = car != null && car.VehicleId != NetVehicle.RENTAL_VEHICLE;
        foreach (ParkingSpace space in m_parkingSpaces)
        {
            space.SceneObject.SetActive(show);
        }
    }

    public void OnParkingSpaceChanged(ParkingSpace space, RaceCar car)
    {
        NetVehicle? local = WorldNetController.Instance?.LocalPlayerVehicle;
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
        car.Transform.SetPositionAndRotation(space.Transform.Position, space.Transform.Rotation);
        car.Park();
        // Without a customise screen to answer nobody would ever let the car go again.
        if (FEFlowController.Instance?.SendFlowEvent(k_customiseEvent, string.Empty) != true)
        {
            Debug.LogWarning("VehicleCustomisationMeet: nothing answered " + k_customiseEvent + "; the car is let go");
            car.Drive();
        }
    }

    /// <summary>Where guidance leads: the "NavTarget" child, else the middle of the spaces.</summary>
    public Vector3 AveragePosition()
    {
        if (m_navTarget != null)
        {
            return m_navTarget.Position;
        }
        List<ParkingSpace> spaces = m_parkingSpaces.Count > 0 ? m_parkingSpaces : new(GetComponentsInChildren<ParkingSpace>(true));
        if (spaces.Count == 0)
        {
            return Transform.Position;
        }
        Vector3 sum = Vector3.Zero;
        foreach (ParkingSpace space in spaces)
        {
            sum += space.Transform.Position;
        }
        return sum / spaces.Count;
    }

    protected override void OnDestroyed()
    {
        if (m_coordinator != null)
        {
            m_coordinator.m_localVehicleChangedEvents -= OnVehicleChanged;
        }
        foreach (ParkingSpace space in m_parkingSpaces)
        {
            space.m_localStateUpdated -= OnParkingSpaceChanged;
        }
    }
}
