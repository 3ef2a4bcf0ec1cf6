/*
 * Checks that a new CarControls starts with its inputs at zero and in gear 1, and that Park
 * returns it there while leaving the two flags alone.
 */
using Kerbside.Engine;

namespace Kerbside.Game.Tests.Vehicles;

public sealed class CarControlsTests
{
    [Fact]
    public void A_new_and_a_parked_record_rest_in_first_gear_whatever_the_flags_hold()
    {
        using var host = new HeadlessHost();
        var controls = new SceneObject("Car").AddComponent<CarControls>();
        (float, float, float, float, int) Rest(CarControls c) => (c.m_gas, c.m_brake, c.m_handbrake, c.m_steering, c.m_gear);
        var fresh = Rest(controls);

        // Each value differs from its rest value, gear 0 included, so an input that Park forgot
        // would show.
        controls.m_gas = 1f;
        controls.m_brake = 0.5f;
        controls.m_handbrake = 1f;
        controls.m_steering = -0.7f;
        controls.m_gear = 0;
        controls.m_manualGearChange = true;
        controls.m_launch = true;
        controls.Park();

        Assert.Equal((0f, 0f, 0f, 0f, 1), fresh);
        Assert.Equal((0f, 0f, 0f, 0f, 1), Rest(controls));
        Assert.True(controls.m_manualGearChange);
        Assert.True(controls.m_launch);
    }
}
