/*
 * Drives tweeners and server transactions through state machine actions, a timeline clip and a
 * press component, and checks when each one starts, waits or ends. A probe tweener records the
 * last factor it was shown and whether that was the finishing call, so the tests can read results
 * without real visuals. Frames advance only through the host's Step, which makes the waiting times
 * exact.
 */
using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using Kerbside.Engine.Timeline;
using Kerbside.Engine.Ui;
using KV;
using KVGUI;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public class TweenActionTests
{
    /// <summary>
    /// The probe starts switched off, so a test that later finds it enabled knows that the code
    /// under test played it.
    /// </summary>
    private static UITweenerTests.ProbeTween Probe(SceneObject on, float duration)
    {
        UITweenerTests.ProbeTween t = on.AddComponent<UITweenerTests.ProbeTween>();
        t.duration = duration;
        t.Enabled = false;
        return t;
    }

    [Fact]
    public void Tweeners_on_inactive_children_end_StartAllUiTweeners_at_its_first_check_but_hold_WaitForUiTweeners()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        var root = new SceneObject("panel");
        var child = new SceneObject("hidden");
        child.Transform.SetParent(root.Transform, false);
        child.SetActive(false);
        UITweenerTests.ProbeTween tween = Probe(child, 1f);
        host.Step();

        // PLAY leaves only on the DONE event, which the action sends through m_onFinish.
        var definition = new StateMachineBuilder("tweens")
            .State("PLAY", s => s.Action<StartAllUiTweeners>(a => a.Set("m_onFinish", "DONE")).Transition("DONE", "DONE"))
            .State("DONE").Build();
        StateMachine starter = FsmRig.Run(definition, root);
        Assert.True(tween.Enabled);           // played (enabled), though its object is inactive
        Assert.Equal("PLAY", starter.ActiveStateName);
        // The tweener lasts 1 s and a frame is 0.1 s, so DONE after one step cannot come from the
        // tweener having run to its end.
        host.Step();
        Assert.Equal("DONE", starter.ActiveStateName);

        var waiterObject = new SceneObject("waiter");
        StateMachine waiter = FsmRig.Run(new StateMachineBuilder("wait").SceneObject("target")
            .State("WAIT", s => s.Action<WaitForUiTweeners>(a => a.Bind("m_root", "target").Set("m_onFinish", "DONE")).Transition("DONE", "DONE"))
            .State("DONE").Build(), waiterObject);
        // The waiter has already entered WAIT with no target, so after the variable is set the
        // state is entered again to make the action start with the root.
        waiter.Variables.SetSceneObject("target", root);
        waiter.SetState("WAIT");
        // The tweener is still enabled from the first half of the test, and that alone holds the
        // wait although its object is inactive. Switching it off lets the next frame finish.
        host.Step(3);
        Assert.Equal("WAIT", waiter.ActiveStateName);
        tween.Enabled = false;
        host.Step();
        Assert.Equal("DONE", waiter.ActiveStateName);
    }

    /// <summary>
    /// With a 2 s tweener, 0.5 read as seconds gives 0.5 / 2 = 0.25, while a normalised 0.5 is used
    /// as the factor itself.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0.25f)]     // seconds of a 2 s tweener
    [InlineData(true, 0.5f, 0.5f)]
    public void SampleUiTweener_shows_the_factor_and_switches_the_tweener_off(bool normalised, float t, float factor)
    {
        using var host = new HeadlessHost();
        UITweenerTests.ProbeTween tween = Probe(new SceneObject("t"), 2f);
        tween.Enabled = true;
        StateMachine machine = FsmRig.Run(new StateMachineBuilder("sample").Object("tween").Float("t")
            .State("IDLE", s => s.Transition("GO", "SAMPLE"))
            .State("SAMPLE", s => s.Action<SampleUiTweener>(a => a.Bind("m_tweener", "tween").Bind("m_t", "t").Set("m_isNormalised", normalised)))
            .Build());
        // Both variables are filled while the machine rests in IDLE, so the action reads them when
        // GO enters SAMPLE.
        machine.Variables.SetObject("tween", tween);
        machine.Variables.SetFloat("t", t);
        machine.SendEvent("GO");
        Assert.Equal(factor, tween.Shown, 5);
        Assert.False(tween.Enabled);
    }

    [Fact]
    public void A_backwards_PlayTweener_clip_shows_the_end_at_its_start_and_the_start_at_its_end()
    {
        using var host = new HeadlessHost();
        UITweenerTests.ProbeTween tween = Probe(new SceneObject("t"), 2f);
        var track = new UITweenerTrack();
        // The clip covers seconds 0 to 2 and runs backwards: at time 0 the factor is 1 - 0/2 = 1,
        // and at time 2 it is 1 - 2/2 = 0, which is also the finishing call.
        track.AddClip(new PlayTweener { m_playForwards = false }, 0, 2);
        var timeline = new TimelineDefinition("reveal");
        timeline.AddTrack(track);
        var hostTimeline = new SimpleTimelineHost();
        hostTimeline.Bindings[track] = tween;
        var playback = new TimelinePlayback(timeline, hostTimeline);
        playback.Begin();
        Assert.Equal(1f, tween.Shown, 5);
        Assert.False(tween.ShownFinished);
        playback.Advance(2);
        Assert.Equal(0f, tween.Shown, 5);
        Assert.True(tween.ShownFinished);
    }

    [Fact]
    public void UIPressTweeners_by_default_rest_at_the_start_play_forward_on_press_and_back_on_release()
    {
        using var host = new HeadlessHost();
        var target = new SceneObject("target");
        UITweenerTests.ProbeTween tween = Probe(target, 1f);
        var button = new SceneObject("button");
        // The button is inactive until its target is in the list, so the rest position on
        // activation reaches the tweener.
        button.SetActive(false);
        UIPressTweeners press = button.AddComponent<UIPressTweeners>();
        press.m_tweenedObjects.Add(target);
        button.SetActive(true);
        Assert.Equal(0f, tween.Shown);
        press.OnPointerDown(new PointerData(null));
        Assert.True(tween.Enabled);
        Assert.Equal(UITweener.Direction.Forward, tween.direction);
        press.OnPointerUp(new PointerData(null));
        Assert.Equal(UITweener.Direction.Reverse, tween.direction);
    }

    [Fact]
    public void WaitForTransactions_reports_a_long_wait_once_and_finishes_on_the_first_idle_frame()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.5f });
        ServerTransactionController transactions = new SceneObject("transactions").AddComponent<ServerTransactionController>();
        host.Step();
        // This transaction stays pending until it is cleared below, which keeps the action
        // waiting.
        new GenericServerTransactionLogic("slow").Submit(null);
        var reports = new List<string>();
        WaitForTransactions.g_logMethod = reports.Add;
        try
        {
            StateMachine machine = FsmRig.Run(new StateMachineBuilder("wait")
                .State("WAIT", s => s.Action<WaitForTransactions>(a => a.Set("m_finishEvent", "IDLE")).Transition("IDLE", "IDLE"))
                .State("IDLE").Build());
            // Fourteen frames of 0.5 s make 7 s of waiting, in which the long wait is reported
            // only once.
            host.Step(14);
            Assert.Equal(["WaitForTransactions enter", "WaitForTransactions longWait"], reports);
            transactions.ClearTransactions();
            host.Step();
            Assert.Equal("IDLE", machine.ActiveStateName);
            Assert.Equal("WaitForTransactions completeLater", reports[^1]);
            Assert.Equal(3, reports.Count);
        }
        finally
        {
            // The log method is static, so leaving it set would send reports from later tests into
            // this list.
            WaitForTransactions.g_logMethod = null;
        }
    }
}
