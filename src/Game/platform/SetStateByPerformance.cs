using Kerbside.Engine;
using static KV.DeviceBase;

namespace KV;

/// <summary>Picks the state of the visual state switcher on its object by tier ("LOW", "MED", "HIGH", "BEST"), each time it is enabled.</summary>
public class SetStateByPerformance : Component
{
    /// <summary>Shows the state of another tier for one tier.</summary>
    public sealed class StateMapping
    {
        public eDevicePerformance m_source;
        public eDevicePerformance m_target;
    }

    public StateMapping[] m_mappings = [];

    protected override void OnEnabled()
    {
        eDevicePerformance level = DeviceSettings.CurrentPerformance;
        if (level == eDevicePerformance.UNKNOWN) level = eDevicePerformance.MED;
        SimpleStateMachine? states = GetComponent<SimpleStateMachine>();
        if (states is null) return;
        StateMapping? mapping = Array.Find(m_mappings, m => m.m_source == level);
        states.SetState((mapping?.m_target ?? level).ToString());
    }
}
