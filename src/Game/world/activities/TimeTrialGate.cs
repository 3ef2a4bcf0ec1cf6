/*
 * Stands at its pose on a time-trial course and, when a car enters its trigger box, reports to the
 * owning TimeTrialRoute.
 */
using Kerbside.Engine;

/// <summary>One gate of a time-trial course; only the next gate to drive through is shown.</summary>
public class TimeTrialGate : Component
{
    public TimeTrialRoute? Owner { get; private set; }

    public int Index { get; private set; }

    public void Init(TimeTrialRoute owner, int index, int gateCount, WorldParams.WorldPosition pose)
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
        dd?.SetVariable("is_finish", index == gateCount - 1, true);
    }

    public void OnVehicleEntered(RaceCar car)
    {
        // A hidden gate is ignored, so a car crossing a later gate early changes nothing.
        if (SceneObject.ActiveInHierarchy)
        {
            Owner?.OnGatePassed(this);
        }
    }
}
