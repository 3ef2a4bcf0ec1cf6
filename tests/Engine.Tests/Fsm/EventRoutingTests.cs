/*
 * Checks which transition an event takes, what the caller is told, and when a machine refuses to
 * move. Most tests share the Flow machine, whose active state is asked first and whose global
 * transitions come second. The others build small definitions of their own for machines that are
 * idle or paused, for a missing target and for states that pass control round in a circle.
 */
using Kerbside.Engine.Fsm;
using Kerbside.Engine.Tests.Support;

namespace Kerbside.Engine.Tests.Fsm;

public class EventRoutingTests
{
    /// <summary>
    /// Returns a started machine resting in OUT, the first state declared. ON_RESET is declared
    /// twice with different targets, on OUT leading to OUT and globally leading to IN, so the
    /// resulting state reveals which of the two was taken.
    /// </summary>
    private static StateMachineInstance Flow()
    {
        var definition = new StateMachineBuilder("Flow")
            .State("OUT", s => s.Transition("ON_TRANSITION_IN", "IN").Transition("ON_RESET", "OUT"))
            .State("IN", s => s.Transition("ON_TRANSITION_OUT", "OUT"))
            .State("SHOP")
            .GlobalTransition("ON_SHOP", "SHOP")
            .GlobalTransition("ON_RESET", "IN")
            .Build();
        var machine = new StateMachineInstance(definition);
        machine.Start();
        return machine;
    }

    [Theory]
    [InlineData("OUT", "ON_TRANSITION_IN", true, "IN")]      // the active state's own transition
    [InlineData("OUT", "ON_TRANSITION_OUT", false, "OUT")]   // another state's transition is not taken
    [InlineData("OUT", "ON_SHOP", true, "SHOP")]             // global transition from anywhere
    [InlineData("IN", "ON_SHOP", true, "SHOP")]
    [InlineData("OUT", "ON_RESET", true, "OUT")]             // the state's transition wins over the global one
    [InlineData("IN", "ON_RESET", true, "IN")]               // no state transition: the global one
    [InlineData("IN", "NOBODY_LISTENS", false, "IN")]
    [InlineData("IN", "on_transition_out", false, "IN")]     // names are case-sensitive
    public void Event_is_routed_by_state_then_global_and_reports_handled(string from, string eventName, bool handled, string after)
    {
        var machine = Flow();
        // Moves straight to the state under test without needing a transition that leads there.
        Assert.True(machine.SetState(from));

        // Asked before the event is sent, because sending may change the active state and with it
        // the answer. Asking must not move the machine.
        Assert.Equal(handled, machine.HandlesEvent(eventName));
        Assert.Equal(handled, machine.SendEvent(eventName));
        Assert.Equal(after, machine.ActiveStateName);
    }

    [Fact]
    public void Event_names_list_the_active_state_and_the_global_transitions()
    {
        var machine = Flow();

        Assert.Equal(["ON_TRANSITION_IN", "ON_RESET"], machine.ActiveStateEventNames);
        // A name shared with the active state is still listed here; both lists keep the order of
        // declaration.
        Assert.Equal(["ON_SHOP", "ON_RESET"], machine.GlobalEventNames);
        machine.SendEvent("ON_SHOP");
        // The list follows the active state, and SHOP declares no transitions of its own.
        Assert.Empty(machine.ActiveStateEventNames);
    }

    [Fact]
    public void Set_state_by_name_moves_there_and_refuses_unknown_names()
    {
        var machine = Flow();

        Assert.True(machine.SetState("SHOP"));
        Assert.Equal("SHOP", machine.ActiveStateName);
        Assert.False(machine.SetState("NOWHERE"));
        // A refused move leaves the machine where it was.
        Assert.Equal("SHOP", machine.ActiveStateName);
    }

    [Fact]
    public void Machine_that_has_not_started_or_is_paused_takes_no_events()
    {
        var definition = new StateMachineBuilder("Idle")
            .State("A", s => s.Transition("GO", "B")).State("B").Build();
        var machine = new StateMachineInstance(definition);

        Assert.Equal("", machine.ActiveStateName);
        // The transition exists, but before Start there is no active state to take it from.
        Assert.False(machine.SendEvent("GO"));

        machine.Start();
        machine.Pause();
        Assert.False(machine.SendEvent("GO"));
        // Pausing blocks direct moves as well as events.
        Assert.False(machine.SetState("B"));
        Assert.Equal("A", machine.ActiveStateName);

        machine.Resume();
        // This succeeds only because the machine is still in A: had the event sent during the
        // pause been kept and replayed on resuming, B would be active and would not handle GO.
        Assert.True(machine.SendEvent("GO"));
        Assert.Equal("B", machine.ActiveStateName);
    }

    [ExpectsLog("unknown state 'MISSING'")]
    [Fact]
    public void Transition_to_a_missing_state_counts_as_handled_but_stays_and_logs()
    {
        using var log = new LogCapture();
        // Build accepts a target that does not exist; the problem only shows when the transition
        // is taken.
        var definition = new StateMachineBuilder("Broken")
            .State("A", s => s.Transition("GO", "MISSING")).Build();
        var machine = new StateMachineInstance(definition);
        machine.Start();

        // True means that a transition matched the event, not that the state changed.
        Assert.True(machine.SendEvent("GO"));
        Assert.Equal("A", machine.ActiveStateName);
        Assert.Contains(log.Failures, m => m.Message.Contains("unknown state 'MISSING'", StringComparison.Ordinal));
    }

    [ExpectsLog("transitions in one step")]
    [Fact]
    public void States_handing_on_to_each_other_at_once_stop_after_the_step_limit()
    {
        using var log = new LogCapture();
        var definition = new StateMachineBuilder("Spin")
            .State("A", s => s.OnFinished("B"))
            .State("B", s => s.OnFinished("A"))
            .Build();
        var machine = new StateMachineInstance(definition);

        // Neither state has actions, so each counts as finished as soon as it is entered and hands
        // on to the other. The whole chain runs inside this call, which returns only because of
        // the limit.
        machine.Start();

        Assert.Contains(log.Failures, m => m.Message.Contains("more than 100 transitions", StringComparison.Ordinal));
        // Reaching the limit ends the step, not the machine.
        Assert.True(machine.IsRunning);
    }
}
