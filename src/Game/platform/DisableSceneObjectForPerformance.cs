using Kerbside.Engine;
using static KV.DeviceBase;

namespace KV;

/// <summary>Keeps its own object active only from a minimum tier up, once a tier is in force.</summary>
public class DisableSceneObjectForPerformance : Component
{
    public eDevicePerformance m_minPerformanceLevel = eDevicePerformance.LOW;

    protected override void OnEnabled()
    {
        eDevicePerformance tier = DeviceSettings.CurrentPerformance;
        if (tier == eDevicePerformance.UNKNOWN) return;
        SceneObject.SetActive(tier >= m_minPerformanceLevel);
    }
}
