/*
 * Checks that SetStateByPerformance puts a state machine into the state named after the device's
 * performance tier, or into the one a mapping substitutes for it. Each case puts a tier in force
 * with RunAt, then builds the object with Switcher; the choice is made as the object wakes, so
 * this order matters.
 */
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;
using static KV.DeviceBase;

namespace Kerbside.Game.Tests.Platform;

public class SetStateByPerformanceTests
{
    /// <summary>
    /// The child objects supply the states by their names. Everything is added while the parent is
    /// inactive, so the mappings are set before the component wakes.
    /// </summary>
    private static SimpleStateMachine Switcher(SetStateByPerformance.StateMapping[] mappings)
    {
        var o = new SceneObject("Lights");
        o.SetActive(false);
        foreach (string state in (string[])["LOW", "MED", "HIGH", "BEST"]) new SceneObject(state).Transform.SetParent(o.Transform);
        var states = o.AddComponent<SimpleStateMachine>();
        o.AddComponent<SetStateByPerformance>().m_mappings = mappings;
        o.SetActive(true);
        return states;
    }

    /// <summary>
    /// With no mapping the tier's own name is used, and UNKNOWN counts as MED. A mapping applies
    /// only if its source equals the tier: LOW to MED leaves BEST alone.
    /// </summary>
    public static TheoryData<eDevicePerformance, SetStateByPerformance.StateMapping[], string> Cases => new()
    {
        { eDevicePerformance.MED, [], "MED" },
        { eDevicePerformance.UNKNOWN, [], "MED" },
        { eDevicePerformance.LOW, [new() { m_source = eDevicePerformance.LOW, m_target = eDevicePerformance.MED }], "MED" },
        { eDevicePerformance.BEST, [new() { m_source = eDevicePerformance.LOW, m_target = eDevicePerformance.MED }], "BEST" },
        {
            eDevicePerformance.HIGH,
            [new() { m_source = eDevicePerformance.HIGH, m_target = eDevicePerformance.BEST }, new() { m_source = eDevicePerformance.HIGH, m_target = eDevicePerformance.LOW }],
            "BEST"
        }, // the first mapping wins
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void State_named_after_the_tier_or_its_mapping(eDevicePerformance tier, SetStateByPerformance.StateMapping[] mappings, string expected)
    {
        using var scope = SwitchForPerformanceTests.RunAt(tier);
        SimpleStateMachine states = Switcher(mappings);
        Assert.Equal(expected, states.m_state);
        Assert.True(states.GetStateObject(expected)!.ActiveSelf);
    }
}
