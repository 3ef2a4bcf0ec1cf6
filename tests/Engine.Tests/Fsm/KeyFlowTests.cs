/*
 * Runs a menu-like machine in a headless host and moves it only by simulated key taps.
 * SendEventOnKey turns a tap into an event for the StateMachine beside it, and CountFrames shows
 * through a shared variable how many updates the current state has had.
 */
using Kerbside.Engine.Fsm;

namespace Kerbside.Engine.Tests.Fsm;

/// <summary>A three-screen flow driven by key presses, the way buttons drive the game's flows.</summary>
public class KeyFlowTests
{
    /// <summary>Turns a key press into an event for the machine on the same object.</summary>
    private sealed class SendEventOnKey : Component
    {
        public Key Key { get; set; }

        public string EventName { get; set; } = "";

        protected override void OnFrame()
        {
            // Does nothing when the object has no StateMachine; an event that the active state
            // does not handle is not reported here either.
            if (Input.KeyDown(Key)) GetComponent<StateMachine>()?.SendEvent(EventName);
        }
    }

    /// <summary>Counts how long its state has been shown, in frames, into an int variable.</summary>
    public sealed class CountFrames : StateMachineAction
    {
        [RequiredParameter]
        public Parameter<int> Frames = new();

        /// <summary>
        /// Resetting on entry lets all three states share one variable: each count starts again at
        /// 0.
        /// </summary>
        protected override void OnEnter() => Frames.Value = 0;

        protected override void OnUpdate() => Frames.Value++;
    }

    [Fact]
    public void Three_state_flow_moves_on_key_presses_and_back()
    {
        using var host = new HeadlessHost();
        var definition = new StateMachineBuilder("MenuFlow")
            .Int("frames")
            .State("TITLE", s => s.Action<CountFrames>(a => a.Bind("Frames", "frames")).Transition("ON_CLICK", "GARAGE"))
            .State("GARAGE", s => s.Action<CountFrames>(a => a.Bind("Frames", "frames")).Transition("ON_CLICK", "DRIVE"))
            .State("DRIVE", s => s.Action<CountFrames>(a => a.Bind("Frames", "frames")))
            .GlobalTransition("ON_BACK", "TITLE")
            .Build();
        Assert.Empty(definition.Problems);
        var menu = StateMachineTemplate.Create("Menu", definition);
        var next = menu.AddComponent<SendEventOnKey>();
        next.Key = Key.Enter;
        next.EventName = "ON_CLICK";
        // A second component of the same type on the same object, so each key keeps its own event.
        var back = menu.AddComponent<SendEventOnKey>();
        back.Key = Key.Escape;
        back.EventName = "ON_BACK";
        var machine = menu.GetComponent<StateMachine>()!;
        host.Step(3);
        Assert.Equal("TITLE", machine.ActiveStateName);

        host.Input.Tap(Key.Enter);
        host.Step();
        Assert.Equal("GARAGE", machine.ActiveStateName);
        host.Step(4);
        // Four steps after the switch give 4, not 5, so the frame that entered GARAGE added no
        // update to its count.
        Assert.Equal(4, machine.Variables.GetInt("frames"));

        host.Input.Tap(Key.Enter);
        host.Step();
        Assert.Equal("DRIVE", machine.ActiveStateName);

        // DRIVE has no transition of its own; the global ON_BACK transition is what leads back to
        // TITLE.
        host.Input.Tap(Key.Escape);
        host.Step();
        Assert.Equal("TITLE", machine.ActiveStateName);
    }
}
