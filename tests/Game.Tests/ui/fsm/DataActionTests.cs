/*
 * Checks the state machine actions that carry values between a machine's variables, a screen's
 * data dictionary and a scratch store, along with the tickers that count a dictionary value over
 * time. The tests set up the component that holds or supplies the values, build a small machine
 * whose states contain the actions, and start it with FsmRig. Starting runs the entry actions at
 * once, so their results can be asserted without a frame. Later work is driven by host.Step, where
 * the host's fixed frame time turns a number of frames into seconds.
 */
using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using Kerbside.TestSupport;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public class DataActionTests
{
    /// <summary>
    /// The caller disposes the host. Tests that use this dictionary start their machine on the
    /// dictionary's own scene object, and "coins" is the one name it is set up to accept.
    /// </summary>
    private static (HeadlessHost Host, UIDataDictionary Dictionary) Rig(float frameTime = 0.1f)
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameTime = frameTime });
        var o = new SceneObject("screen");
        UIDataDictionary dictionary = o.AddComponent<UIDataDictionary>();
        dictionary.m_variableNames.Add("coins");
        return (host, dictionary);
    }

    [Theory]
    [InlineData(0f, 10)]    // the full second: ten frames of 0.1 s
    [InlineData(200f, 5)]   // at least 200 a second: 100 takes half a second
    public void IntTicker_counts_to_its_target_in_the_time_its_minimum_rate_allows(float minPerSecond, int frames)
    {
        var (host, dictionary) = Rig();
        using (host)
        {
            StateMachine machine = FsmRig.Run(new StateMachineBuilder("tick")
                .State("COUNT", s => s.Action<IntTicker>(a => a.Set("m_dictionaryVariable", "coins").Set("m_startNumber", 0).Set("m_targetNumber", 100)
                    .Set("m_time", 1f).Set("m_minIncrementPerSecond", minPerSecond)).OnFinished("DONE"))
                .State("DONE").Build(), dictionary.SceneObject);
            Assert.Equal(0f, dictionary.GetVariable("coins", null));          // published at entry as a float
            var seen = new List<object?>();
            // The loop ends as soon as the machine leaves COUNT. A ticker that finishes early
            // makes the list too short for the count below, and one that is too slow fails the
            // check for DONE.
            for (int i = 0; i < frames && machine.ActiveStateName == "COUNT"; i++)
            {
                host.Step();
                seen.Add(dictionary.GetVariable("coins", null));
            }
            Assert.Equal("DONE", machine.ActiveStateName);
            Assert.Equal(frames, seen.Count);
            Assert.Equal(100, seen[^1]);
            Assert.All(seen, v => Assert.IsType<int>(v));
            // After frame i the value is 100 * i / frames, rounded with halves to even. Five
            // frames must publish 20, 40, 60, 80 and 100, and ten frames must publish 10, 20 and
            // so on up to 100.
            Assert.Equal(Enumerable.Range(1, frames).Select(i => (object?)(int)MathF.Round(100f * i / frames, MidpointRounding.ToEven)), seen);
        }
    }

    [Fact]
    public void IntTicker_with_start_equal_to_target_takes_the_full_time_and_FloatTicker_can_start_from_the_dictionary()
    {
        var (host, dictionary) = Rig();
        using (host)
        {
            // The first ticker overwrites this 2 with 5. The second therefore starts from 5, which
            // shows that it reads the dictionary when its state is entered and not when the
            // machine is built.
            dictionary.SetVariable("coins", 2f, false);
            // The distance is zero, so dividing it by the minimum rate of 10 would give no time at
            // all. The ticker is expected to keep to its full 0.5 s, which is five frames.
            StateMachine machine = FsmRig.Run(new StateMachineBuilder("tick")
                .State("SAME", s => s.Action<IntTicker>(a => a.Set("m_dictionaryVariable", "coins").Set("m_startNumber", 5).Set("m_targetNumber", 5)
                    .Set("m_time", 0.5f).Set("m_minIncrementPerSecond", 10f)).OnFinished("FLOAT"))
                .State("FLOAT", s => s.Action<FloatTicker>(a => a.Set("m_dictionaryVariable", "coins").Set("m_useVariableForStart", true)
                    .Set("m_targetNumber", 3f).Set("m_time", 0.4f)).OnFinished("DONE"))
                .State("DONE").Build(), dictionary.SceneObject);
            // Four frames make 0.4 s, just short of the end. The fifth completes the time and
            // moves to FLOAT within the same step.
            host.Step(4);
            Assert.Equal("SAME", machine.ActiveStateName);
            host.Step();
            Assert.Equal("FLOAT", machine.ActiveStateName);
            Assert.Equal(5, dictionary.GetVariable("coins", null));
            // Two frames are 0.2 s of the 0.4 s allowed.
            host.Step(2);
            Assert.Equal(4f, (float)dictionary.GetVariable("coins", null)!, 3);   // half way from 5 (read back as a float) to 3
        }
    }

    /// <summary>
    /// Answers the message by writing its own object's name, so the variable shows which receiver
    /// was reached. The method name has to match the message that the action sends.
    /// </summary>
    private sealed class InitReceiver : Component
    {
        public void OnInitFsmVariables(StateMachine machine) => machine.Variables.SetString("who", Name);
    }

    [Fact]
    public void Scratch_values_go_both_ways_and_a_missing_one_writes_the_empty_value()
    {
        using var host = new HeadlessHost();
        VariableScratch scratch = new SceneObject("scratch").AddComponent<VariableScratch>();
        scratch.SetVariable("level", 7L);
        // The first read names no target and so writes to the machine variable of the same name,
        // turning the long 7 into an int. The second finds nothing in the scratch store and
        // replaces the 3 in "n" with 0. The last write names a variable that the machine does not
        // have.
        StateMachine machine = FsmRig.Run(new StateMachineBuilder("scratch").Int("level").Int("n", 3).String("name", "kit")
            .State("COPY", s => s
                .Action<GetScratchVariable>(a => a.Set("m_variableName", "level"))
                .Action<GetScratchVariable>(a => a.Set("m_variableName", "absent").Set("m_targetVariableName", "n"))
                .Action<SetScratchVariable>(a => a.Set("m_variableName", "name").Set("m_scratchVariableName", "player_name"))
                .Action<SetScratchVariable>(a => a.Set("m_variableName", "nothing")))
            .Build());
        Assert.Equal(7, machine.Variables.GetInt("level"));
        Assert.Equal(0, machine.Variables.GetInt("n"));
        Assert.Equal("kit", scratch.GetVariable("player_name", false));
        // The key must exist and hold null, which is different from never having been written.
        // ContainsKey is what tells the two apart.
        Assert.True(scratch.ContainsKey("nothing"));
        Assert.Null(scratch.GetVariable("nothing", false));
    }

    [Fact]
    public void GetDataDictionaryVariable_every_frame_follows_the_dictionary_and_skips_null_frames_quietly()
    {
        var (host, dictionary) = Rig();
        using (host)
        {
            dictionary.SetVariable("coins", 4L, false);
            StateMachine machine = FsmRig.Run(new StateMachineBuilder("get").Int("c")
                .State("READ", s => s.Action<GetDataDictionaryVariable>(a => a.Set("m_dictionaryVariable", "coins").Set("m_fsmVariableName", "c").Set("m_everyFrame", true)))
                .Build(), dictionary.SceneObject);
            Assert.Equal(4, machine.Variables.GetInt("c"));
            // A null in the dictionary is not converted to 0. The frame is skipped and the
            // variable keeps the 4 it had.
            dictionary.SetVariable("coins", null, false);
            host.Step();
            Assert.Equal(4, machine.Variables.GetInt("c"));
            dictionary.SetVariable("coins", 8.5, false);
            host.Step();
            // 8.5 lies halfway between two integers and goes to the even one, 8.
            Assert.Equal(8, machine.Variables.GetInt("c"));

            // A failed read at entry is reported, unlike the null frame above. The machine starts
            // inside Run, so the log scope has to surround that call.
            using (ExpectLog.Error("Couldn't find variable in dictionary gems"))
            {
                FsmRig.Run(new StateMachineBuilder("miss").Int("c")
                    .State("READ", s => s.Action<GetDataDictionaryVariable>(a => a.Set("m_dictionaryVariable", "gems").Set("m_fsmVariableName", "c")))
                    .Build(), new SceneObject("other"));
            }
        }
    }

    [Fact]
    public void SendInitVariablesMessage_with_a_child_name_asks_only_that_child_and_below()
    {
        using var host = new HeadlessHost();
        // The tree is root, then panel, then deep, with receivers on root and deep only. The panel
        // has none itself, so the answer must come from further down.
        var root = new SceneObject("root");
        root.AddComponent<InitReceiver>();
        var panel = new SceneObject("panel");
        panel.Transform.SetParent(root.Transform, false);
        var deep = new SceneObject("deep");
        deep.Transform.SetParent(panel.Transform, false);
        deep.AddComponent<InitReceiver>();
        var definition = new StateMachineBuilder("init").String("who")
            .State("ASK", s => s.Action<SendInitVariablesMessage>(a => a.Set("m_childName", "panel"))).Build();
        StateMachine machine = FsmRig.Run(definition, root);
        Assert.Equal("deep", machine.Variables.GetString("who"));

        // Nothing on this object answers the message, and the action reports that as an error
        // while Run is starting the machine.
        var lonely = new SceneObject("lonely");
        using (ExpectLog.Error("OnInitFsmVariables"))
            FsmRig.Run(new StateMachineBuilder("init2").String("who").State("ASK", s => s.Action<SendInitVariablesMessage>()).Build(), lonely);
    }
}
