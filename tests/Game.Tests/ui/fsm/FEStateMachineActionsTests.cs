/*
 * Checks that the game's actions can be found by name, survive being written to JSON and read
 * back, and that Localise builds its text correctly. Register has to run before a lookup by name,
 * so the tests that need one call it themselves and do not depend on the order in which tests run.
 */
using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public class FEStateMachineActionsTests
{
    [Theory]
    [InlineData("PushScreen", "KVGUI.PushScreen")]
    [InlineData("SendGenericServerLogic", "KV.SendGenericServerLogic")]
    [InlineData("CheckDataBuckets", "KV.CheckDataBuckets")]
    [InlineData("IntTicker", "KV.IntTicker")]
    [InlineData("Localise", "Localise")]
    public void Every_action_is_found_by_short_and_full_name(string name, string fullName)
    {
        // This runs again for each case in the same process, so registering repeatedly must do no
        // harm.
        FEStateMachineActions.Register();
        Type? type = FEStateMachineActions.Find(name);
        Assert.NotNull(type);
        Assert.Same(type, ActionTypes.Find(fullName));
    }

    [Fact]
    public void A_flow_read_from_json_runs_the_game_actions_by_name()
    {
        using var host = new HeadlessHost();
        FEStateMachineActions.Register();
        var built = new StateMachineBuilder("json").String("title")
            .State("SET", s => s.Action(FEStateMachineActions.Find("Localise")!, a => a.Set("m_stringId", "  TEXT_NONE ").Bind("m_storeResult", "title")))
            .Build();
        // JSON carries the action as a name, so reading it back depends on the registration above.
        StateMachineDefinition? read = StateMachineJson.Read(StateMachineJson.Write(built), "test");
        Assert.NotNull(read);
        StateMachine machine = FsmRig.Run(read!);
        // The spaces around the id have been trimmed.
        Assert.Equal("TEXT_NONE", machine.Variables.GetString("title"));
    }

    [Fact]
    public void Localise_fills_placeholders_from_variables_and_a_missing_name_with_empty_text()
    {
        using var host = new HeadlessHost();
        using var culture = new Kerbside.TestSupport.CultureScope("en-GB");
        // The parameter names fill the placeholders by position. The machine has no variable
        // called "nothing", so {2} becomes empty and leaves the space before the full stop.
        StateMachine machine = FsmRig.Run(new StateMachineBuilder("loc").String("name", "Kit").Int("n", 12).String("out")
            .State("SET", s => s.Action<Localise>(a => a.Set("m_stringId", "{0} has {1} {2}.").Bind("m_storeResult", "out")
                .Configure(l => l.m_parameterNames = ["name", "n", "nothing"])))
            .Build());
        Assert.Equal("Kit has 12 .", machine.Variables.GetString("out"));
    }
}
