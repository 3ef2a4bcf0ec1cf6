/*
 * Checks the order in which a state machine enters, updates and exits the actions of its states.
 * Each test builds a small definition, drives an instance by calling Start and Update directly,
 * and compares the calls that the probe actions record in one shared static list. The probes'
 * settings make them finish, send an event or throw at a chosen moment. No host is needed, as each
 * Update call stands for one frame.
 */
using Kerbside.Engine.Fsm;
using Kerbside.Engine.Tests.Support;

namespace Kerbside.Engine.Tests.Fsm;

public class ActionOrderTests
{
    /// <summary>
    /// The list is static and outlives each test, while xUnit creates the class anew for every
    /// test, so clearing it here keeps tests from seeing each other's calls.
    /// </summary>
    public ActionOrderTests() => ProbeAction.Calls.Clear();

    [Fact]
    public void Transition_in_an_update_exits_the_old_state_and_enters_the_new_one_in_the_same_frame()
    {
        var definition = new StateMachineBuilder("Order")
            .State("A", s => s
                .Action<ProbeAction>(a => a.Set("Tag", "a1").Set("FinishOnEnter", true))
                .Action<ProbeAction>(a => a.Set("Tag", "a2").Set("SendOnUpdate", "NEXT"))
                .Action<ProbeAction>(a => a.Set("Tag", "a3"))
                .Transition("NEXT", "B"))
            .State("B", s => s
                .Action<ProbeAction>(a => a.Set("Tag", "b1"))
                .Action<ProbeAction>(a => a.Set("Tag", "b2").Enabled(false))
                .Action<ProbeAction>(a => a.Set("Tag", "b3")))
            .Build();
        var machine = new StateMachineInstance(definition);

        machine.Start();
        Assert.Equal(["a1.enter", "a2.enter", "a3.enter"], ProbeAction.Calls);

        // Cleared between phases so that each assertion covers a single call on the machine.
        ProbeAction.Calls.Clear();
        machine.Update();
        // a1 finished on entry and gets no update; a3 is not updated after a2 moved the machine;
        // every action entered in the visit is exited, finished or not; b2 is inactive.
        Assert.Equal(["a2.update", "a1.exit", "a2.exit", "a3.exit", "b1.enter", "b3.enter"], ProbeAction.Calls);
        Assert.Equal("B", machine.ActiveStateName);

        ProbeAction.Calls.Clear();
        machine.Update();
        // B's actions were entered during the previous Update but not updated in it; their first
        // update comes one call later.
        Assert.Equal(["b1.update", "b3.update"], ProbeAction.Calls);
    }

    [Fact]
    public void Event_sent_on_entry_skips_the_rest_of_the_state()
    {
        var definition = new StateMachineBuilder("Skip")
            .State("A", s => s
                .Action<ProbeAction>(a => a.Set("Tag", "a1").Set("SendOnEnter", "NEXT"))
                .Action<ProbeAction>(a => a.Set("Tag", "a2"))
                .Transition("NEXT", "B"))
            .State("B", s => s.Action<ProbeAction>(a => a.Set("Tag", "b1")))
            .Build();
        var machine = new StateMachineInstance(definition);

        machine.Start();

        // The event is acted on before a2 is reached. Having never been entered, a2 gets no exit
        // either, and B is entered within the same Start.
        Assert.Equal(["a1.enter", "a1.exit", "b1.enter"], ProbeAction.Calls);
    }

    [Fact]
    public void State_whose_actions_all_finish_takes_its_finished_transition_once()
    {
        var definition = new StateMachineBuilder("Finish")
            .State("WAIT", s => s
                .Action<ProbeAction>(a => a.Set("Tag", "quick").Set("FinishOnEnter", true))
                .Action<ProbeAction>(a => a.Set("Tag", "slow").Set("FinishAfterUpdates", 2))
                .OnFinished("DONE"))
            .State("DONE", s => s.Action<ProbeAction>(a => a.Set("Tag", "done")))
            .Build();
        var machine = new StateMachineInstance(definition);
        machine.Start();

        // After this update quick has long finished and slow has had one of its two updates, so
        // the state has to stay.
        machine.Update();
        Assert.Equal("WAIT", machine.ActiveStateName);
        Assert.Single(machine.ActiveState!.RunningActions);
        // Actions[1] is slow, the only one still running, so leaving it out leaves none; leaving
        // out quick instead still finds slow.
        Assert.False(machine.ActiveState.AnyRunningExcept(machine.ActiveState.Actions[1]));
        Assert.True(machine.ActiveState.AnyRunningExcept(machine.ActiveState.Actions[0]));
        // The second update finishes slow, and with it the state, so DONE is entered inside this
        // same call. Both exits wait until the state is left, though quick finished on entry.
        machine.Update();

        Assert.Equal("DONE", machine.ActiveStateName);
        Assert.Equal(["quick.enter", "slow.enter", "slow.update", "slow.update", "quick.exit", "slow.exit", "done.enter"], ProbeAction.Calls);
    }

    [Fact]
    public void Re_entering_a_state_runs_its_actions_afresh()
    {
        // The state has no finished transition, so the machine rests in A once its only action is
        // done and waits for the event.
        var definition = new StateMachineBuilder("Again")
            .State("A", s => s.Action<ProbeAction>(a => a.Set("Tag", "a").Set("FinishAfterUpdates", 1)).Transition("AGAIN", "A"))
            .Build();
        var machine = new StateMachineInstance(definition);
        machine.Start();
        machine.Update();
        Assert.False(machine.ActiveState!.Actions[0].IsRunning);

        machine.SendEvent("AGAIN");
        machine.Update();

        // The second a.update proves the reset: an action still marked finished from the first
        // visit would get none.
        Assert.Equal(["a.enter", "a.update", "a.exit", "a.enter", "a.update"], ProbeAction.Calls);
    }

    [ExpectsLog("probe broke")]
    [Fact]
    public void Action_that_throws_is_logged_and_counts_as_finished()
    {
        using var log = new LogCapture();
        var definition = new StateMachineBuilder("Throws")
            .State("A", s => s.Action<ProbeAction>(a => a.Set("Tag", "bad").Set("ThrowOnUpdate", true)).OnFinished("B"))
            .State("B")
            .Build();
        var machine = new StateMachineInstance(definition);
        machine.Start();

        // The exception must not escape this call. The action counts as finished, and as it is the
        // only one, the state takes its finished transition to B at once.
        machine.Update();

        // The message leads with machine, state and action type, so a failure can be traced to its
        // place in the definition.
        Assert.Contains(log.Failures, m => m.Message.Contains("Throws / A / ProbeAction: Update failed", StringComparison.Ordinal));
        Assert.Equal("B", machine.ActiveStateName);
    }

    [Fact]
    public void Paused_machine_gets_no_updates_and_resumes_where_it_was()
    {
        var definition = new StateMachineBuilder("Pause")
            .State("A", s => s.Action<ProbeAction>(a => a.Set("Tag", "a")))
            .Build();
        var machine = new StateMachineInstance(definition);
        machine.Start();

        machine.Pause();
        machine.Update();
        machine.Resume();
        machine.Update();

        // Only one update is recorded: the one asked for during the pause is dropped, not made up
        // later, and resuming does not enter the state again.
        Assert.Equal(["a.enter", "a.update"], ProbeAction.Calls);
    }

    [Fact]
    public void Stop_exits_the_running_actions()
    {
        var definition = new StateMachineBuilder("Stop")
            .State("A", s => s.Action<ProbeAction>(a => a.Set("Tag", "a")))
            .Build();
        var machine = new StateMachineInstance(definition);
        machine.Start();

        machine.Stop();

        Assert.Equal(["a.enter", "a.exit"], ProbeAction.Calls);
        Assert.False(machine.IsStarted);
        // A stopped machine has no active state and reports an empty name, not the last state it
        // was in.
        Assert.Equal("", machine.ActiveStateName);
    }
}
