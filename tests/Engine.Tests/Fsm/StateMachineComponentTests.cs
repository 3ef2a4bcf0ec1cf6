/*
 * Exercises the StateMachine component inside a headless host: when it starts, how it pauses with
 * its object, how it is broadcast to, cloned, instantiated from a template and destroyed. Most
 * tests use the two-state Screen definition, whose ProbeAction entries in the static Calls list
 * reveal exactly which callbacks ran. Frames advance only through host.Step, so what happens
 * before a step is immediate and the rest belongs to the frame.
 */
using Kerbside.Engine.Fsm;
using Kerbside.Engine.Tests.Support;

namespace Kerbside.Engine.Tests.Fsm;

public class StateMachineComponentTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test begins with an empty
    /// list although Calls is static.
    /// </summary>
    public StateMachineComponentTests() => ProbeAction.Calls.Clear();

    /// <summary>
    /// OUT is the start state because it is declared first. Its Tag is bound to the title variable,
    /// so the recorded prefix shows which title was in force when the action ran; IN records a
    /// fixed "in".
    /// </summary>
    private static StateMachineDefinition Screen(string name = "Screen") => new StateMachineBuilder(name)
        .String("title")
        .State("OUT", s => s
            .Action<ProbeAction>(a => a.Bind("Tag", "title"))
            .Transition("ON_TRANSITION_IN", "IN"))
        .State("IN", s => s
            .Action<ProbeAction>(a => a.Set("Tag", "in"))
            .Transition("ON_TRANSITION_OUT", "OUT"))
        .GlobalTransition("ON_RESET", "OUT")
        .Build();

    [Fact]
    public void Machine_starts_when_its_object_is_first_activated()
    {
        using var host = new HeadlessHost();
        var screen = new SceneObject("Screen");
        screen.SetActive(false);
        var machine = screen.AddComponent<StateMachine>();
        machine.Definition = Screen();
        machine.Variables.SetString("title", "out");
        // Frames alone must not start a machine whose object is inactive.
        host.Step(2);
        Assert.False(machine.IsStarted);
        Assert.Equal("", machine.ActiveStateName);

        screen.SetActive(true);

        Assert.Equal("OUT", machine.ActiveStateName);
        // No step lies between SetActive and this check, so the start happens inside the
        // activation; the absence of "out.update" confirms that no frame has run.
        Assert.Equal(["out.enter"], ProbeAction.Calls);
    }

    [Fact]
    public void Definition_given_to_an_active_machine_starts_it_at_the_first_frame_with_the_variables_set_before()
    {
        using var host = new HeadlessHost();
        var machine = new SceneObject("Screen").AddComponent<StateMachine>();
        machine.Definition = Screen();
        machine.Variables.SetString("title", "configured");
        // On an active object, assigning the definition does not start the machine at once. That
        // delay is what leaves time to set variables before the first state is entered.
        Assert.False(machine.IsStarted);

        host.Step();

        // Entering and the first update both fall in the same frame.
        Assert.Equal(["configured.enter", "configured.update"], ProbeAction.Calls);
    }

    [Fact]
    public void Deactivating_pauses_the_machine_and_reactivating_resumes_it_in_the_same_state()
    {
        using var host = new HeadlessHost();
        var screen = new SceneObject("Screen");
        var machine = screen.AddComponent<StateMachine>();
        machine.Definition = Screen();
        machine.Variables.SetString("title", "out");
        host.Step();
        Assert.True(machine.SendEvent("ON_TRANSITION_IN"));
        // Drops the records of the start and the switch to IN, so the checks below see only what
        // pausing and resuming cause.
        ProbeAction.Calls.Clear();

        screen.SetActive(false);
        host.Step(3);
        Assert.True(machine.IsPaused);
        // A paused machine refuses events and returns false; the event is not kept for later, as
        // the state is still IN after resuming.
        Assert.False(machine.SendEvent("ON_TRANSITION_OUT"));
        Assert.Equal("IN", machine.ActiveStateName);
        Assert.Empty(ProbeAction.Calls);

        screen.SetActive(true);
        host.Step();

        Assert.False(machine.IsPaused);
        Assert.Equal("IN", machine.ActiveStateName);
        // A single update without "in.enter" shows that the state was resumed, not entered again.
        Assert.Equal(["in.update"], ProbeAction.Calls);
    }

    [Fact]
    public void Component_lists_event_names_and_sets_states_by_name()
    {
        using var host = new HeadlessHost();
        var machine = new SceneObject("Screen").AddComponent<StateMachine>();
        machine.Definition = Screen();

        // Works before any frame has run, so a caller need not wait for the machine's deferred
        // start.
        Assert.True(machine.SetState("IN"));

        Assert.Equal(["ON_TRANSITION_OUT"], machine.ActiveStateEventNames);
        Assert.Equal(["ON_RESET"], machine.GlobalEventNames);
        Assert.Equal("Screen", machine.MachineName);
    }

    [Fact]
    public void Broadcast_reaches_every_running_machine_and_counts_those_that_handled_it()
    {
        using var host = new HeadlessHost();
        var first = StateMachineTemplate.Create("First", Screen());
        var second = StateMachineTemplate.Create("Second", Screen());
        var other = StateMachineTemplate.Create("Other", new StateMachineBuilder("Other").State("IDLE").Build());
        var sleeping = StateMachineTemplate.Create("Sleeping", Screen());
        // Lets all four start first. An unstarted machine reports an empty state name, so the OUT
        // expected of the sleeping one below depends on this step.
        host.Step();
        sleeping.SetActive(false);

        var handled = StateMachine.BroadcastEvent("ON_TRANSITION_IN");

        // First and Second count. Other runs but has no transition for the event, and Sleeping is
        // inactive.
        Assert.Equal(2, handled);
        Assert.Equal("IN", first.GetComponent<StateMachine>()!.ActiveStateName);
        Assert.Equal("IN", second.GetComponent<StateMachine>()!.ActiveStateName);
        Assert.Equal("IDLE", other.GetComponent<StateMachine>()!.ActiveStateName);
        Assert.Equal("OUT", sleeping.GetComponent<StateMachine>()!.ActiveStateName);
    }

    [Fact]
    public void Template_objects_are_named_after_the_path_and_clones_run_their_own_machine()
    {
        using var host = new HeadlessHost();
        // Builder returns a function that creates the object when called; the object takes the
        // last part of the path, here "ShopFlow", as its name.
        var build = StateMachineTemplate.Builder("FEFlowFsms/ShopFlow", Screen("ShopFlow"));
        var original = build();
        host.Step();
        original.GetComponent<StateMachine>()!.SendEvent("ON_TRANSITION_IN");

        // Cloned while the original is in IN, yet the copy is expected in OUT: it runs the
        // definition from its start state and does not take over the progress of the original.
        var copy = SceneObject.Clone(original);
        host.Step();
        var copyMachine = copy.GetComponent<StateMachine>()!;

        Assert.Equal("ShopFlow", original.Name);
        Assert.NotSame(original.GetComponent<StateMachine>()!.Instance, copyMachine.Instance);
        Assert.Equal("OUT", copyMachine.ActiveStateName);
        Assert.Same(copy, copyMachine.Instance!.Owner);
        // Moves the copy to IN and back to OUT; if the two shared an instance, the original would
        // end in OUT as well.
        copyMachine.SendEvent("ON_TRANSITION_IN");
        copyMachine.SendEvent("ON_TRANSITION_OUT");
        Assert.Equal("IN", original.GetComponent<StateMachine>()!.ActiveStateName);
    }

    [Fact]
    public void Definition_registered_as_a_template_instantiates_as_a_running_machine()
    {
        using var host = new HeadlessHost();
        var flowRoot = new SceneObject("FlowController");
        // The callback runs on the new object before its machine starts, which is why the entry
        // below reads "garage.enter". The registration is disposed when the test ends.
        using var registered = StateMachineTemplate.Register("FEFlowFsms/GarageFlow", Screen("GarageFlow"), (o, machine) =>
        {
            machine.Variables.SetString("title", "garage");
            o.AddComponent<Tracer>();
        });

        var flow = Templates.Instantiate("FEFlowFsms/GarageFlow", parent: flowRoot.Transform)!;
        var machine = flow.GetComponent<StateMachine>()!;

        Assert.Equal("GarageFlow(Clone)", flow.Name);
        Assert.NotNull(flow.GetComponent<Tracer>());
        Assert.Equal("OUT", machine.ActiveStateName);
        Assert.Equal(["garage.enter"], ProbeAction.Calls);
        Assert.True(machine.SendEvent("ON_TRANSITION_IN"));
    }

    [Fact]
    public void Routine_started_by_an_action_ends_when_its_state_is_left()
    {
        using var host = new HeadlessHost();
        // Ticks is static and keeps its value between tests, so it is reset here.
        RoutineAction.Ticks = 0;
        var machine = new SceneObject("Counter").AddComponent<StateMachine>();
        machine.Definition = new StateMachineBuilder("Counter")
            .State("COUNT", s => s.Action<RoutineAction>().Transition("STOP", "IDLE"))
            .State("IDLE")
            .Build();
        host.Step(3);
        var counted = RoutineAction.Ticks;
        // A lower bound, because the routine may also tick at the moment it is started, outside
        // the three frames.
        Assert.True(counted >= 3);

        machine.SendEvent("STOP");
        host.Step(3);

        Assert.Equal(counted, RoutineAction.Ticks);
    }

    [Fact]
    public void Destroying_the_object_exits_the_running_actions()
    {
        using var host = new HeadlessHost();
        var o = StateMachineTemplate.Create("Doomed", Screen());
        host.Step();
        ProbeAction.Calls.Clear();

        SceneObject.Destroy(o);
        host.Step();

        // The title is never set in this test, so nothing stands before ".exit".
        Assert.Equal([".exit"], ProbeAction.Calls);
    }
}
