using System.Numerics;
using Kerbside.Engine;

/// <summary>A trade meet in the city: its marked spaces, filled in order with the cars the server offers there.</summary>
public class VehicleTradeMeet : Component
{
    public const string k_navTargetName = "NavTarget";

    public string MeetId { get; set; } = "";

    public List<VehicleTradeMeetSpace> m_spaces = new();
    public bool m_isInitialised;
    public Transform? m_navTarget;

    protected override void OnCreated() => Create();

    // The manager may initialise a meet whose object has never been active, before the engine created it.
    private void Create()
    {
        m_navTarget ??= Transform.Find(k_navTargetName);
        if (m_isInitialised)
        {
            return;
        }
        m_isInitialised = true;
        m_spaces.Clear();
        m_spaces.AddRange(GetComponentsInChildren<VehicleTradeMeetSpace>(true));
    }

    public void Init(VehicleTradeMeetData.ActiveVehicleTradeMeet meet)
    {
        Create();
        MeetId = meet.m_id ?? "";
        foreach (VehicleTradeMeetSpace space in m_spaces)
        {
            space.SceneObject.SetActive(false);
        }
        List<VehicleTradeMeetData.TradeVehicle> cars = meet.m_vehicles ?? new();
        int shown = Math.Min(m_spaces.Count, cars.Count);
        for (int i = 0; i < shown; i++)
        {
            m_spaces[i].SceneObject.SetActive(true);
            m_spaces[i].Init(cars[i]);
        }
    }

    /// <summary>Where guidance leads: the "NavTarget" child, else the middle of the spaces.</summary>
    public Vector3 GetAvgPos()
    {
        Create();
        if (m_navTarget != null)
        {
            return m_navTarget.Position;
        }
        if (m_spaces.Count == 0)
        {
            return Transform.Position;
        }
        Vector3 sum = Vector3.Zero;
        foreach (VehicleTradeMeetSpace space in m_spaces)
        {
            sum += space.Transform.Position;
        }
        return sum / m_spaces.Count;
    }
}
