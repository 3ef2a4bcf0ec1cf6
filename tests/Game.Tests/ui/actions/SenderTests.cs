/*
 * Runs small state machines on headless scene objects and checks that UI messages reach them as
 * events. Each test builds a machine whose transitions accept only the expected events, adds the
 * sender components, sends a message by name and then reads the active state. The headless host
 * has to exist before any scene object is built.
 */
using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public class SenderTests
{
    [Fact]
    public void A_click_reaches_the_machine_above_and_the_back_key_clicks_only_while_enabled()
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject("panel");
        StateMachine machine = FsmRig.Run(new StateMachineBuilder("clicks").Int("n")
            .State("IDLE", s => s.Transition("ON_CLICK", "CLICKED"))
            .State("CLICKED", s => s.Transition("ON_CLICK", "IDLE"))
            .Build(), panel);
        var buttonObject = new SceneObject("button");
        buttonObject.Transform.SetParent(panel.Transform, false);
        buttonObject.AddComponent<Button>();
        buttonObject.AddComponent<SendFsmEventOnClick>();
        SendClickOnBackButton back = buttonObject.AddComponent<SendClickOnBackButton>();
        host.Step();

        // The first click moves IDLE to CLICKED. A second event would move the machine back to
        // IDLE, so staying in CLICKED shows that the disabled component sent nothing.
        buttonObject.SendMessage("OnBackButton");
        Assert.Equal("CLICKED", machine.ActiveStateName);
        back.Enabled = false;
        buttonObject.SendMessage("OnBackButton");
        Assert.Equal("CLICKED", machine.ActiveStateName);
    }

    [Fact]
    public void Screen_messages_become_events_of_the_machine_beside_them()
    {
        using var host = new HeadlessHost();
        var screen = new SceneObject("screen");
        StateMachine machine = FsmRig.Run(new StateMachineBuilder("screen")
            .State("OUT", s => s.Transition("ON_TRANSITION_IN_STARTED", "COMING"))
            .State("COMING", s => s.Transition("ON_FOCUS", "FOCUSED"))
            .State("FOCUSED").Build(), screen);
        screen.AddComponent<SendScreenTransitionEvents>();
        // The order matters: ON_FOCUS has a transition only in COMING, so FOCUSED proves that both
        // events arrived, one after the other.
        screen.SendMessage("OnTransitionInStarted", screen);
        screen.SendMessage("OnFocus");
        Assert.Equal("FOCUSED", machine.ActiveStateName);
    }
}
