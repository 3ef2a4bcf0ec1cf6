/*
 * Exercises a set of small scene components and state machine actions: timed activation, load-time
 * hiding, tweens, texture scrolling, material loading and proxy replacement. Most timed tests run
 * the host at 0.1 seconds per frame, so ten steps make one second. Components whose fields must be
 * set before they start are added to an inactive object that is activated afterwards. The state
 * machine actions are configured by field name through a builder and started on an object with
 * FsmRig.Run.
 */
using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Tests.Ui;
using Kerbside.TestSupport;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class SmallComponentTests
{
    public class RecordingTween : BaseSimpleTween
    {
        /// <summary>
        /// Static because the builder creates the action itself and the test holds no reference to
        /// it. It is emptied on entering the state, so values from an earlier run do not mix in.
        /// </summary>
        public static readonly List<float> g_seen = new();

        protected override void OnDerivedEnter(SceneObject? target) => g_seen.Clear();

        protected override void OnDerivedUpdate(float normalisedT) => g_seen.Add(normalisedT);
    }

    [Fact]
    public void A_target_shown_for_a_time_appears_after_the_delay_and_goes_again_each_time_it_is_enabled()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        var target = new SceneObject("Target");
        var holder = new SceneObject("Holder");
        holder.SetActive(false);
        var show = holder.AddComponent<ActivateSceneObjectForTime>();
        show.m_target = target;
        holder.SetActive(true);
        Assert.False(target.ActiveSelf);

        // Two passes show that enabling the holder again restarts the whole cycle, not just the
        // first time.
        for (int pass = 0; pass < 2; pass++)
        {
            var seen = new List<bool>();
            // Thirty frames are three seconds: one of waiting, one shown, and one more to prove
            // that the target stays hidden afterwards.
            for (int frame = 0; frame < 30; frame++)
            {
                host.Step();
                seen.Add(target.ActiveSelf);
            }
            // Shown for one second (ten frames) starting one second in.
            Assert.Equal(10, seen.Count(v => v));
            int first = seen.IndexOf(true);
            // The exact starting frame may shift by rounding, so a small range is accepted, while
            // the length is held to exactly ten frames in one unbroken run.
            Assert.InRange(first, 8, 11);
            Assert.All(seen.Skip(first).Take(10), Assert.True);
            holder.SetActive(false);
            host.Step();
            holder.SetActive(true);
        }
    }

    [Fact]
    public void Disable_after_no_time_turns_off_on_the_next_frame_and_switching_off_cancels_the_wait()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        var now = new SceneObject("Now");
        now.SetActive(false);
        // Even with zero seconds the object is still active right after SetActive(true); it goes
        // off only once frames have run.
        now.AddComponent<DisableAfterTime>().m_seconds = 0f;
        now.SetActive(true);
        Assert.True(now.ActiveSelf);
        host.Step(2);
        Assert.False(now.ActiveSelf);

        var later = new SceneObject("Later");
        later.SetActive(false);
        later.AddComponent<DisableAfterTime>().m_seconds = 1f;
        later.SetActive(true);
        host.Step(6);
        // Switching off and on after 0.6 seconds discards that time. After six more frames 1.2
        // seconds have passed in all but only 0.6 since the restart, so the object is still on;
        // the last six frames complete the second.
        later.SetActive(false);
        later.SetActive(true);
        host.Step(6);
        Assert.True(later.ActiveSelf);
        host.Step(6);
        Assert.False(later.ActiveSelf);
    }

    [Fact]
    public void Load_time_components_hide_or_remove_their_object_at_once()
    {
        using var host = new HeadlessHost();
        var hidden = new SceneObject("Hidden");
        // No step is run in this test, so both components must act while they are being added.
        hidden.AddComponent<DisableOnLoad>();
        var gone = new SceneObject("Gone");
        gone.AddComponent<DestroyOnLoad>();
        Assert.False(hidden.ActiveSelf);
        Assert.False(gone.IsAlive());
    }

    [Fact]
    public void Child_activation_sets_every_direct_child_and_not_their_children()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Parent");
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var grandchild = new SceneObject("Grandchild");
        a.Transform.SetParent(parent.Transform, false);
        b.Transform.SetParent(parent.Transform, false);
        grandchild.Transform.SetParent(a.Transform, false);
        FsmRig.Run(new StateMachineBuilder("children").State("OFF", s => s.Action<ActivateChildSceneObjects>(x => x.Set("m_activate", false))).Build(), parent);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        // Its own flag stays true although its parent A is now off, which shows that the action
        // goes down one level only.
        Assert.True(grandchild.ActiveSelf);
    }

    [Fact]
    public void A_tween_reports_zero_through_its_delay_then_rises_to_one_and_sends_its_event_when_done()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        StateMachine machine = FsmRig.Run(new StateMachineBuilder("tween")
            .State("TWEEN", s => s.Action<RecordingTween>(x => x.Set("m_delay", 0.5f).Set("m_duration", 1f).Set("m_finishEvent", "DONE")).Transition("DONE", "END"))
            .State("END", _ => { })
            .Build());
        // Delay and duration take 0.5 + 1 seconds, about 15 frames, so 20 steps leave room for the
        // DONE event to move the machine to END.
        host.Step(20);

        List<float> seen = RecordingTween.g_seen;
        Assert.Equal("END", machine.ActiveStateName);
        int rising = seen.FindIndex(t => t > 0f);
        // A delay of 0.5 seconds is five frames, give or take one. The values before that must be
        // exactly 0, so the tween does report during its delay.
        Assert.InRange(rising, 4, 6);
        Assert.All(seen.Take(rising), t => Assert.Equal(0f, t));
        Assert.True(seen[^1] >= 1f - 1e-4f);
        // The rise lasts one second, so about ten values are expected. A larger count would mean
        // that updates went on after the tween had finished.
        Assert.InRange(seen.Count - rising, 9, 11);
    }

    [Fact]
    public void A_material_colour_tween_animates_the_colour_property_and_ignores_a_material_index_past_the_list()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        var o = new SceneObject("Lamp");
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Shape = PrimitiveShape.Box;
        renderer.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!);
        // Starts from black so that the red and green channels have to move to reach the target.
        renderer.Material!.SetColour(Material.ColourProperty, new Colour(0, 0, 0, 1));
        FsmRig.Run(new StateMachineBuilder("colour")
            .State("T", s => s.Action<TweenMaterialColour>(x => x.Set("m_duration", 1f).Set("m_target", new Colour(1, 0.5f, 0, 1))))
            .Build(), o);
        // Twelve frames pass the one-second duration, so the colour must have settled on the
        // target, not merely come close.
        host.Step(12);
        Colour end = renderer.Material!.GetColour(Material.ColourProperty);
        Assert.Equal(1f, end.R, 3);
        Assert.Equal(0.5f, end.G, 3);

        var other = new SceneObject("Other");
        var otherRenderer = other.AddComponent<MeshRenderer>();
        otherRenderer.Shape = PrimitiveShape.Box;
        otherRenderer.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!);
        Colour before = otherRenderer.SharedMaterials[0].GetColour(Material.ColourProperty);
        // The renderer has one material, so index 3 is out of range. The action has to leave the
        // colour as it was and not throw.
        FsmRig.Run(new StateMachineBuilder("past").State("T", s => s.Action<TweenMaterialColour>(x => x.Set("m_materialIndex", 3).Set("m_target", new Colour(1, 0, 0, 1)))).Build(), other);
        host.Step(12);
        Assert.Equal(before, otherRenderer.SharedMaterials[0].GetColour(Material.ColourProperty));
    }

    [Fact]
    public void A_scrolled_texture_moves_with_game_time_and_keeps_counting_while_its_renderer_is_off()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        var o = new SceneObject("Belt");
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Shape = PrimitiveShape.Box;
        renderer.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!);
        var scroller = o.AddComponent<UVScroller>();
        scroller.uvAnimationRate = new System.Numerics.Vector2(0.5f, 0f);
        host.Step(10);
        // Half a unit per second over ten frames of 0.1 seconds gives 0.5.
        Assert.Equal(0.5f, renderer.Materials[0].GetTextureOffset(Material.MainTextureProperty).X, 3);

        renderer.Enabled = false;
        host.Step(10);
        // The counter runs on to 1.0 while the material keeps the 0.5 it had when the renderer was
        // switched off, so the texture does not resume from where it stopped.
        Assert.Equal(1f, scroller.uvOffset.X, 3);
        Assert.Equal(0.5f, renderer.Materials[0].GetTextureOffset(Material.MainTextureProperty).X, 3);
    }

    [Fact]
    public void A_packaged_material_replaces_the_renderers_and_a_missing_one_leaves_it()
    {
        using var host = new HeadlessHost();
        // Makes the path loadable for the length of this test; disposing the registration ends it.
        using var registration = Materials.Register("Materials/Glow", () => new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = "Glow" });
        var lamp = new SceneObject("Lamp");
        var renderer = lamp.AddComponent<MeshRenderer>();
        var own = new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = "Own" };
        renderer.SharedMaterial = own;
        // The path is set after the component was added to an active object, so the loading must
        // happen later, by the step below, and not during AddComponent.
        lamp.AddComponent<LoadMaterialFromResources>().m_materialPath = "Materials/Glow";
        var plain = new SceneObject("Plain");
        var plainRenderer = plain.AddComponent<MeshRenderer>();
        plainRenderer.SharedMaterial = own;
        plain.AddComponent<LoadMaterialFromResources>().m_materialPath = "Materials/Missing";
        host.Step();

        Assert.Equal("Glow", renderer.SharedMaterial!.Name);
        // The renderer must not hold the very object that Materials.Load returns. With the missing
        // path, by contrast, the material has to stay the same object as before.
        Assert.NotSame(Materials.Load("Materials/Glow"), renderer.SharedMaterial);
        Assert.Same(own, plainRenderer.SharedMaterial);
    }

    [Fact]
    [ExpectsLog(LogKind.Error, "an editor proxy object was found in the game (Lamp proxy)")]
    public void An_editor_proxy_in_the_game_is_logged_and_replaced_by_its_template_where_it_stood()
    {
        using var host = new HeadlessHost();
        var template = new SceneObject("Lamp");
        template.SetActive(false);
        var street = new SceneObject("Street");
        var proxyObject = new SceneObject("Lamp proxy");
        // Kept inactive until the template and position are set, since activation is what lets the
        // proxy start its replacement.
        proxyObject.SetActive(false);
        proxyObject.Transform.SetParent(street.Transform, keepWorldPose: false);
        // Street stands at the origin, so this local position is also the world position expected
        // of the replacement.
        proxyObject.Transform.LocalPosition = new System.Numerics.Vector3(3f, 0f, 4f);
        var proxy = proxyObject.AddComponent<ProxiedEditorSceneObject>();
        proxy.m_template = template;
        proxyObject.SetActive(true);
        host.Step();
        Assert.False(proxyObject.IsAlive());
        // Exactly one child means that the proxy has left the street and a single copy has taken
        // its place under the same parent.
        Assert.Equal(1, street.Transform.ChildCount);
        Transform placed = street.Transform.GetChild(0);
        Assert.StartsWith("Lamp", placed.SceneObject.Name, StringComparison.Ordinal);
        Assert.Equal(new System.Numerics.Vector3(3f, 0f, 4f), placed.Position);
    }
}
