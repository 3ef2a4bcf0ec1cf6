/*
 * Checks that EnableOnPlatforms deactivates its scene object when the flag for the running
 * platform is off, and leaves it alone otherwise.
 */
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Platform;

public class EnableOnPlatformsTests
{
    [Fact]
    public void Not_for_this_platform_deactivates_at_once_and_on_any_later_frame()
    {
        using var scope = new DeviceScope();
        var c = SwitchForPerformanceTests.Build<EnableOnPlatforms>("PhoneOnly", e => e.m_enableOnAndroid = false);
        Assert.False(c.SceneObject.ActiveSelf);
        // No frame is stepped before the next check, so the component has to switch the object off
        // again during this call.
        c.SceneObject.SetActive(true);
        Assert.False(c.SceneObject.ActiveSelf);
    }

    [Fact]
    public void For_this_platform_stays_active()
    {
        using var scope = new DeviceScope();
        var c = SwitchForPerformanceTests.Build<EnableOnPlatforms>("Everywhere", e => e.m_enableOnIOS = false);
        scope.Host.Step(2);
        Assert.True(c.SceneObject.ActiveSelf);
    }
}
