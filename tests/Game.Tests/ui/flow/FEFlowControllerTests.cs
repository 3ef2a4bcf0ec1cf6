/*
 * Checks the flow controller, which keeps named stacks of state machines and passes each event to
 * the machine on top of a stack. Every test begins with Start, which builds two root machines and
 * one child through FlowRig, activates them and steps one frame so that the stacks exist. The
 * tests then push, pop and send events through the controller, and read back the stack names and
 * the current state to see which machine reacted. The host that Start returns belongs to the test,
 * which disposes it with a using block.
 */
using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using Kerbside.TestSupport;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public class FEFlowControllerTests
{
    /// <summary>
    /// All machines are added while the root object is still inactive, and Activate then switches
    /// everything on together. The single step gives the components a frame before a test looks at
    /// the stacks.
    /// </summary>
    private static (HeadlessHost Host, FlowRig Rig) Start()
    {
        var host = new HeadlessHost();
        FlowRig rig = FlowRig.Begin();
        rig.Add("MainFlow", FlowRig.Graph("Main", "IDLE", "SHOP", "DONE"), FEFlowFsm.eType.Primary, "game");
        rig.Add("OverlayFlow", FlowRig.Graph("Overlay", "HIDDEN", "SHOWN"), FEFlowFsm.eType.Secondary, "overlay");
        // WAIT has two ways out, so the state reached tells which event a push sent: ON_ENTER
        // leads to BROWSE and ALT_ENTER to CONFIRM.
        var sub = new StateMachineBuilder("Shop")
            .State("WAIT", s => s.Transition("ON_ENTER", "BROWSE").Transition("ALT_ENTER", "CONFIRM"))
            .State("BROWSE", s => s.Transition("TO_CONFIRM", "CONFIRM"))
            .State("CONFIRM")
            .Build();
        // No stack name is given here, so m_stackName starts empty. A push is expected to fill it
        // in.
        rig.Add("ShopFlow", sub, FEFlowFsm.eType.Child);
        rig.Activate();
        host.Step();
        return (host, rig);
    }

    [Fact]
    public void Roots_make_the_stacks_primary_first_and_a_child_waits_inactive_until_pushed()
    {
        var (host, rig) = Start();
        using (host)
        {
            Assert.Same(rig.Controller, FEFlowController.Instance);
            Assert.Equal(2, rig.Controller.StackCount);
            Assert.Equal(["MainFlow"], rig.Controller.GetStackNames(""));
            Assert.Equal(["OverlayFlow"], rig.Controller.GetStackNames("overlay"));
            Assert.Equal("IDLE", rig.Controller.GetCurrentStateName("game"));
            Assert.False(rig.Root.Transform.Find("ShopFlow")!.SceneObject.ActiveSelf);
        }
    }

    [Theory]
    [InlineData("TO_SHOP", "game", true, "SHOP")]       // the active state's transition
    [InlineData("ON_BACK", "game", true, "IDLE")]       // only a global transition has it
    [InlineData("NOBODY", "game", false, "IDLE")]       // sent anyway, handled by none
    [InlineData("TO_SHOP", "", true, "SHOP")]           // the empty name is the primary stack
    [InlineData("TO_SHOP", "no such stack", true, "SHOP")]
    public void SendFlowEvent_reports_whether_the_active_state_or_a_global_transition_takes_it(string eventName, string stack, bool handled, string state)
    {
        var (host, rig) = Start();
        using (host)
        {
            // ON_BACK leads to IDLE, where the machine already stands, so in that case only the
            // returned true shows that the event was taken.
            Assert.Equal(handled, rig.Controller.SendFlowEvent(eventName, stack));
            Assert.Equal(state, rig.Controller.GetCurrentStateName("game"));
            Assert.Equal("HIDDEN", rig.Controller.GetCurrentStateName("overlay"));
        }
    }

    [Fact]
    public void Events_go_to_the_top_machine_and_popping_tells_the_parent_only_while_it_has_not_moved_on()
    {
        var (host, rig) = Start();
        using (host)
        {
            rig.Controller.SendFlowEvent("TO_SHOP", "game");
            // With an empty event name the push falls back to ON_ENTER, which takes the child from
            // WAIT to BROWSE.
            rig.Controller.PushFlowFsm("ShopFlow", "", "game");
            Assert.Equal(["MainFlow", "ShopFlow"], rig.Controller.GetStackNames("game"));
            Assert.Equal("BROWSE", rig.Controller.GetCurrentStateName("game"));
            FEFlowFsm shop = rig.Root.Transform.Find("ShopFlow")!.SceneObject.GetComponent<FEFlowFsm>()!;
            // The push notes on the child which stack it joined and which state the parent was in.
            // The pop compares that state with the parent's current one to decide whether the
            // parent hears its event.
            Assert.Equal("game", shop.m_stackName);
            Assert.Equal("SHOP", shop.m_parentState);

            // MainFlow has no TO_CONFIRM transition, so a result of true proves that the child on
            // top of the primary stack received the event.
            Assert.True(rig.Controller.SendFlowEvent("TO_CONFIRM", ""));
            Assert.Equal("CONFIRM", rig.Controller.GetCurrentStateName("game"));

            rig.Controller.PopFlowFsm("MainFlow", "TO_DONE", "game");    // not on top: nothing
            Assert.Equal(2, rig.Controller.GetStackNames("game").Count);

            // The parent is still in SHOP, the state noted at the push, so it receives TO_DONE and
            // goes to DONE.
            rig.Controller.PopFlowFsm("ShopFlow", "TO_DONE", "game");
            Assert.Equal(["MainFlow"], rig.Controller.GetStackNames("game"));
            Assert.Equal("DONE", rig.Controller.GetCurrentStateName("game"));
            Assert.False(shop.SceneObject.ActiveSelf);

            // Pushed again with an override; the parent moves on before the pop, so it hears nothing.
            rig.Controller.PushFlowFsm("ShopFlow", "ALT_ENTER", "game");
            // The override is sent in place of ON_ENTER, the event that would have led to BROWSE.
            Assert.Equal("CONFIRM", rig.Controller.GetCurrentStateName("game"));
            rig.Controller.GetCurrentFsm("game")!.SendEvent("x");
            // This push noted DONE as the parent's state, and moving the parent to IDLE makes the
            // two differ. IDLE does have a TO_SHOP transition, so if the pop sent its event after
            // all, the last assertion would find SHOP.
            shop.m_parentFSM!.SetState("IDLE");
            rig.Controller.PopFlowFsm("ShopFlow", "TO_SHOP", "game");
            Assert.Equal("IDLE", rig.Controller.GetCurrentStateName("game"));
        }
    }

    [Fact]
    public void A_second_push_appends_again_and_RemoveAllChildFsms_keeps_the_root()
    {
        var (host, rig) = Start();
        using (host)
        {
            // With only the root on the stack there is nothing to remove, and the call must leave
            // the root alone.
            rig.Controller.RemoveAllChildFsms("game");
            Assert.Equal(["MainFlow"], rig.Controller.GetStackNames("game"));

            rig.Controller.PushFlowFsm("ShopFlow", "", "game");
            // The same object now has two entries on the stack, and a pop takes off one of them,
            // not both.
            rig.Controller.PushFlowFsm("ShopFlow", "", "game");
            Assert.Equal(["MainFlow", "ShopFlow", "ShopFlow"], rig.Controller.GetStackNames("game"));
            rig.Controller.PopFlowFsm("ShopFlow", "", "game");
            Assert.Equal(["MainFlow", "ShopFlow"], rig.Controller.GetStackNames("game"));

            rig.Controller.RemoveAllChildFsms("game");
            Assert.Equal(["MainFlow"], rig.Controller.GetStackNames("game"));
            Assert.False(rig.Root.Transform.Find("ShopFlow")!.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_child_made_from_a_template_by_a_push_stays_active_on_top_of_its_stack()
    {
        var (host, rig) = Start();
        using (host)
        {
            var definition = new StateMachineBuilder("Garage")
                .State("WAIT", s => s.Transition("ON_ENTER", "IN"))
                .State("IN")
                .Build();
            using Registration template = FEFlowFsm.RegisterTemplate("GarageFlow", definition);
            // The scene holds no GarageFlow yet, so the push has to make one from the registered
            // template. A null event name works like the empty one and takes WAIT to IN.
            rig.Controller.PushFlowFsm("GarageFlow", null, "overlay");
            Assert.Equal(["OverlayFlow", "GarageFlow"], rig.Controller.GetStackNames("overlay"));
            SceneObject garage = rig.Root.Transform.Find("GarageFlow")!.SceneObject;

            host.Step(2);   // it starts, and so registers, after the push
            // A child that registers at start-up is normally left inactive. This one is already on
            // a stack when it registers, so it must stay active.
            Assert.True(garage.ActiveSelf);
            Assert.Equal("IN", rig.Controller.GetCurrentStateName("overlay"));

            // Registered now: a later push finds the same object instead of a new copy.
            rig.Controller.PopFlowFsm("GarageFlow", null, "overlay");
            rig.Controller.PushFlowFsm("GarageFlow", null, "overlay");
            // The name is matched by its beginning, so a second copy with something added to its
            // name would be counted too.
            Assert.Single(rig.Root.Transform.Children, t => t.SceneObject.Name.StartsWith("GarageFlow", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_missing_sub_flow_is_reported_and_SetState_asserts_when_the_machine_is_elsewhere()
    {
        var (host, rig) = Start();
        using (host)
        {
            using (ExpectLog.Error("Couldn't find sub fsm Nowhere"))
                rig.Controller.PushFlowFsm("Nowhere", "", "game");
            Assert.Equal(["MainFlow"], rig.Controller.GetStackNames("game"));

            rig.Controller.SetState("SHOP", "game");
            Assert.True(rig.Controller.IsAtState("SHOP", "game"));
            using (ExpectLog.Any("Failed to set state NOWHERE", optional: true)) // a failed check goes to the BI tracker, absent here
                rig.Controller.SetState("NOWHERE", "game");
            // The machine has no state called NOWHERE, so the failed call leaves it in SHOP.
            Assert.Equal("SHOP", rig.Controller.GetCurrentStateName("game"));
        }
    }
}
