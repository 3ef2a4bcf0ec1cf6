/*
 * Covers the two ways in which a faulty state machine is reported. Faults in the definition's
 * content, such as unknown states or variables, are collected in Problems and logged by Build,
 * while misuse of the builder throws ArgumentException at the call. Two small actions supply
 * ErrorCheck results, one of which changes once an owner exists.
 */
using Kerbside.Engine.Fsm;
using Kerbside.Engine.Tests.Support;

namespace Kerbside.Engine.Tests.Fsm;

public class ValidationTests
{
    private sealed class NeedsOwner : StateMachineAction
    {
        /// <summary>
        /// Reports a problem only when an owner is present, so its message proves that the check
        /// ran again after Build, where Owner is null.
        /// </summary>
        public override string ErrorCheck() => Owner is null ? "" : "never";
    }

    public sealed class SaysWhatIsWrong : StateMachineAction
    {
        public string Screen = "";

        public override string ErrorCheck() => Screen.Length == 0 ? "No screen named" : "";
    }

    [ExpectsLog("State machine 'Faulty'")]
    [Fact]
    public void Problems_of_a_definition_are_reported_when_it_is_built()
    {
        // Must exist before Build, which does the logging.
        using var log = new LogCapture();
        var definition = new StateMachineBuilder("Faulty")
            .Int("count")
            .State("START", s => s
                .Transition("GO", "NOWHERE")
                .Action<CopyAction>(a => a.Bind("IntIn", "missing").Bind("FloatIn", "count"))
                .Action<SaysWhatIsWrong>())
            .State("ISLAND")
            .GlobalTransition("RESET", "LOST")
            .Build();

        // The order is part of the check: global transitions, then each state's transitions and
        // actions, then reachability. Actions are numbered from 1. A Float parameter cannot be
        // bound to an Int variable, although a fixed int value is widened.
        Assert.Equal(
        [
            "Global transition on 'RESET' goes to unknown state 'LOST'",
            "State 'START': transition on 'GO' goes to unknown state 'NOWHERE'",
            "State 'START', action 1 (CopyAction): parameter 'IntIn' uses unknown variable 'missing'",
            "State 'START', action 1 (CopyAction): parameter 'FloatIn' (Single) cannot use the Int variable 'count'",
            "State 'START', action 1 (CopyAction): required parameter 'Label' is not set",
            "State 'START', action 2 (SaysWhatIsWrong): No screen named",
            "State 'ISLAND' cannot be reached from the start state 'START'",
        ], definition.Problems);
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Message == "State machine 'Faulty': State 'START': transition on 'GO' goes to unknown state 'NOWHERE'");
        // An unreachable state is only a warning, unlike a transition to a state that does not
        // exist.
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Message.Contains("'ISLAND' cannot be reached", StringComparison.Ordinal));
    }

    [Fact]
    public void States_reached_only_through_global_transitions_count_as_reachable()
    {
        // Nothing leads out of A. B is reached through the global transition and C only through B,
        // so reachability has to be followed onwards from global targets.
        var definition = new StateMachineBuilder("Global")
            .State("A").State("B", s => s.Transition("ON", "C")).State("C")
            .GlobalTransition("TO_B", "B")
            .Build();

        Assert.Empty(definition.Problems);
    }

    [Fact]
    public void Mistakes_in_the_building_code_throw_at_once()
    {
        var builder = new StateMachineBuilder("Code").State("A");

        // The same builder serves every check, so each later one uses a new state name; a repeated
        // name would throw by itself and hide what is being tested.
        Assert.Throws<ArgumentException>(() => builder.State("A"));
        Assert.Throws<ArgumentException>(() => builder.Int("x").Float("x"));
        Assert.Throws<ArgumentException>(() => builder.State("B", s => s.Action<ProbeAction>(a => a.Set("NoSuchParameter", 1))));
        Assert.Throws<ArgumentException>(() => builder.State("C", s => s.Action<ProbeAction>(a => a.Set("FinishAfterUpdates", 1.5))));
        Assert.Throws<ArgumentException>(() => builder.State("D", s => s.Action(typeof(string))));
    }

    [Fact]
    public void Action_checks_run_again_once_the_machine_has_an_owner()
    {
        var definition = new StateMachineBuilder("Owned").State("A", s => s.Action<NeedsOwner>()).Build();
        Assert.Empty(definition.Problems);

        var machine = new StateMachineInstance(definition, new SceneObject("Owner"));

        // Messages take the form machine / state / action, followed by the text from ErrorCheck.
        Assert.Equal(["Owned / A / NeedsOwner: never"], machine.CheckActions());
    }
}
