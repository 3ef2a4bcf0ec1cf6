/*
 * Checks that SwitchForPerformance turns scene objects and behaviours on or off according to the
 * device's performance tier. RunAt puts a tier in force and Build creates the component with its
 * fields filled in before it wakes; the tier has to come first, because it is read when the
 * component is enabled. SetStateByPerformanceTests uses RunAt as well. The caller owns the
 * returned scope and must dispose it.
 */
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;
using static KV.DeviceBase;

namespace Kerbside.Game.Tests.Platform;

public class SwitchForPerformanceTests
{
    /// <summary>A run whose tier in force is <paramref name="tier"/> (UNKNOWN: no device settings at all).</summary>
    internal static DeviceScope RunAt(eDevicePerformance tier)
    {
        var scope = new DeviceScope();
        if (tier != eDevicePerformance.UNKNOWN)
        {
            // The tier is stored before the device settings start, so that they pick it up from
            // there. For UNKNOWN neither step is taken.
            StoredSettings.SetInt("device_performance", (int)tier);
            scope.StartDeviceSettings();
        }
        return scope;
    }

    /// <summary>An object built inactive, so the component's fields are set before it wakes.</summary>
    internal static T Build<T>(string name, Action<T> configure) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        T c = o.AddComponent<T>();
        configure(c);
        o.SetActive(true);
        return c;
    }

    [Theory]
    [InlineData(eDevicePerformance.HIGH, true)]
    [InlineData(eDevicePerformance.BEST, true)]
    [InlineData(eDevicePerformance.MED, false)]
    [InlineData(eDevicePerformance.LOW, false)]
    [InlineData(eDevicePerformance.UNKNOWN, false)] // counted as MED
    public void Objects_and_behaviours_follow_the_tier(eDevicePerformance tier, bool on)
    {
        using var scope = RunAt(tier);
        var puddles = new SceneObject("Puddles");
        var rain = new SceneObject("Rain");
        var lamp = new SceneObject("Lamp").AddComponent<SimpleStateMachine>();
        var gone = new SceneObject("Gone").AddComponent<SimpleStateMachine>();
        // A destroyed behaviour and null entries are put into the lists on purpose. They must be
        // skipped, so that the valid entries are still switched.
        SceneObject.Destroy(gone);
        Build<SwitchForPerformance>("Switch", s =>
        {
            s.m_enabledFor = [eDevicePerformance.HIGH, eDevicePerformance.BEST];
            s.m_sceneObjects = [puddles, rain, null];
            s.m_behaviours = [lamp, gone, null];
        });
        Assert.Equal(on, puddles.ActiveSelf);
        Assert.Equal(on, rain.ActiveSelf);
        Assert.Equal(on, lamp.Enabled);
    }

    [Fact]
    public void Unknown_tier_counts_as_med()
    {
        // The UNKNOWN row above only shows things being switched off, which would also hold if the
        // tier matched nothing. Here MED is on the list, so the object stays active only if
        // UNKNOWN is treated as MED.
        using var scope = RunAt(eDevicePerformance.UNKNOWN);
        var puddles = new SceneObject("Puddles");
        Build<SwitchForPerformance>("Switch", s =>
        {
            s.m_enabledFor = [eDevicePerformance.MED];
            s.m_sceneObjects = [puddles];
        });
        Assert.True(puddles.ActiveSelf);
    }

    [Fact]
    public void A_later_tier_change_reaches_it_when_it_is_enabled_again()
    {
        using var scope = RunAt(eDevicePerformance.LOW);
        var puddles = new SceneObject("Puddles");
        var sw = Build<SwitchForPerformance>("Switch", s =>
        {
            s.m_enabledFor = [eDevicePerformance.HIGH];
            s.m_sceneObjects = [puddles];
        });
        Assert.False(puddles.ActiveSelf);
        DeviceSettings.Instance!.ApplySettings(eDevicePerformance.HIGH);
        // Applying a new tier does not reach existing switches by itself. The component compares
        // again only when it is enabled, hence the off and on below.
        Assert.False(puddles.ActiveSelf);
        sw.Enabled = false;
        sw.Enabled = true;
        Assert.True(puddles.ActiveSelf);
    }
}
