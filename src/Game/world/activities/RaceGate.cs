/*
 * Stands at its pose on a race route and, when a car enters its trigger box, reports to the owning
 * RaceRoute, which hides it.
 */
using Kerbside.Engine;

/// <summary>One gate of a race route; each counts once, since it hides when passed.</summary>
public class RaceGate : Component
{
    public RaceRoute? Owner { get; private set; }

    public int Index { get; private set; }

    public void Init(RaceRoute owner, int index, int gateCount, WorldParams.WorldPosition pose)
    {
        Owner = owner;
        Index = index;
        pose.WriteToTransform(Transform);
        VehicleTriggerBox? trigger = GetComponent<VehicleTriggerBox>();
        if (trigger != null)
        {
            // Removing the handler first keeps a gate that is initialised again from reporting one
            // pass twice.
            trigger.m_enterEvents -= OnVehicleEntered;
            trigger.m_enterEvents += OnVehicleEntered;
        }
        UIDataDictionary? dd = GetComponent<UIDataDictionary>();
        dd?.SetVariable("num_gates", gateCount, true);
        dd?.SetVariable("gate_index", index + 1, true);
        // With three gates, indexes 0, 1 and 2 give START, GATE and FINISH.
        dd?.SetVariable("type", index == 0 ? "START" : index == gateCount - 1 ? "FINISH" : "GATE", true);
    }

    public void OnVehicleEntered(RaceCar car)
    {
        if (SceneObject.ActiveInHierarchy)
        {
            Owner?.RaceGatePassed(this);
        }
    }
}
