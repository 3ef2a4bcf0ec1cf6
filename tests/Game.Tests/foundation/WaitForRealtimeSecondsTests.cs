/*
 * Checks that WaitForRealtimeSeconds follows the real clock and not scaled game time. The Waiter
 * component yields the wait from its own routine, and the tests step a headless host until its
 * flag turns true.
 */
using System.Collections;
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class WaitForRealtimeSecondsTests
{
    public class Waiter : Component
    {
        public bool m_done;

        public void Wait(float seconds) => StartRoutine(Run(seconds));

        private IEnumerator Run(float seconds)
        {
            // The outer routine resumes after the inner one has finished, so m_done marks the end
            // of the wait.
            yield return WaitForRealtimeSeconds.Run(seconds);
            m_done = true;
        }
    }

    [Fact]
    public void The_wait_runs_its_full_real_time_while_game_time_is_frozen()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        var waiter = new SceneObject("W").AddComponent<Waiter>();
        Time.TimeScale = 0f;
        waiter.Wait(0.45f);
        // Four frames of 0.1 s make 0.4 s, short of 0.45 s, and the fifth reaches 0.5 s.
        host.Step(4);
        Assert.False(waiter.m_done);
        host.Step(1);
        Assert.True(waiter.m_done);
    }

    /// <summary>
    /// With nothing to wait for, the routine ends without yielding, so it costs no frame.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_wait_of_nothing_ends_at_its_first_step(float seconds)
    {
        using var host = new HeadlessHost();
        IEnumerator wait = WaitForRealtimeSeconds.Run(seconds);
        Assert.False(wait.MoveNext());
    }

    [Fact]
    public void A_real_time_jump_ends_the_wait_on_the_next_frame()
    {
        using var host = new HeadlessHost();
        var waiter = new SceneObject("W").AddComponent<Waiter>();
        waiter.Wait(30f);
        host.Step();
        Assert.False(waiter.m_done);
        // The wait compares clock readings, so a jump past its 30 seconds ends it at the next
        // step.
        host.SetRealTime(100);
        host.Step();
        Assert.True(waiter.m_done);
    }
}
