using Kerbside.Engine;
using static KV.DeviceBase;

namespace KV;

/// <summary>Turns scene objects and behaviours on for the listed tiers and off for the others, each time it is enabled.</summary>
public class SwitchForPerformance : Component
{
    public List<eDevicePerformance> m_enabledFor = new();
    public List<SceneObject?> m_sceneObjects = new();
    public List<Component?>? m_behaviours;

    protected override void OnEnabled()
    {
        eDevicePerformance level = DeviceSettings.CurrentPerformance;
        if (level == eDevicePerformance.UNKNOWN) level = eDevicePerformance.MED;
        bool on = m_enabledFor.Contains(level);
        foreach (SceneObject? o in m_sceneObjects)
        {
            if (o.IsAlive()) o.SetActive(on);
        }
        if (m_behaviours is null) return;
        foreach (Component? b in m_behaviours)
        {
            if (b.IsAlive()) b.Enabled = on;
        }
    }
}
