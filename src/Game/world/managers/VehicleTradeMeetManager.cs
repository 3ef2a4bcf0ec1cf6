using System.Numerics;
using DovikTasks;
using Kerbside.Engine;
using KV;

/// <summary>
/// The trade meets of the city: activates those the server's list names and fills them with its offers, takes
/// away the parked offers that are no longer listed, and finds the showroom and the nearest meet for guidance.
/// </summary>
public class VehicleTradeMeetManager : SingletonBehaviour<VehicleTradeMeetManager>
{
    public VehicleTradeMeet? m_showroom;
    public List<VehicleTradeMeet> m_meets = new();

    private VehicleTradeMeetData? m_data;
    private readonly HashSet<NetVehicle> m_offeredCars = new();

    /// <summary>True once the world load has initialised it.</summary>
    public bool IsInitialised { get; private set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        TaskNavigationManager.ObjectiveLookups[typeof(VehiclesBought)] = (_, _) =>
            Instance?.m_showroom is { } showroom ? showroom.GetAvgPos() : null;
    }

    protected override void OnEnabled()
    {
        m_data = PlayerData.GetVehicleTradeMeetData();
        if (m_data != null)
        {
            m_data.m_updated += Refresh;
        }
    }

    protected override void OnDisabled()
    {
        if (m_data != null)
        {
            m_data.m_updated -= Refresh;
        }
        m_data = null;
    }

    /// <summary>Called once by the world load.</summary>
    public void Init()
    {
        IsInitialised = true;
        m_meets.Clear();
        m_meets.AddRange(GetComponentsInChildren<VehicleTradeMeet>(true));
        if (m_data == null && IsActiveAndEnabled)
        {
            OnEnabled();
        }
        Refresh();
    }

    public void Refresh()
    {
        foreach (VehicleTradeMeet meet in m_meets)
        {
            meet.SceneObject.SetActive(false);
        }
        var shownCars = new HashSet<NetVehicle>();
        foreach (VehicleTradeMeetData.ActiveVehicleTradeMeet active in PlayerData.GetVehicleTradeMeetData()?.m_activeMeets ?? new())
        {
            VehicleTradeMeet? meet = m_meets.Find(m => m.Name == active.m_id);
            if (meet == null)
            {
                continue;
            }
            meet.Init(active);
            meet.SceneObject.SetActive(true);
            foreach (VehicleTradeMeetSpace space in meet.m_spaces)
            {
                if (space.SceneObject.ActiveSelf && space.Car is { } car)
                {
                    shownCars.Add(car);
                }
            }
        }
        // The server's new list comes ahead of a purchase's answer: the car being bought stays for it.
        foreach (VehicleTradeMeet meet in m_meets)
        {
            foreach (VehicleTradeMeetSpace space in meet.m_spaces)
            {
                if (space.BuyingCar is { } buying)
                {
                    shownCars.Add(buying);
                }
            }
        }
        // An offer the list no longer holds would stand parked in a space that now shows another car.
        NetVehicleManager? vehicles = NetVehicleManager.Instance;
        foreach (NetVehicle car in m_offeredCars)
        {
            if (!shownCars.Contains(car) && car.IsAlive() && car.OwnerId == -1 && vehicles != null)
            {
                vehicles.DestroyNetObject(car);
            }
        }
        m_offeredCars.Clear();
        m_offeredCars.UnionWith(shownCars);
    }

    /// <summary>The trade meet, active or not, whose middle is nearest; none and the origin when there is none.</summary>
    public VehicleTradeMeet? GetClosest(Vector3 worldPos, out Vector3 position)
    {
        VehicleTradeMeet? best = null;
        position = Vector3.Zero;
        float bestSq = float.MaxValue;
        foreach (VehicleTradeMeet meet in m_meets)
        {
            Vector3 at = meet.GetAvgPos();
            float sq = Vector3.DistanceSquared(at, worldPos);
            if (sq < bestSq)
            {
                (best, bestSq, position) = (meet, sq, at);
            }
        }
        return best;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(g_instance, this))
        {
            TaskNavigationManager.ObjectiveLookups.Remove(typeof(VehiclesBought));
        }
    }
}
