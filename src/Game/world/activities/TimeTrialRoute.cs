/*
 * Runs one time-trial course by activating its gates one at a time. Init puts this object at the
 * route's first gate, listens to its trigger box and matches the gate objects to the remaining
 * route gates, so it has to succeed before a car can start the trial. A car entering the trigger
 * activates gate 0 and is reported to the manager as a start. Each OnGatePassed then swaps the
 * passed gate for the next, and after the last one the manager hears of the finish and Reset hides
 * them all.
 */
using Kerbside.Engine;

/// <summary>One time-trial course: the start trigger on this object and the gates after it.</summary>
public class TimeTrialRoute : Component
{
    public int TrialId { get; private set; } = -1;
    public float TargetTime { get; private set; }
    public float TimeIncrements { get; private set; }
    public TimeTrialManager? m_manager;
    private List<TimeTrialGate>? m_gateList;

    /// <summary>The course's gates; made on first use, so clones of the template never share one list.</summary>
    public List<TimeTrialGate> m_gates => m_gateList ??= new List<TimeTrialGate>();
    public WorldData.TimeTrialActivity? m_activity;

    public int Level => m_activity?.m_level ?? -1;

    public string? RouteId => m_activity?.m_route;

    private void Subscribe()
    {
        VehicleTriggerBox trigger = GetComponent<VehicleTriggerBox>() ?? SceneObject.AddComponent<VehicleTriggerBox>();
        // Removing the handler first keeps it single when Init runs again, so one entry makes one
        // call.
        trigger.m_enterEvents -= OnStartEntered;
        trigger.m_enterEvents += OnStartEntered;
    }

    /// <summary>Sets the course up on the route; false (and nothing changed) for a route of fewer than two gates or too few star levels.</summary>
    public bool Init(TimeTrialManager manager, WorldData.TimeTrialActivity activity, WorldParams.Route route, SceneObject? gateTemplate, int starLevels)
    {
        if (route.Gates.Count < 2 || starLevels < 2)
        {
            return false;
        }
        Subscribe();
        m_activity = activity;
        m_manager = manager;
        TrialId = activity.m_id;
        TargetTime = route.m_minDriveTime;
        // The range is split into one step fewer than there are levels: 60 to 90 seconds with 4
        // levels gives 30 / 3 = 10. The check above keeps the divisor at 1 or more.
        TimeIncrements = (route.m_maxDriveTime - route.m_minDriveTime) / (starLevels - 1);
        route.Gates[0].WriteToTransform(Transform);

        // Route gate 0 is the start trigger itself, so 5 route gates need 4 gate objects, and
        // object i takes route gate i + 1.
        int wanted = route.Gates.Count - 1;
        while (m_gates.Count > wanted)
        {
            SceneObject.Destroy(m_gates[^1].SceneObject);
            m_gates.RemoveAt(m_gates.Count - 1);
        }
        // With no template the list stays short or empty, and OnStartEntered ignores cars while it
        // is empty.
        while (m_gates.Count < wanted && gateTemplate != null)
        {
            SceneObject gate = SceneObject.Clone(gateTemplate, Transform);
            m_gates.Add(gate.GetComponent<TimeTrialGate>() ?? gate.AddComponent<TimeTrialGate>());
        }
        for (int i = 0; i < m_gates.Count; i++)
        {
            m_gates[i].Init(this, i, m_gates.Count, route.Gates[i + 1]);
        }
        GetComponent<UIDataDictionary>()?.SetVariable("stars", activity.m_level + 1, true);
        Reset();
        return true;
    }

    public void Reset()
    {
        foreach (TimeTrialGate gate in m_gates)
        {
            gate.SceneObject.SetActive(false);
        }
    }

    public void OnGatePassed(TimeTrialGate gate)
    {
        gate.SceneObject.SetActive(false);
        int next = gate.Index + 1;
        if (next < m_gates.Count)
        {
            m_gates[next].SceneObject.SetActive(true);
            m_manager?.OnGatePassed(gate);
            return;
        }
        m_manager?.OnTrialFinished();
        Reset();
    }

    public void OnStartEntered(RaceCar car)
    {
        if (m_manager == null || m_manager.ActiveTimeTrial != null || m_gates.Count == 0 || !SceneObject.ActiveInHierarchy)
        {
            return;
        }
        m_gates[0].SceneObject.SetActive(true);
        m_manager.OnTrialStarted(this);
    }

    public void EnableWorldUI()
    {
    }

    public void DisableWorldUI()
    {
    }
}
