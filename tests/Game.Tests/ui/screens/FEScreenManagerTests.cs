/*
 * Checks how FEScreenManager turns changes of its named stacks into focus, transitions, layer
 * depths and input. A change edits a pending ("dirty") stack and closes the input gate, and the
 * next frame recomputes the combined stack and sends the messages. The rig records these as
 * "name:message" in the order they arrive, and Take returns those heard since the last Take.
 * Layers finish their transitions in routines that run after the manager's update, so a screen
 * often hears of the end a frame later than its layer. Many tests therefore count frames exactly,
 * and an added or removed Step changes what they see.
 */
using Kerbside.Engine;
using Kerbside.Game.Tests.Foundation;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public class FEScreenManagerTests
{
    private static readonly string[] g_game = ["game"];

    /// <summary>
    /// Runs one frame and throws away what was heard while starting up, so the first Take of a test
    /// holds only its own messages. The bool of a screen says whether it shares focus with the
    /// screen below it. The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, ScreenRig Rig) Start(string[] stacks, params (string, string[], bool)[] screens)
    {
        var host = new HeadlessHost();
        ScreenRig rig = ScreenRig.Build(stacks, screens);
        host.Step();
        rig.Take();
        return (host, rig);
    }

    private static string[] Without(string[] heard, string message) => heard.Where(h => !h.EndsWith(":" + message, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_push_is_recomputed_on_the_next_frame_with_the_input_off_until_then()
    {
        var (host, rig) = Start(g_game, ("A", ["la"], false));
        using (host)
        {
            Assert.True(rig.Manager.IsInputEnabled);
            // The push is only pending here: a query that includes the dirty stack sees A, while
            // the current screen is still null and no message has been sent.
            rig.Manager.PushScreen("A", "");
            Assert.False(rig.Manager.IsInputEnabled);
            Assert.True(rig.Manager.IsTransitioning());
            Assert.True(rig.Manager.IsScreenOnStack("A", includeDirty: true));
            Assert.False(rig.Manager.IsScreenOnStack("A", includeDirty: false));
            Assert.Null(rig.Manager.GetCurrentScreen());
            Assert.Empty(rig.Take());

            host.Step();
            // A layer without transitions starts and finishes in the same frame. The screen gets
            // focus before it hears of its own start, and its update comes last, once everything
            // has settled.
            Assert.Equal(
                ["la:OnTransitionInStarted", "la:OnTransitionInFinished", "A:OnFocus", "A:OnTransitionInStarted", "la:OnFocus", "A:OnTransitionInFinished", "A:OnUpdateCurrent"],
                rig.Take());
            Assert.True(rig.Manager.IsAtScreen("A"));
            Assert.Equal("game", rig.Screen("A").StackName);
            Assert.Equal("game", rig.Layer("la").StackName);
            Assert.Equal(FELayer.eState.IN, rig.Layer("la").m_state);
            Assert.True(rig.Layer("la").SceneObject.ActiveSelf);
            Assert.True(rig.Manager.IsInputEnabled);

            host.Step(2);
            Assert.Equal(["A:OnUpdateCurrent", "A:OnUpdateCurrent"], rig.Take());
        }
    }

    [Fact]
    public void A_screen_pushed_and_removed_before_the_next_frame_changes_nothing_but_the_input_for_a_frame()
    {
        var (host, rig) = Start(g_game, ("A", ["la"], false), ("B", ["lb"], false));
        using (host)
        {
            rig.Manager.PushScreen("A", "game");
            host.Step();
            rig.Take();

            rig.Manager.PushScreen("B", "game");
            // The pending stack is back to what is shown, but it still counts as changed. The gate
            // stays closed until the next frame finds nothing to do, and layer lb is never
            // activated.
            rig.Manager.RemoveScreen("B", "game");
            Assert.False(rig.Manager.IsInputEnabled);
            host.Step();
            Assert.Equal(["A:OnUpdateCurrent"], rig.Take());
            Assert.True(rig.Manager.IsInputEnabled);
            Assert.False(rig.Layer("lb").SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void SetScreenStack_with_the_same_list_changes_nothing_and_a_new_order_pushes_the_whole_list_again()
    {
        var (host, rig) = Start(g_game, ("A", ["la"], false), ("B", ["lb"], false));
        using (host)
        {
            rig.Manager.SetScreenStack(["A", "B"], "");
            host.Step();
            // Depths lists "name=depth" from back to front.
            Assert.Equal(["la=0", "lb=1"], rig.Depths());
            rig.Take();

            // The empty name above and "game" mean the same stack here. An equal list is
            // recognised before anything is marked as changed, so the gate does not even close for
            // a frame.
            rig.Manager.SetScreenStack(["A", "B"], "game");
            Assert.True(rig.Manager.IsInputEnabled);
            Assert.False(rig.Manager.IsTransitioning());
            host.Step();
            Assert.Equal(["B:OnUpdateCurrent"], rig.Take());

            rig.Manager.SetScreenStack(["B", "A"], "game");
            Assert.False(rig.Manager.IsInputEnabled);
            host.Step();
            // Both screens stay on the stack, so nothing transitions: only focus and depth follow the new order.
            Assert.Equal(["A:OnFocus", "B:OnUnfocus", "la:OnFocus", "lb:OnUnfocus", "A:OnUpdateCurrent"], rig.Take());
            Assert.Equal(["lb=0", "la=1"], rig.Depths());
            Assert.True(rig.Manager.IsAtScreen("A"));
        }
    }

    [Fact]
    public void A_layer_two_screens_share_stays_without_a_transition_and_moves_to_its_topmost_user()
    {
        var (host, rig) = Start(g_game, ("A", ["shared", "la"], false), ("B", ["shared", "lb"], false));
        using (host)
        {
            rig.Manager.PushScreen("A", "");
            host.Step();
            // Within a screen, layers take depths in the order of its list.
            Assert.Equal(["shared=0", "la=1"], rig.Depths());
            rig.Manager.PushScreen("B", "");
            host.Step();
            // A wants shared, la and B wants shared, lb. A shared layer counts at its last place
            // in that sequence, so shared moves above la: la, shared, lb.
            Assert.Equal(["la=0", "shared=1", "lb=2"], rig.Depths());
            rig.Take();

            rig.Manager.RemoveScreen("B", "");
            host.Step();
            string[] heard = rig.Take();
            Assert.DoesNotContain(heard, h => h.StartsWith("shared:OnTransition", StringComparison.Ordinal));
            Assert.Contains("lb:OnTransitionOutStarted", heard);
            // The departing layer keeps its slot above the layer below it until it is gone.
            Assert.Equal(["shared=0", "la=1", "lb=2"], rig.Depths());
            Assert.True(rig.Manager.IsLayerVisible("shared"));
            Assert.False(rig.Manager.IsLayerVisible("lb"));
        }
    }

    /// <summary>
    /// The depths are the same in the three cases although the reason differs. Without B, lb goes
    /// right after la. Without C, lc goes right after lb. Without A there is no staying layer
    /// below, so la goes to the back, where it was.
    /// </summary>
    [Theory]
    [InlineData("B", new[] { "la=0", "lb=1", "lc=2" })]
    [InlineData("A", new[] { "la=0", "lb=1", "lc=2" })]
    [InlineData("C", new[] { "la=0", "lb=1", "lc=2" })]
    public void A_departing_layer_is_drawn_right_after_the_nearest_layer_below_it_that_stays(string removed, string[] depths)
    {
        var (host, rig) = Start(g_game, ("A", ["la"], false), ("B", ["lb"], false), ("C", ["lc"], false));
        using (host)
        {
            rig.Manager.SetScreenStack(["A", "B", "C"], "");
            host.Step();
            rig.Manager.RemoveScreen(removed, "");
            host.Step();
            Assert.Equal(depths, rig.Depths());
            // A departing layer is still drawn and has a depth, but no longer counts as visible.
            Assert.False(rig.Manager.IsLayerVisible("l" + removed.ToLowerInvariant()));
        }
    }

    [Fact]
    public void A_departing_layer_with_no_staying_layer_below_goes_to_the_back()
    {
        var (host, rig) = Start(g_game, ("A", ["la"], false), ("B", ["lb"], false));
        using (host)
        {
            rig.Manager.SetScreenStack(["A"], "");
            host.Step();
            rig.Manager.SetScreenStack(["B"], "");
            host.Step();
            Assert.Equal(["la", "lb"], rig.DrawOrder());
            // On its own lb would have depth 0. The departing la takes that place and moves it up
            // to 1.
            Assert.Equal(0, rig.Layer("la").Depth);
            Assert.Equal(1, rig.Layer("lb").Depth);
        }
    }

    /// <summary>
    /// The first flag belongs to C on top and the second to B. If C does not share, focus stops
    /// there. If C shares and B does not, B has focus too but A has not. If both share, focus
    /// reaches A.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { "C" }, new[] { "lc" })]
    [InlineData(true, false, new[] { "B", "C" }, new[] { "lb", "lc" })]
    [InlineData(true, true, new[] { "A", "B", "C" }, new[] { "la", "lb", "lc" })]
    public void Focus_runs_down_through_screens_that_share_it_to_the_first_that_does_not(bool topShares, bool middleShares, string[] focusedScreens, string[] activeLayers)
    {
        var (host, rig) = Start(g_game, ("A", ["la"], false), ("B", ["lb"], middleShares), ("C", ["lc"], topShares));
        using (host)
        {
            rig.Manager.SetScreenStack(["A", "B", "C"], "");
            host.Step();
            Assert.Equal(focusedScreens, new[] { "A", "B", "C" }.Where(n => rig.Screen(n).m_hasFocus).ToArray());
            // Both sides are sorted because the order of the active layers is not what is tested.
            // The next check reads the flag on each layer itself.
            Assert.Equal(activeLayers.OrderBy(n => n), rig.Manager.GetActiveLayers().Select(l => l.Name).OrderBy(n => n));
            Assert.Equal(activeLayers, new[] { "la", "lb", "lc" }.Where(n => rig.Layer(n).m_hasFocus).ToArray());
            // Losing focus does not hide a layer.
            Assert.All(new[] { "la", "lb", "lc" }, n => Assert.True(rig.Manager.IsLayerVisible(n)));
        }
    }

    [Fact]
    public void While_a_layer_transitions_the_current_screen_gets_no_update_and_no_back_key_and_the_input_stays_off()
    {
        var (host, rig) = Start(g_game, ("A", ["la"], false));
        using (host)
        {
            // The transition lasts until the test clears its flag, so the test decides in which
            // frame it ends.
            ScriptedTransition fade = rig.AddTransition<ScriptedTransition>("la");
            fade.RunningIn = true;
            rig.Manager.PushScreen("A", "");
            host.Step();
            Assert.Equal(1, fade.StartsIn);
            rig.Take();

            // A key pressed during the transition is lost, not kept: the messages after the layer
            // has settled contain no OnBackButton.
            host.Input.Tap(Key.Escape);
            host.Step(3);
            string[] heard = rig.Take();
            Assert.DoesNotContain("A:OnUpdateCurrent", heard);
            Assert.DoesNotContain("A:OnBackButton", heard);
            Assert.False(rig.Manager.IsInputEnabled);
            Assert.True(rig.Manager.IsTransitioning("A"));

            // Layer routines run after the manager's frame update, which sees the layer settled a frame later.
            fade.RunningIn = false;
            host.Step();
            Assert.Equal(["la:OnTransitionInFinished"], rig.Take());
            Assert.False(rig.Manager.IsInputEnabled);
            host.Step();
            Assert.Equal(["A:OnTransitionInFinished", "A:OnUpdateCurrent"], rig.Take());
            Assert.True(rig.Manager.IsInputEnabled);
            Assert.False(rig.Manager.IsTransitioning("A"));

            host.Input.Tap(Key.Escape);
            host.Step();
            // The back key comes after the frame's update and goes to the screen first, then to
            // its layer.
            Assert.Equal(["A:OnUpdateCurrent", "A:OnBackButton", "la:OnBackButton"], rig.Take());
        }
    }

    [Fact]
    public void AllowInputDuringTransition_opens_the_gate_at_once()
    {
        var (host, rig) = Start(g_game, ("A", ["la"], false));
        using (host)
        {
            // Nothing clears RunningIn in this test, so the gate cannot open because the layer has
            // settled.
            rig.AddTransition<ScriptedTransition>("la").RunningIn = true;
            rig.Manager.PushScreen("A", "");
            host.Step();
            Assert.False(rig.Manager.IsInputEnabled);
            rig.Manager.AllowInputDuringTransition();
            Assert.True(rig.Manager.IsInputEnabled);
        }
    }

    [Fact]
    public void A_layer_interrupted_on_its_way_in_goes_out_without_restarting_its_transitions_but_waits_for_them()
    {
        var (host, rig) = Start(g_game, ("A", ["la"], false));
        using (host)
        {
            ScriptedTransition t = rig.AddTransition<ScriptedTransition>("la");
            t.RunningIn = true;
            // Set before the layer ever goes out. The layer waits for this flag although its
            // outgoing transition is never started.
            t.RunningOut = true;
            rig.Manager.PushScreen("A", "");
            // RunningIn is still set after two frames, so the removal catches the layer on its way
            // in.
            host.Step(2);
            rig.Manager.RemoveScreen("A", "");
            host.Step(3);
            // The layer changes direction without a start call, and it stays active while the
            // transition still reports that it is running.
            Assert.Equal(0, t.StartsOut);
            Assert.Equal(FELayer.eState.TRANSITIONING_OUT, rig.Layer("la").m_state);
            Assert.True(rig.Layer("la").SceneObject.ActiveSelf);
            rig.Take();

            // RunningIn is left set, so the way out depends on RunningOut alone.
            t.RunningOut = false;
            host.Step();
            // The pass that sees it done is followed by one more frame before the layer is out.
            Assert.Equal(FELayer.eState.TRANSITIONING_OUT, rig.Layer("la").m_state);
            host.Step();
            Assert.Equal(FELayer.eState.OUT, rig.Layer("la").m_state);
            Assert.False(rig.Layer("la").SceneObject.ActiveSelf);
            Assert.Equal(["la:OnTransitionOutFinished"], rig.Take());
            // The screen hears that it is out one frame after its layer is.
            host.Step();
            Assert.Equal(["A:OnTransitionOutFinished"], rig.Take());
        }
    }

    [Fact]
    public void A_layer_without_transitions_takes_one_frame_to_go_out()
    {
        var (host, rig) = Start(g_game, ("A", ["la"], false));
        using (host)
        {
            rig.Manager.PushScreen("A", "");
            host.Step();
            rig.Take();
            rig.Manager.ClearScreenStack("");
            // Unlike coming in, going out never ends in the frame it starts. The first frame sends
            // the start messages, the second deactivates the layer, and the third tells the screen
            // and opens the gate.
            host.Step();
            Assert.Equal(["la:OnTransitionOutStarted", "A:OnUnfocus", "A:OnTransitionOutStarted"], rig.Take());
            Assert.Equal(FELayer.eState.TRANSITIONING_OUT, rig.Layer("la").m_state);
            Assert.False(rig.Manager.IsInputEnabled);
            host.Step();
            Assert.Equal(["la:OnTransitionOutFinished"], rig.Take());
            Assert.False(rig.Layer("la").SceneObject.ActiveSelf);
            host.Step();
            Assert.Equal(["A:OnTransitionOutFinished"], rig.Take());
            Assert.True(rig.Manager.IsInputEnabled);
        }
    }

    [Fact]
    public void Layers_coming_in_wait_for_layers_going_out_and_a_screen_removed_before_it_started_never_says_so()
    {
        var (host, rig) = Start(g_game, ("A", ["la"], false), ("B", ["lb"], false), ("C", ["lc"], false));
        using (host)
        {
            ScriptedTransition outgoing = rig.AddTransition<ScriptedTransition>("la");
            rig.Manager.PushScreen("A", "");
            host.Step();
            // Set once A is fully in, so it holds back only the way out.
            outgoing.RunningOut = true;

            rig.Manager.SetScreenStack(["B"], "");
            host.Step(3);
            Assert.Equal(1, outgoing.StartsOut);
            // lb is already in the state for coming in, but its object stays inactive while la is
            // still leaving. B has not started yet and must not say so.
            Assert.False(rig.Layer("lb").SceneObject.ActiveSelf);
            Assert.Equal(FELayer.eState.TRANSITIONING_IN, rig.Layer("lb").m_state);
            string[] heard = rig.Take();
            Assert.DoesNotContain("B:OnTransitionInStarted", heard);

            // Replaces B while it is still waiting. B then reports that it goes out, although it
            // never reported that it came in.
            rig.Manager.SetScreenStack(["C"], "");
            host.Step();
            heard = rig.Take();
            Assert.True(heard.Contains("B:OnTransitionOutStarted"), string.Join(",", heard));
            Assert.DoesNotContain("B:OnTransitionInStarted", heard);

            outgoing.RunningOut = false;
            // The number of frames for two layers to leave and one to come in is not the point
            // here, so the test waits for the state.
            Assert.True(host.StepUntil(() => rig.Layer("lc").m_state == FELayer.eState.IN, 10));
            heard = rig.Take();
            Assert.DoesNotContain("B:OnTransitionInStarted", heard);
            // The positions in the recorded list give the order: the old layer is gone before the
            // new one starts.
            Assert.True(Array.IndexOf(heard, "la:OnTransitionOutFinished") < Array.IndexOf(heard, "lc:OnTransitionInStarted"));
            Assert.Contains("C:OnTransitionInStarted", heard);
            // The manager sees the layer settled on the frame after its routine finished.
            host.Step();
            Assert.Contains("C:OnTransitionInFinished", rig.Take());
        }
    }

    [Fact]
    public void A_screen_whose_layers_are_already_shown_finishes_coming_in_before_it_starts_while_others_go_out()
    {
        var (host, rig) = Start(g_game, ("A", ["shared", "la"], false), ("B", ["shared"], false));
        using (host)
        {
            ScriptedTransition outgoing = rig.AddTransition<ScriptedTransition>("la");
            rig.Manager.PushScreen("A", "");
            host.Step();
            // A is on screen by now, so shared is already in and B has no layer left to bring in.
            // Its finish is reported at once, while its start still waits for la to leave.
            outgoing.RunningOut = true;
            rig.Take();

            rig.Manager.SetScreenStack(["B"], "");
            host.Step();
            string[] heard = rig.Take();
            Assert.Contains("B:OnTransitionInFinished", heard);
            Assert.DoesNotContain("B:OnTransitionInStarted", heard);

            outgoing.RunningOut = false;
            // Gives la the frames it needs to leave, after which the start of B is reported.
            host.Step(3);
            Assert.Contains("B:OnTransitionInStarted", rig.Take());
        }
    }

    [ExpectsLog("Screen not found. screen=Nope")]
    [ExpectsLog("Unable to find stack nowhere")]
    [ExpectsLog("Screen A added to stack twice")]
    [ExpectsLog("Screen A already on other stack game")]
    [ExpectsLog("Couldn't find screen to remove A")]
    [ExpectsLog("Unable to find stack missing")]
    [Fact]
    public void Failed_changes_log_the_reason_and_change_nothing()
    {
        var (host, rig) = Start(["game", "overlay"], ("A", ["la"], false));
        using (host)
        using (var logs = new LogCapture())
        {
            rig.Manager.PushScreen("A", "game");
            host.Step();

            // Each call fails for a different reason: unknown screen, unknown stack, screen
            // already on this stack, screen on another stack, screen not on the stack named, and
            // an unknown stack in a lookup. The errors are compared in this order.
            rig.Manager.PushScreen("Nope", "game");
            rig.Manager.PushScreen("A", "nowhere");
            rig.Manager.PushScreen("A", "game");
            rig.Manager.PushScreen("A", "overlay");
            rig.Manager.RemoveScreen("A", "overlay");
            Assert.Null(rig.Manager.GetScreenStack("missing"));
            Assert.Equal(
                ["Screen not found. screen=Nope", "Unable to find stack nowhere", "Screen A added to stack twice", "Screen A already on other stack game",
                    "Couldn't find screen to remove A", "Unable to find stack missing"],
                logs.Errors);
            // A change that succeeds closes the gate at once, so an open gate shows that none of
            // the failed calls marked a stack as changed.
            Assert.True(rig.Manager.IsInputEnabled);
            Assert.False(rig.Manager.IsTransitioning());
        }
    }

    [ExpectsLog("Couldn't find screen to remove A")]
    [Fact]
    public void RemoveScreen_of_a_screen_on_another_stack_than_the_default_leaves_it_there()
    {
        var (host, rig) = Start(["game", "overlay"], ("A", ["la"], false));
        using (host)
        using (var logs = new LogCapture())
        {
            rig.Manager.PushScreen("A", "overlay");
            host.Step();
            // The screen removes itself without naming a stack, so the search runs on the default
            // one and misses A on "overlay".
            rig.Screen("A").RemoveScreen();
            Assert.Equal(["Couldn't find screen to remove A"], logs.Errors);
            Assert.True(rig.Manager.IsScreenOnDirtyStack("A"));
            Assert.Equal("overlay", rig.Screen("A").StackName);
        }
    }

    [Fact]
    public void Stacks_combine_in_their_order_whatever_the_order_of_the_pushes()
    {
        var (host, rig) = Start(["loading", "game", "connection_issues"], ("Loading", ["ll"], false), ("Home", ["lh"], false), ("Issues", ["li"], false));
        using (host)
        {
            // Pushed in the reverse of the order in which the stacks were given to Start. That
            // order alone decides: the last stack is on top, so its screen is the current one and
            // its layer is drawn last.
            rig.Manager.PushScreen("Issues", "connection_issues");
            rig.Manager.PushScreen("Home", "game");
            rig.Manager.PushScreen("Loading", "loading");
            host.Step();
            Assert.Equal(3, rig.Manager.GetStackSize());
            Assert.True(rig.Manager.IsAtScreen("Issues"));
            Assert.Equal(["ll", "lh", "li"], rig.DrawOrder());
            Assert.Same(rig.Screen("Issues"), rig.Manager.GetCurrentScreen());
        }
    }

    [ExpectsLog("Layer not found. layer=ghost")]
    [Fact]
    public void A_missing_layer_is_reported_in_the_recompute_and_skipped()
    {
        var (host, rig) = Start(g_game, ("A", ["la"], false));
        using (host)
        using (var logs = new LogCapture())
        {
            // No layer has this name. The recompute logs it once and goes on, so la still comes
            // in.
            rig.Screen("A").m_activeLayers.Add("ghost");
            rig.Manager.PushScreen("A", "");
            host.Step();
            Assert.Equal(["Layer not found. layer=ghost"], logs.Errors);
            Assert.Equal(["la"], rig.DrawOrder());
            Assert.Equal(FELayer.eState.IN, rig.Layer("la").m_state);
        }
    }

    [Fact]
    public void A_change_made_during_the_recompute_fails_the_check_and_shows_only_with_a_later_change()
    {
        var (host, rig) = Start(g_game, ("A", ["la"], false), ("B", ["lb"], false), ("C", ["lc"], false));
        using (host)
        using (var tracker = new TrackerScope())
        {
            // A gets its focus message in the middle of the recompute, and the component uses that
            // moment to push B.
            rig.Screen("A").SceneObject.AddComponent<PushOnFocus>().Manager = rig.Manager;
            rig.Manager.PushScreen("A", "");
            // The second frame shows that no new recompute picks B up: it has entered the pending
            // stack but not the combined one.
            host.Step(2);
            Assert.Equal(["Cant add screen during while the stack is in the middle of updating"], tracker.AssertMessages);
            Assert.True(rig.Manager.IsScreenOnDirtyStack("B"));
            Assert.False(rig.Manager.IsScreenOnStack("B", includeDirty: false));

            // An ordinary push starts a recompute that reads the whole pending stack, so B comes
            // in together with C, below it.
            rig.Manager.PushScreen("C", "");
            host.Step();
            Assert.True(rig.Manager.IsAtScreen("C"));
            Assert.True(rig.Manager.IsScreenOnStack("B", includeDirty: false));
        }
    }

    /// <summary>
    /// Pushes a screen as soon as its object gets the OnFocus message. Manager must be set before
    /// that, since it is used without a null check.
    /// </summary>
    public class PushOnFocus : Component
    {
        public FEScreenManager? Manager;

        private void OnFocus() => Manager!.PushScreen("B", "");
    }
}
