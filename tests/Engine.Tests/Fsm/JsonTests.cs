/*
 * Checks that a state machine definition survives being written to JSON and read back, and that
 * unreadable JSON yields null plus a log entry instead of an exception. Sample builds the shared
 * definition that the round-trip and snapshot tests write through StateMachineJson. The snapshot
 * test goes through a started StateMachineInstance, whose saved variables become the initial
 * values of the definition read back.
 */
using System.Drawing;
using System.Numerics;
using Kerbside.Engine.Fsm;
using Kerbside.Engine.Tests.Support;

namespace Kerbside.Engine.Tests.Fsm;

public class JsonTests
{
    /// <summary>
    /// OUT is declared before IN while StartState names IN, so a reader that simply took the first
    /// state as the start would be caught. The second action is disabled and mixes bound and fixed
    /// settings for the same reason.
    /// </summary>
    private static StateMachineDefinition Sample() => new StateMachineBuilder("Sample")
        .Bool("b", true).Int("i", -3).Float("f", 0.1f).String("s", "text \"quoted\"").Colour("c", new Colour(0.5f, 0.25f, 1, 1))
        .Vector2("v2", new Vector2(1, 2)).Vector3("v3", new Vector3(1, 2, 3)).Quaternion("q", new Quaternion(0, 0, 0.6f, 0.8f))
        .Rect("r", new RectangleF(0, 0, 1920, 1080)).Event("e", "ON_DONE").StringArray("arr", "x", "y")
        .SceneObject("go").Object("o").Material("m").Texture("t")
        .StartState("IN")
        .State("OUT", s => s.Transition("ON_TRANSITION_IN", "IN"))
        .State("IN", s => s
            .Action<ProbeAction>(a => a.Set("Tag", "in").Set("FinishAfterUpdates", 2).Named("Wait two frames").EveryFrame())
            .Action<CopyAction>(a => a.Set("Label", "copy").Bind("IntIn", "i").Set("FloatIn", 2.5f).Set("ArrayIn", new[] { "p" }).Enabled(false))
            .Transition("ON_TRANSITION_OUT", "OUT")
            .OnFinished("OUT"))
        .GlobalTransition("ON_RESET", "OUT")
        .Build();

    [Fact]
    public void Definition_round_trips_through_json()
    {
        var original = Sample();

        var json = StateMachineJson.Write(original);
        var read = StateMachineJson.Read(json, "test");

        Assert.NotNull(read);
        // Equal text only shows that writing is stable: a detail the writer left out would be
        // missing from both strings. The checks below therefore compare the read definition with
        // known values.
        Assert.Equal(json, StateMachineJson.Write(read));
        Assert.Equal("IN", read.StartState);
        Assert.Equal(["OUT", "IN"], read.States.Select(s => s.Name));
        var action = read.FindState("IN")!.Actions[1];
        Assert.Equal(typeof(CopyAction), action.ActionType);
        Assert.False(action.Enabled);
        Assert.Equal("i", action.FindSetting("IntIn")!.VariableName);
        Assert.Equal(2.5f, action.FindSetting("FloatIn")!.Value);
        Assert.Equal("Wait two frames", read.FindState("IN")!.Actions[0].DisplayName);
        foreach (var variable in original.Variables)
            Assert.Equal(variable.InitialValue, read.FindVariable(variable.Name)!.InitialValue);
    }

    [Fact]
    public void Saved_running_machine_carries_its_current_values()
    {
        var machine = new StateMachineInstance(Sample());
        machine.Start();
        // Differs from the initial -3, so reading 99 back shows that the live value was saved, not
        // the definition's.
        machine.Variables.SetInt("i", 99);

        var read = StateMachineJson.Read(machine.SaveJson(), "snapshot")!;

        Assert.Equal(99, read.FindVariable("i")!.InitialValue);
        // Matches the text exactly, including the single space after the colon, so a change in
        // JSON formatting breaks this check.
        Assert.Contains("\"activeState\": \"IN\"", machine.SaveJson(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are, in order: no JSON, no name, an unknown variable kind, a fraction for an Int,
    /// two numbers for a Vector3, an unknown action type and a repeated state name.
    /// </summary>
    [ExpectsLog("State machine JSON from fixture.json could not be read")]
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"startState\": \"A\"}")]
    [InlineData("{\"name\": \"X\", \"variables\": [{\"name\": \"v\", \"kind\": \"Nope\"}]}")]
    [InlineData("{\"name\": \"X\", \"variables\": [{\"name\": \"v\", \"kind\": \"Int\", \"value\": 2.5}]}")]
    [InlineData("{\"name\": \"X\", \"variables\": [{\"name\": \"v\", \"kind\": \"Vector3\", \"value\": [1, 2]}]}")]
    [InlineData("{\"name\": \"X\", \"states\": [{\"name\": \"A\", \"actions\": [{\"type\": \"No.Such.Action\"}]}]}")]
    [InlineData("{\"name\": \"X\", \"states\": [{\"name\": \"A\"}, {\"name\": \"A\"}]}")]
    public void Damaged_json_is_logged_with_its_source_and_gives_nothing(string json)
    {
        using var log = new LogCapture();

        Assert.Null(StateMachineJson.Read(json, "fixture.json"));
        Assert.Contains(log.Failures, m => m.Message.StartsWith("State machine JSON from fixture.json could not be read", StringComparison.Ordinal));
    }
}
