/*
 * Drives layers in and out with several kinds of FELayerTransition and checks that a layer stays
 * in its transitioning state for as long as a transition is still running. Start builds a host
 * with 0.1 s frames and a rig with one stack, then steps once before any screen is pushed. The
 * tests push or clear screens through the manager and then step, since layer states are checked
 * only after frames have run. The last test does the same with a canvas layer, to check its
 * drawing depth and when it takes pointers.
 */
using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public class LayerTransitionTests
{
    /// <summary>Counts how often its state is entered.</summary>
    public class EntryCounter : StateMachineAction
    {
        /// <summary>
        /// Static because the state machine creates the action from its type and the test holds no
        /// instance. All machines share the count, so a test must reset it first.
        /// </summary>
        public static int Entries;

        protected override void OnEnter() => Entries++;
    }

    private static (HeadlessHost, ScreenRig) Start(params (string, string[], bool)[] screens)
    {
        // The fixed frame time makes tween steps countable: a 0.5 s tween moves by 0.2 a frame.
        var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        ScreenRig rig = ScreenRig.Build(["game"], screens);
        host.Step();
        return (host, rig);
    }

    [Fact]
    public void A_tween_transition_with_empty_lists_lets_the_layer_finish_coming_in_in_the_frame_it_started()
    {
        var (host, rig) = Start(("A", ["la"], false));
        using (host)
        {
            rig.AddTransition<FETweenTransition>("la");
            rig.Manager.PushScreen("A", "");
            // One step both starts and ends the transition, because empty lists leave nothing to
            // wait for.
            host.Step();
            Assert.Equal(FELayer.eState.IN, rig.Layer("la").m_state);
        }
    }

    [Fact]
    public void Reversible_tweens_play_forward_on_the_way_in_and_back_from_1_on_the_way_out_even_when_interrupted()
    {
        var (host, rig) = Start(("A", ["la"], false));
        using (host)
        {
            FETweenTransition transition = rig.AddTransition<FETweenTransition>("la");
            var panel = UiObjects.Create<Image>("Panel", rig.Layer("la").Transform).SceneObject;
            CanvasGroup group = panel.AddComponent<CanvasGroup>();
            TweenAlpha fade = panel.AddComponent<TweenAlpha>();
            fade.m_target = TweenAlpha.eTarget.CanvasGroup;
            fade.from = 0f;
            fade.to = 1f;
            fade.duration = 0.5f;
            // Switched off so that the fade does not play by itself once added; the transition
            // switches it on when the layer comes in.
            fade.Enabled = false;
            transition.m_reversibleTweens.Add(fade);

            rig.Manager.PushScreen("A", "");
            host.Step();
            Assert.Equal(FELayer.eState.TRANSITIONING_IN, rig.Layer("la").m_state);
            host.Step(2);
            float halfway = group.Alpha;
            // At 0.2 a frame this range accepts one to four steps, and rules out a fade that has
            // not begun or has already ended.
            Assert.InRange(halfway, 0.2f, 0.8f);

            // Out while still coming in: the layer does not restart its transitions, so the fade runs on to
            // its end before the layer goes out.
            rig.Manager.ClearScreenStack("");
            host.Step();
            Assert.Equal(UITweener.Direction.Forward, fade.direction);
            Assert.True(host.StepUntil(() => rig.Layer("la").m_state == FELayer.eState.OUT, 20));
            // Alpha is still 1 when the layer is OUT, so the interrupted entry ran to its end and
            // no backward fade followed.
            Assert.Equal(1f, group.Alpha);

            // Going out from IN plays it back from 1, also when it was still running forward.
            rig.Manager.PushScreen("A", "");
            host.Step(2);
            Assert.True(fade.Enabled);
            // Called directly because the manager would first let the running fade finish, as seen
            // above, and this case needs a fade that is still going forward.
            transition.StartTransitionOut();
            Assert.Equal(UITweener.Direction.Reverse, fade.direction);
            // From 1, less the one step that playing runs at once on a tween already running (0.1 s of 0.5 s).
            Assert.Equal(0.8f, group.Alpha, 4);
            // From 0.8 the fade needs about four more frames; the limit of 20 only keeps a stuck
            // tween from looping on.
            Assert.True(host.StepUntil(() => !fade.Enabled, 20));
            Assert.Equal(0f, group.Alpha);
        }
    }

    [Fact]
    public void In_and_out_tweens_each_play_their_own_way_and_the_other_list_is_stopped()
    {
        var (host, rig) = Start(("A", ["la"], false));
        using (host)
        {
            FETweenTransition transition = rig.AddTransition<FETweenTransition>("la");
            var o = rig.Layer("la").SceneObject;
            TweenScale grow = o.AddComponent<TweenScale>();
            // Only the start is set. The tween's own default end brings the scale back to 1, as
            // checked below.
            grow.from = new System.Numerics.Vector3(0.5f);
            grow.duration = 0.3f;
            grow.Enabled = false;
            TweenPosition slide = o.AddComponent<TweenPosition>();
            slide.to = new System.Numerics.Vector3(0, -100, 0);
            slide.duration = 0.3f;
            slide.Enabled = false;
            transition.m_inTweens.Add(grow);
            transition.m_outTweens.Add(slide);

            rig.Manager.PushScreen("A", "");
            Assert.True(host.StepUntil(() => rig.Layer("la").m_state == FELayer.eState.IN, 20));
            Assert.Equal(System.Numerics.Vector3.One, o.Transform.LocalScale);
            // The outward slide must not have been touched on the way in, or the layer would come
            // in displaced.
            Assert.False(slide.Enabled);

            rig.Manager.ClearScreenStack("");
            host.Step();
            // One step after the stack is cleared the slide is running, and the layer reaches OUT
            // only when it has ended.
            Assert.True(slide.Enabled);
            Assert.True(host.StepUntil(() => rig.Layer("la").m_state == FELayer.eState.OUT, 20));
            Assert.Equal(-100f, o.Transform.LocalPosition.Y, 3);
        }
    }

    [Fact]
    public void A_wait_for_tweens_transition_holds_the_layer_while_a_tween_started_elsewhere_plays()
    {
        var (host, rig) = Start(("A", ["la"], false));
        using (host)
        {
            FEWaitForTweensTransition wait = rig.AddTransition<FEWaitForTweensTransition>("la");
            TweenScale pulse = rig.Layer("la").SceneObject.AddComponent<TweenScale>();
            // Left enabled, unlike the tweens in the tests above, so it plays by itself and the
            // transition only waits. At 0.3 s it lasts about three frames.
            pulse.duration = 0.3f;
            wait.m_tweeners = [pulse];
            rig.Manager.PushScreen("A", "");
            host.Step();
            Assert.Equal(FELayer.eState.TRANSITIONING_IN, rig.Layer("la").m_state);
            Assert.True(host.StepUntil(() => rig.Layer("la").m_state == FELayer.eState.IN, 10));
        }
    }

    /// <summary>
    /// Builds a machine with the states OUT and IN. With answersIn false, the event for coming in
    /// leads from OUT back to OUT, so the machine never arrives but enters OUT again at each event.
    /// </summary>
    private static StateMachine Machine(SceneObject owner, bool answersIn)
    {
        var builder = new StateMachineBuilder("Fade")
            .State("OUT", s =>
            {
                // Counts entries to OUT, which makes each event sent to a machine that does not
                // answer visible as one more entry.
                s.Action<EntryCounter>();
                // A machine that has not reacted yet comes back to OUT on the event.
                s.Transition("ON_TRANSITION_IN", answersIn ? "IN" : "OUT");
            })
            .State("IN", s => s.Transition("ON_TRANSITION_OUT", "OUT"));
        StateMachine machine = owner.AddComponent<StateMachine>();
        machine.Definition = builder.Build();
        return machine;
    }

    [Fact]
    public void A_state_machine_transition_resends_the_event_until_every_machine_has_come_in_one_after_the_other()
    {
        var (host, rig) = Start(("A", ["la"], false));
        using (host)
        {
            // Clears what other machines may have left in the static count.
            EntryCounter.Entries = 0;
            var o = rig.Layer("la").SceneObject;
            var first = new SceneObject("First");
            first.Transform.SetParent(o.Transform, keepWorldPose: false);
            var second = new SceneObject("Second");
            second.Transform.SetParent(o.Transform, keepWorldPose: false);
            StateMachine stubborn = Machine(first, answersIn: false);
            StateMachine willing = Machine(second, answersIn: true);
            FEFsmEventLayerTransition transition = rig.AddTransition<FEFsmEventLayerTransition>("la");
            // The null entry must be skipped. The stubborn machine stands before the willing one
            // to show that it does not keep the event from those after it.
            transition.m_fsms = [null, stubborn, willing];

            rig.Manager.PushScreen("A", "");
            host.Step(3);
            Assert.Equal(FELayer.eState.TRANSITIONING_IN, rig.Layer("la").m_state);
            Assert.Equal("OUT", stubborn.ActiveStateName);
            Assert.Equal("IN", willing.ActiveStateName);
            // Taken once the willing machine rests in IN, so from here on only the stubborn one
            // adds entries. Two frames must bring at least two, one resend per frame.
            int entries = EntryCounter.Entries;
            host.Step(2);
            Assert.True(EntryCounter.Entries >= entries + 2, $"{EntryCounter.Entries - entries} new entries in two frames");

            // An inactive machine never holds the layer up.
            first.SetActive(false);
            host.Step();
            Assert.Equal(FELayer.eState.IN, rig.Layer("la").m_state);

            rig.Manager.ClearScreenStack("");
            Assert.True(host.StepUntil(() => rig.Layer("la").m_state == FELayer.eState.OUT, 10));
            // The way out sends its own event, which takes the willing machine from IN back to
            // OUT.
            Assert.Equal("OUT", willing.ActiveStateName);
        }
    }

    [Fact]
    public void A_canvas_layer_draws_only_while_shown_at_its_depth_and_takes_pointers_only_with_focus()
    {
        var (host, rig) = Start(("A", ["la"], false), ("B", ["lb"], true));
        using (host)
        {
            var o = new SceneObject("canvasLayer");
            o.Transform.SetParent(rig.Screen("B").Transform, keepWorldPose: false);
            // Kept inactive while the components are added, so the raycaster is already there when
            // the layer becomes active.
            o.SetActive(false);
            FECanvasLayer layer = o.AddComponent<FECanvasLayer>();
            GraphicRaycaster raycaster = o.AddComponent<GraphicRaycaster>();
            o.SetActive(true);
            // The test adds no Canvas itself. If the layer has none to give yet, the one on its
            // object is used.
            Canvas canvas = layer.GetCanvas() ?? o.GetComponent<Canvas>()!;
            // Listing the name ties the new layer to screen B; its place under B in the hierarchy
            // is set separately above.
            rig.Screen("B").m_activeLayers.Add("canvasLayer");
            host.Step();
            Assert.False(canvas.Enabled);
            Assert.False(o.ActiveSelf);

            rig.Manager.SetScreenStack(["A", "B"], "");
            host.Step();
            Assert.True(canvas.Enabled);
            // The depth of 2 fits a count from 0 over la, lb and canvasLayer.
            Assert.Equal(2, canvas.SortingOrder);
            Assert.True(raycaster.Enabled);

            // A screen on top that does not share focus takes it from the layer.
            var c = rig.AddScreen("C", ["lc"]);
            // Gives the new screen a frame to start before it is pushed.
            host.Step();
            rig.Manager.PushScreen("C", "");
            host.Step();
            // Losing focus stops only the pointers: the layer is covered but still shown, so its
            // canvas goes on drawing.
            Assert.False(raycaster.Enabled);
            Assert.True(canvas.Enabled);

            // Setting the stack to A alone takes away both B and C, so canvasLayer has to go out.
            rig.Manager.SetScreenStack(["A"], "");
            Assert.True(host.StepUntil(() => layer.m_state == FELayer.eState.OUT, 10));
            Assert.False(canvas.Enabled);
            Assert.False(raycaster.Enabled);
            Assert.False(o.ActiveSelf);
            Assert.NotNull(c);
        }
    }
}
