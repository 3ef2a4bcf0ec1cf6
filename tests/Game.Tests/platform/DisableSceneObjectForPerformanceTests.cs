/*
 * Checks that DisableSceneObjectForPerformance deactivates its scene object when the current tier
 * is below m_minPerformanceLevel, with RunAt setting the tier before Build creates the component.
 */
using KV;
using Assert = Xunit.Assert;
using static KV.DeviceBase;

namespace Kerbside.Game.Tests.Platform;

public class DisableSceneObjectForPerformanceTests
{
    /// <summary>
    /// The minimum itself counts as enough, so HIGH at HIGH stays active. UNKNOWN is exempt from
    /// the comparison, which keeps an object with minimum BEST active.
    /// </summary>
    [Theory]
    [InlineData(eDevicePerformance.LOW, eDevicePerformance.LOW, true)]
    [InlineData(eDevicePerformance.LOW, eDevicePerformance.MED, true)]
    [InlineData(eDevicePerformance.LOW, eDevicePerformance.BEST, true)]
    [InlineData(eDevicePerformance.HIGH, eDevicePerformance.LOW, false)]
    [InlineData(eDevicePerformance.HIGH, eDevicePerformance.MED, false)]
    [InlineData(eDevicePerformance.HIGH, eDevicePerformance.HIGH, true)]
    [InlineData(eDevicePerformance.BEST, eDevicePerformance.UNKNOWN, true)] // no tier yet: nothing happens
    public void Active_from_the_minimum_tier_up(eDevicePerformance minimum, eDevicePerformance tier, bool active)
    {
        using var scope = SwitchForPerformanceTests.RunAt(tier);
        var c = SwitchForPerformanceTests.Build<DisableSceneObjectForPerformance>("Trees", d => d.m_minPerformanceLevel = minimum);
        Assert.Equal(active, c.SceneObject.ActiveSelf);
    }
}
