/*
 * Compares two spring classes of the same name, one in the global namespace and one in KV. They
 * move alike between their limits but treat those limits differently: the global one accepts a
 * target beyond them and clamps the length in Update, while the KV one clamps the target and lets
 * AddLength push the length outside. The tests drive both by setting a target and calling Update
 * with a time step.
 */
namespace Kerbside.Game.Tests.Foundation;

public class PhysicsSpring1DTests
{
    [Fact]
    public void A_spring_at_rest_on_its_target_stays_there()
    {
        var global = new PhysicsSpring1D();
        var kv = new KV.PhysicsSpring1D();
        for (int i = 0; i < 100; i++)
        {
            global.Update(0.02f);
            kv.Update(0.02f);
        }
        Assert.Equal(0f, global.GetLength());
        Assert.Equal(0f, kv.GetLength());
    }

    /// <summary>
    /// Checks speed and direction on each of 200 steps, 4 seconds in all; the small margin allows
    /// for float rounding. The end check asks for some movement, not for arrival.
    /// </summary>
    [Fact]
    public void A_released_spring_moves_towards_its_target_without_exceeding_its_speed()
    {
        var spring = new PhysicsSpring1D();
        spring.Reset(1f);
        spring.SetTargetLength(0f);
        float previous = spring.GetLength();
        for (int i = 0; i < 200; i++)
        {
            spring.Update(0.02f);
            Assert.InRange(Math.Abs(spring.m_velocity), 0f, 1f);
            Assert.True(spring.GetLength() <= previous + 1e-6f);
            previous = spring.GetLength();
        }
        Assert.True(spring.GetLength() < 1f);
    }

    [Fact]
    public void Global_spring_clamps_its_length_to_the_limit()
    {
        var spring = new PhysicsSpring1D { m_maxVelocity = 100f };
        spring.SetTargetLength(20f);
        // Runs for 40 simulated seconds. The target remains 20, but the length stops at exactly 10
        // because it is clamped.
        for (int i = 0; i < 2000; i++) spring.Update(0.02f);
        Assert.Equal(20f, spring.GetTargetLength());
        Assert.Equal(10f, spring.GetLength());
    }

    /// <summary>
    /// Here AddLength leaves the length alone until an update; in the KV spring it changes the
    /// length at once.
    /// </summary>
    [Fact]
    public void Global_spring_AddLength_moves_the_target()
    {
        var spring = new PhysicsSpring1D();
        spring.AddLength(2f);
        Assert.Equal(2f, spring.GetTargetLength());
        Assert.Equal(0f, spring.GetLength());
    }

    [Fact]
    public void KV_spring_limits_its_target_and_turns_back_from_outside()
    {
        var spring = new KV.PhysicsSpring1D();
        spring.SetTargetLength(20f);
        Assert.Equal(10f, spring.GetTargetLength());
        // The target must go back to 0 first, so that the spring has somewhere to return to once
        // its length is pushed out to 20.
        spring.SetTargetLength(0f);
        spring.AddLength(20f);
        Assert.Equal(20f, spring.GetLength());
        spring.Update(0.02f);
        Assert.True(spring.m_velocity < 0f);
        Assert.True(spring.GetLength() > 10f, "the length is not clamped, it comes back over later updates");
    }

    /// <summary>
    /// Reset puts both length and target at the clamped value, so -30 becomes -10 for each.
    /// </summary>
    [Fact]
    public void KV_spring_reset_and_set_length_respect_the_limits()
    {
        var spring = new KV.PhysicsSpring1D();
        spring.Reset(-30f);
        Assert.Equal(-10f, spring.GetLength());
        Assert.Equal(-10f, spring.GetTargetLength());
        spring.SetLength(50f);
        Assert.Equal(10f, spring.GetLength());
    }

    [Fact]
    public void Linear_velocity_closes_the_gap_without_overshooting()
    {
        // Zero strength leaves just the linear motion. One step could cover 1 * 0.1 = 0.1, twice
        // the gap of 0.05, so the length must land on the target exactly.
        var spring = new PhysicsSpring1D { m_strength = 0f, m_linearVelocity = 1f };
        spring.SetTargetLength(0.05f);
        spring.Update(0.1f);
        Assert.Equal(0.05f, spring.GetLength());
    }

    /// <summary>
    /// The targets lie inside the limits of 10, where the two classes should agree. Lengths and
    /// velocities are compared exactly at each step, so even a reordered float operation in one
    /// class can fail this test.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 0.1f)]
    [InlineData(-4f, 2f, 0f)]
    [InlineData(9.5f, 0.5f, 0.3f)]
    public void Both_springs_move_alike_between_their_limits(float target, float linearVelocity, float dampening)
    {
        var global = new PhysicsSpring1D { m_strength = 40f, m_maxVelocity = 5f, m_linearVelocity = linearVelocity, m_dampening = dampening };
        var kv = new KV.PhysicsSpring1D { m_strength = 40f, m_maxVelocity = 5f, m_linearVelocity = linearVelocity, m_dampening = dampening };
        global.SetTargetLength(target);
        kv.SetTargetLength(target);
        for (int i = 0; i < 300; i++)
        {
            global.Update(0.02f);
            kv.Update(0.02f);
            Assert.Equal(global.GetLength(), kv.GetLength());
            Assert.Equal(global.m_velocity, kv.m_velocity);
        }
        Assert.Equal(target, kv.GetLength(), 1);
    }
}
