/*
 * Follows `SendGenericServerLogic` from a state machine to a fake server and back. `Connected`
 * prepares a scene that can send, and `Buying` defines a machine whose SEND state gathers values,
 * waits for the reply and leaves by the finished or the failed route. The first two tests check
 * the request body, where the reply is stored, and a refusal. The last one puts the action into a
 * full flow, in which a parent flow pushes a child that shows a screen, fetches its content and
 * closes on the back button.
 */
using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using Kerbside.Game.Tests.Backend.Support;
using Kerbside.Game.Tests.Ui;
using Kerbside.TestSupport.Game;
using KV;
using KVGUI;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Backend;

public class GenericServerActionTests
{
    /// <summary>
    /// Waits for the server address and a synced clock, so that a machine started afterwards can
    /// send at once. The caller disposes the returned scene.
    /// </summary>
    private static BackendScene Connected(FakeGameServer server)
    {
        var scene = new BackendScene(BackendScene.Config(server.BaseUrl));
        Assert.True(scene.Pump(() => scene.Transactions.GetApiUrl().Length > 0 && scene.Clock.IsSynced));
        return scene;
    }

    /// <summary>
    /// Each list pairs a name that exists with one that does not: `car` is a machine variable and
    /// `missing` is none, while `token` is set in the scratch store by the test and `absent` is
    /// not. Without a dictionary the reply goes only to the machine.
    /// </summary>
    private static StateMachineDefinition Buying(UIDataDictionary? dictionary = null) => new StateMachineBuilder("buy")
        .String("car", "red").Int("price").Bool("ok")
        .State("SEND", s => s.Action<SendGenericServerLogic>(a => a.Set("m_logicId", "buyCar").Set("m_failedEvent", "FAILED").Set("m_readToFsm", true)
                .Configure(g =>
                {
                    g.m_sendVariables.AddRange(["car", "missing"]);
                    g.m_sendVariablesFromScratch.AddRange(["token", "absent"]);
                    g.m_readToDataDictionary = dictionary;
                }))
            .OnFinished("DONE").Transition("FAILED", "FAIL"))
        .State("DONE").State("FAIL").Build();

    [Fact]
    public void A_state_sends_its_variables_and_scratch_values_and_the_reply_comes_back_into_the_machine_and_a_dictionary()
    {
        using var server = new FakeGameServer();
        server.Script("buyCar", FakeGameServer.Records(("buyCar", "{\"price\":12.5,\"ok\":true,\"colour\":\"blue\"}")));
        using BackendScene scene = Connected(server);
        scene.Root.AddComponent<VariableScratch>().SetVariable("token", "t-1");
        UIDataDictionary dictionary = new SceneObject("screen").AddComponent<UIDataDictionary>();
        // These names act as a filter: the reply also carries `ok`, which is not listed and so
        // must not appear in the dictionary.
        dictionary.m_variableNames.AddRange(["price", "colour"]);

        StateMachine machine = FsmRig.Run(Buying(dictionary));
        Assert.True(scene.Pump(() => machine.ActiveStateName != "SEND"));
        Assert.Equal("DONE", machine.ActiveStateName);

        Dictionary<string, object?> body = FakeGameServer.Body(server.Calls("buyCar").Single());
        // Machine variables come first, then scratch values, then the nonce. The two kinds of gap
        // differ: an unknown machine variable is sent as null, an unset scratch value is left out.
        Assert.Equal(["car", "missing", "token", "nonce"], body.Keys.Take(4));
        Assert.Equal("red", body["car"]);
        Assert.Null(body["missing"]);
        Assert.False(body.ContainsKey("absent"));

        Assert.Equal(12, machine.Variables.GetInt("price"));      // 12.5 to the even neighbour
        Assert.True(machine.Variables.GetBool("ok"));
        Assert.Equal("blue", dictionary.GetVariable("colour", null));
        // The dictionary keeps the number as it came, 12.5, while the integer variable in the
        // machine had to round it to 12.
        Assert.Equal(12.5, dictionary.GetVariable("price", null));
        Assert.False(dictionary.ContainsVariableId("ok"));
    }

    [Fact]
    public void A_refused_transaction_fires_the_failed_event()
    {
        using var server = new FakeGameServer();
        // The status 400 makes the transaction fail, so the machine must take FAILED and `price`
        // must stay at 0.
        server.Script("buyCar", FakeResponse.Json("{\"error\":\"no\"}", 400));
        using BackendScene scene = Connected(server);
        StateMachine machine = FsmRig.Run(Buying());
        Assert.True(scene.Pump(() => machine.ActiveStateName != "SEND"));
        Assert.Equal("FAIL", machine.ActiveStateName);
        Assert.Equal(0, machine.Variables.GetInt("price"));
    }

    [Fact]
    public void The_sample_flow_shows_a_screen_asks_the_server_shows_the_answer_and_pops_on_back()
    {
        using var server = new FakeGameServer();
        server.Script("getOffer", FakeGameServer.Records(("getOffer", "{\"offer\":\"Sport 3\"}")));
        using BackendScene scene = Connected(server);

        ScreenRig screens = ScreenRig.Build(["game"], ("Shop", ["shop_layer"], false));
        FEScreen shop = screens.Screen("Shop");
        shop.SceneObject.AddComponent<UIDataDictionary>().m_variableNames.Add("offer");
        shop.SceneObject.AddComponent<SendFlowEventOnBackButton>();

        FlowRig flow = FlowRig.Begin();
        flow.Add("MainFlow", new StateMachineBuilder("Main")
            .State("IDLE", s => s.Transition("ON_SHOP", "SHOP"))
            .State("SHOP", s => s.Action<PushFlowFsm>(a => a.Set("m_fsmName", "ShopFlow")).Transition("ON_DONE", "IDLE"))
            .Build(), FEFlowFsm.eType.Primary, "game");
        // The order of states matters: ASK is reached only after the screen transitions end, and
        // RESULT copies the machine's `offer` into the screen's dictionary. CLOSE removes the
        // screen before it pops the flow.
        flow.Add("ShopFlow", new StateMachineBuilder("Shop").String("offer")
            .State("WAIT", s => s.Transition("ON_ENTER", "SHOW"))
            .State("SHOW", s => s.Action<PushScreen>(a => a.Set("m_screenName", "Shop"))
                .Action<WaitForScreenTransitions>(a => a.Set("m_finishEvent", "READY")).Transition("READY", "ASK"))
            .State("ASK", s => s.Action<SendGenericServerLogic>(a => a.Set("m_logicId", "getOffer").Set("m_readToFsm", true)).OnFinished("RESULT"))
            .State("RESULT", s => s.Action<SetStateOnScreenDictionary>(a => a.Set("m_screenName", "Shop").Set("m_dictionaryVariable", "offer").Bind("m_value", "offer"))
                .Transition("ON_BACK", "CLOSE"))
            .State("CLOSE", s => s.Action<RemoveScreen>(a => a.Set("m_screenName", "Shop")).Action<PopFlowFsm>())
            .Build(), FEFlowFsm.eType.Child);
        // Both flows are added before activation, so MainFlow can find ShopFlow by name when it
        // pushes it.
        flow.Activate();
        scene.Host.Step(2);
        FEFlowController controller = flow.Controller;

        Assert.True(controller.SendFlowEvent("ON_SHOP", ""));
        Assert.Equal(["MainFlow", "ShopFlow"], controller.GetStackNames("game"));
        // No frame has passed and the test sent only ON_SHOP. The push itself delivers ON_ENTER to
        // the child, which takes it from WAIT to SHOW.
        Assert.Equal("SHOW", controller.GetCurrentStateName("game"));

        Assert.True(scene.Pump(() => controller.IsAtState("RESULT", "game")));
        Assert.Equal(["Shop"], screens.Manager.GetScreenStack("game")!.Select(s => s.Name));
        Assert.Equal("Sport 3", shop.GetComponent<UIDataDictionary>()!.GetVariable("offer", null));
        Assert.Single(server.Calls("getOffer"));

        scene.Host.Step();
        // The component on the screen turns the button into ON_BACK. That leads to CLOSE, the pop
        // brings ON_DONE to the parent, and MainFlow is back in IDLE within the same call.
        shop.BackButtonPressed();
        Assert.Equal(["MainFlow"], controller.GetStackNames("game"));
        Assert.Equal("IDLE", controller.GetCurrentStateName("game"));
        // The screen leaves the stack over the next frames, unlike the flow. The popped child flow
        // is switched off but stays in the scene.
        scene.Host.Step(2);
        Assert.Empty(screens.Manager.GetScreenStack("game")!);
        Assert.False(flow.Root.Transform.Find("ShopFlow")!.SceneObject.ActiveSelf);
    }
}
