/*
 * Runs the state machine actions that change or wait for screens, and the component that turns the
 * back key into a flow event. Start gives the screen tests a settled rig with Old on the game
 * stack; each then runs a small machine and steps frames of 0.1 s, comparing the screen stacks
 * with the active state. Screen changes are first pending, called dirty here, and reach the real
 * stack over later frames, so tests often ask about both. The back key test builds its own host
 * and flows.
 */
using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using Kerbside.TestSupport;
using KV;
using KVGUI;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public class ScreenActionTests
{
    /// <summary>
    /// Pushes Old and steps until it is in place, so that no pending change is left to disturb a
    /// test. The caller owns the host and has to dispose it.
    /// </summary>
    private static (HeadlessHost Host, ScreenRig Rig) Start()
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        ScreenRig rig = ScreenRig.Build(["game", "wipe"], ("Wipe", ["lw"], false), ("Old", ["lo"], false), ("A", ["la"], false), ("B", ["lb"], false));
        host.Step();
        rig.Manager.PushScreen("Old", "game");
        host.Step();
        rig.Take();
        return (host, rig);
    }

    /// <summary>
    /// The stack name must be one the rig was built with, as a missing stack is not handled here.
    /// </summary>
    private static string[] Names(ScreenRig rig, string stack) => rig.Manager.GetScreenStack(stack)!.Select(s => s.Name).ToArray();

    [Fact]
    public void The_wipe_covers_the_stack_change_and_stays_while_the_backend_is_busy()
    {
        var (host, rig) = Start();
        using (host)
        {
            // A queued transaction that cannot be sent keeps the controller busy for as long as
            // the test needs.
            ServerTransactionController transactions = new SceneObject("transactions").AddComponent<ServerTransactionController>();
            host.Step();
            new GenericServerTransactionLogic("slow").Submit(null);     // no connection: it waits in the queue
            Assert.True(transactions.IsBusy(false));

            StateMachine machine = FsmRig.Run(new StateMachineBuilder("wipe")
                .State("WIPE", s => s.Action<SetScreenStackWithFullscreenWipe>(a => a.Set("m_wipeName", "Wipe").Set("m_screenStack", new[] { "A", "B" })).OnFinished("DONE"))
                .State("DONE").Build());
            // Entering the state only asks for the wipe: it is pending, and the old screen is
            // still on the game stack.
            Assert.Equal(["Old"], Names(rig, "game"));
            Assert.True(rig.Manager.IsScreenOnStack("Wipe", includeDirty: true));

            host.Step(3);
            Assert.Equal(["A", "B"], Names(rig, "game"));
            Assert.Equal(["Wipe"], Names(rig, "wipe"));
            // The stacks have already changed, so for these two seconds only the busy backend
            // holds the wipe and the state.
            host.Step(20);
            Assert.Equal(["Wipe"], Names(rig, "wipe"));
            Assert.Equal("WIPE", machine.ActiveStateName);

            transactions.ClearTransactions();
            host.Step();
            // The removal is pending one frame after the queue empties. The wipe leaves the real
            // stack, and the state finishes, only in the frames that follow.
            Assert.False(rig.Manager.IsScreenOnDirtyStack("Wipe"));
            host.Step(3);
            Assert.Empty(Names(rig, "wipe"));
            Assert.Equal("DONE", machine.ActiveStateName);
            Assert.Equal(["A", "B"], Names(rig, "game"));
        }
    }

    [Fact]
    public void ShowScreenDuringState_keeps_its_screen_for_the_minimum_real_time_and_until_the_others_finish()
    {
        var (host, rig) = Start();
        using (host)
        {
            // The other action is done after a frame, so from then on just the minimum time keeps
            // the state open.
            StateMachine machine = FsmRig.Run(new StateMachineBuilder("show")
                .State("LOAD", s => s.Action<WaitFrames>(a => a.Set("m_frames", 1)).Action<ShowScreenDuringState>(a => a.Set("m_screenName", "A")).OnFinished("DONE"))
                .State("DONE").Build());
            host.Step(2);
            Assert.True(rig.Manager.IsScreenOnStack("A", false));     // the other action is done, the half second is not
            host.Step(2);
            Assert.Equal("LOAD", machine.ActiveStateName);       // 0.4 s of real time
            // Six frames make 0.6 s, past the half second, so the state may finish. The screen
            // itself goes with the next frame.
            host.Step(2);
            Assert.Equal("DONE", machine.ActiveStateName);
            host.Step();
            Assert.False(rig.Manager.IsScreenOnStack("A", true));
        }
    }

    [Fact]
    public void ShowScreenDuringState_after_actions_done_on_entry_never_shows_and_leaving_early_removes_the_screen()
    {
        var (host, rig) = Start();
        using (host)
        {
            // With no frame count set, the wait is over on entry. It stands before the show
            // action, which then finds nothing left to wait for, and the machine reaches DONE
            // inside Run.
            StateMachine quick = FsmRig.Run(new StateMachineBuilder("quick")
                .State("LOAD", s => s.Action<WaitFrames>().Action<ShowScreenDuringState>(a => a.Set("m_screenName", "A")).OnFinished("DONE"))
                .State("DONE").Build());
            Assert.Equal("DONE", quick.ActiveStateName);
            Assert.False(rig.Manager.IsScreenOnStack("A", true));

            // The wait of 100 frames keeps the state open, so only the event can end it.
            StateMachine left = FsmRig.Run(new StateMachineBuilder("left")
                .State("LOAD", s => s.Action<WaitFrames>(a => a.Set("m_frames", 100)).Action<ShowScreenDuringState>(a => a.Set("m_screenName", "B")).Transition("ON_BACK", "DONE"))
                .State("DONE").Build());
            host.Step();
            Assert.True(rig.Manager.IsScreenOnStack("B", false));
            left.SendEvent("ON_BACK");
            // No frame is stepped after the event: leaving the state must request the removal
            // itself, or the screen would stay up with nobody to take it down.
            Assert.False(rig.Manager.IsScreenOnDirtyStack("B"));
        }
    }

    [Fact]
    public void WaitForScreenTransitions_fires_during_entry_when_nothing_moves_and_after_the_change_otherwise()
    {
        var (host, rig) = Start();
        using (host)
        {
            var definition = new StateMachineBuilder("wait")
                .State("WAIT", s => s.Action<WaitForScreenTransitions>(a => a.Set("m_finishEvent", "GO")).Transition("GO", "NEXT"))
                .State("NEXT").Build();
            // Nothing is moving, so the event fires while the state is being entered and the
            // machine is past WAIT before a frame runs.
            Assert.Equal("NEXT", FsmRig.Run(definition).ActiveStateName);

            // No step follows the push, so the change is only pending when the machine starts.
            // That must already count as a transition.
            rig.Manager.PushScreen("A", "game");
            StateMachine later = FsmRig.Run(definition);
            Assert.Equal("WAIT", later.ActiveStateName);
            host.Step(3);
            Assert.Equal("NEXT", later.ActiveStateName);
        }
    }

    [Fact]
    public void The_back_key_reaches_the_screens_flow_stack_or_the_primary_one_and_a_disabled_sender_ignores_it()
    {
        using var host = new HeadlessHost();
        FlowRig flow = FlowRig.Begin();
        flow.Add("MainFlow", FlowRig.Graph("Main", "IDLE", "SHOP"), FEFlowFsm.eType.Primary, "game");
        flow.Add("OverlayFlow", FlowRig.Graph("Overlay", "HIDDEN", "SHOWN"), FEFlowFsm.eType.Secondary, "overlay");
        flow.Activate();
        host.Step();
        // Both flows leave their first state, so that a back event has a visible effect: SHOP
        // returns to IDLE and SHOWN to HIDDEN.
        flow.Controller.SetState("SHOP", "game");
        flow.Controller.SetState("SHOWN", "overlay");

        var screenObject = new SceneObject("Popup");
        FEScreen screen = screenObject.AddComponent<FEScreen>();
        screen.StackName = "overlay";
        var button = new SceneObject("back");
        // The button finds its flow stack through the screen above it in the hierarchy; without
        // this parent it would act like the loose one.
        button.Transform.SetParent(screenObject.Transform, false);
        SendFlowEventOnBackButton onScreen = button.AddComponent<SendFlowEventOnBackButton>();
        SendFlowEventOnBackButton loose = new SceneObject("loose").AddComponent<SendFlowEventOnBackButton>();

        onScreen.Enabled = false;
        button.SendMessage("OnBackButton");
        Assert.Equal("SHOWN", flow.Controller.GetCurrentStateName("overlay"));
        onScreen.Enabled = true;
        button.SendMessage("OnBackButton");
        Assert.Equal("HIDDEN", flow.Controller.GetCurrentStateName("overlay"));
        // The primary flow has not moved, so the event went to the screen's own stack alone.
        Assert.Equal("SHOP", flow.Controller.GetCurrentStateName("game"));

        // With no screen above it, the sender falls back to the primary flow.
        loose.SceneObject.SendMessage("OnBackButton");
        Assert.Equal("IDLE", flow.Controller.GetCurrentStateName("game"));
    }
}
