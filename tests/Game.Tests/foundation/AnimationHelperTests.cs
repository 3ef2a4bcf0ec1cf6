/*
 * Exercises clip sampling, animation during a pause, animation events and timeline playback in a
 * headless host. Most tests build a few scene objects, drive them by hand or by host steps, and
 * read back a position, a state's time, a state machine's state or a counter. Time.TimeScale and
 * Time.FixedDeltaTime are static, so the tests that change the time scale set it back to 1 at
 * their end.
 */
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Fsm;
using Kerbside.Engine.Timeline;
using Kerbside.Game.Tests.Ui;
using KV;
using KV.Timeline;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class AnimationHelperTests
{
    /// <summary>A clip that moves the object from x 0 to x 10 over two seconds.</summary>
    private static MotionClip Slide(string name = "Slide") =>
        new MotionClip(name).AddCurve("", AnimatedProperty.PositionX, KeyframeCurve.Linear(0f, 0f, 2f, 10f));

    private static (SceneObject, ClipAnimator) Animated(params MotionClip[] clips)
    {
        var o = new SceneObject("Animated");
        var anim = o.AddComponent<ClipAnimator>();
        // With automatic play off, only the calls a test makes itself move the object.
        anim.PlayOnEnable = false;
        foreach (MotionClip clip in clips) anim.AddClip(clip);
        return (o, anim);
    }

    [Fact]
    public void The_helper_lists_the_clips_poses_one_time_and_steps_a_clip_to_its_end()
    {
        using var host = new HeadlessHost();
        var (o, anim) = Animated(Slide(), Slide("Other"));
        var helper = o.AddComponent<AnimationHelper>();
        Assert.Equal(["Slide", "Other"], helper.AnimationClips.Select(c => c.Name));

        // The last argument selects the unit. With true, 0.5 is a fraction of the two-second clip,
        // so 1 s and x 5; with false it is 0.5 s and x 2.5.
        helper.SampleClip("Slide", 0.5f, true);
        Assert.Equal(5f, o.Transform.LocalPosition.X, 3);
        helper.SampleClip("Slide", 0.5f, false);
        Assert.Equal(2.5f, o.Transform.LocalPosition.X, 3);
        // Sampling must leave no state enabled, or the clip would go on playing in later frames.
        Assert.All(anim.States, s => Assert.False(s.Enabled));

        helper.SampleClip("Slide", 0f, false);
        // Returns whether the clip has reached its end: 1.5 s of 2 s gives false, and the next 0.5
        // s gives true at x 10. The second call names the same clip by its index, so both forms
        // must advance the same time.
        Assert.False(helper.UpdateAndSample("Slide", 1.5f));
        Assert.False(anim.GetState("Slide")!.Enabled);
        Assert.True(helper.UpdateAndSample(0, 0.5f));
        Assert.Equal(10f, o.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_helper_on_an_animator_without_states_lists_its_default_clip()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Bare");
        var anim = o.AddComponent<ClipAnimator>();
        var helper = o.AddComponent<AnimationHelper>();
        Assert.Empty(helper.AnimationClips);

        var other = new SceneObject("Default");
        var withDefault = other.AddComponent<ClipAnimator>();
        // The default clip is set before the helper is added, so it is there whenever the helper
        // builds its list.
        withDefault.DefaultClip = Slide();
        Assert.Single(other.AddComponent<AnimationHelper>().AnimationClips);
    }

    [Fact]
    public void While_paused_the_animation_catches_up_on_all_the_real_time_since_the_last_paused_frame()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        var (o, anim) = Animated(Slide());
        anim.Play("Slide");
        o.AddComponent<PlayAnimationWhenPaused>();
        // Taken right after the component is added, as the real time from which the first paused
        // frame is expected to count.
        float enabledAt = Time.RealTimeSinceStartup;
        host.Step(5);
        ClipState state = anim.GetState("Slide")!;
        float atNormalSpeed = state.Time;
        // Five frames of 0.1 s give about 0.5 s; the range allows for one frame more or less at
        // the start.
        Assert.InRange(atNormalSpeed, 0.4f, 0.6f);
        Time.TimeScale = 0f;
        host.Step();
        // The normal-speed frames did not refresh the stored time: the first paused frame adds everything since enabling.
        Assert.Equal(atNormalSpeed + (Time.RealTimeSinceStartup - enabledAt), state.Time, 3);
        float once = state.Time;
        host.Step();
        // The first paused frame stored the current real time, so this one adds just its own 0.1
        // s. By now the clip is at about 1.2 s, still inside its two seconds.
        Assert.Equal(once + 0.1f, state.Time, 3);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void An_animation_event_reaches_every_mapping_and_a_bound_id_runs_only_its_first_entry()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        // GOT_B can be reached only by A and then B. If just the first mapping ran, or B were sent
        // before A, the machine would stop in GOT_A.
        var machine = FsmRig.Run(new StateMachineBuilder("events").Event("A").Event("B")
            .State("IDLE", s => s.Transition("A", "GOT_A")).State("GOT_A", s => s.Transition("B", "GOT_B")).State("GOT_B", _ => { })
            .Build(), root);
        var receiver = root.AddComponent<AnimationEventReceiver>();
        receiver.m_mappings.Add(new AnimationEventReceiver.Mapping { m_eventName = "step", m_fsm = machine, m_fsmEvent = "A" });
        receiver.m_mappings.Add(new AnimationEventReceiver.Mapping { m_eventName = "step", m_fsm = machine, m_fsmEvent = "B" });
        var child = new SceneObject("Legs");
        child.Transform.SetParent(root.Transform, false);
        // The sender sits on a child and the receiver on the root, so the event has to travel up
        // the hierarchy.
        child.AddComponent<AnimationEventSender>().SendAnimationEvent("step");
        Assert.Equal("GOT_B", machine.ActiveStateName);

        var callbacks = child.AddComponent<AnimationEventCallbacks>();
        var ran = new List<int>();
        callbacks.m_events.Add(new AnimationEventCallbacks.Event { m_id = "hit", m_event = () => ran.Add(1) });
        callbacks.m_events.Add(new AnimationEventCallbacks.Event { m_id = "hit", m_event = () => ran.Add(2) });
        callbacks.SendBoundEvent("hit");
        // An id without an entry is ignored: it neither throws nor adds to the list.
        callbacks.SendBoundEvent("none");
        Assert.Equal([1], ran);
    }

    public class Bell : Component
    {
        public int m_rung;

        /// <summary>
        /// The marker calls this through the string "Ring", so renaming it breaks the test without
        /// a compile error.
        /// </summary>
        public void Ring() => m_rung++;
    }

    [Fact]
    public void A_message_marker_rings_its_target_once_per_pass_and_a_time_scale_clip_halves_time_and_the_physics_step()
    {
        using var host = new HeadlessHost();
        var bell = new SceneObject("Bell").AddComponent<Bell>();
        var receiver = new SceneObject("Director").AddComponent<SendMessageMarkerReceiver>();
        var timeline = new TimelineDefinition("Cue");
        timeline.AddMarker(new SendMessageMarker(0.5, new SceneReference<SceneObject>("bell"), "Ring"));
        var track = new SetTimeScaleTrack();
        // The clip starts at 1.0 and lasts 1.0, so it covers 1.0 to 2.0 on the timeline.
        track.AddClip(new SetTimeScale { m_template = new SetTimeScaleBehaviour { m_scale = 0.5f } }, 1.0, 1.0);
        timeline.AddTrack(track);
        var timelineHost = new SimpleTimelineHost();
        timelineHost.References["bell"] = bell.SceneObject;
        timelineHost.Receivers.Add(receiver);
        // Read before playback, because the clip changes this value and the expected result is
        // half of the old one.
        float step = Time.FixedDeltaTime;

        var playback = new TimelinePlayback(timeline, timelineHost);
        playback.Begin();
        // Time 0.75 is past the marker at 0.5 but before the clip, so the bell has rung once and
        // the scale is still 1.
        playback.Advance(0.75);
        Assert.Equal(1, bell.m_rung);
        Assert.Equal(1f, Time.TimeScale);
        playback.Advance(0.5);
        // Playback stands at 0.75 + 0.5 + 0.1 = 1.35, inside the clip, and the marker it passed
        // earlier must not ring again.
        playback.Advance(0.1);
        Assert.Equal(1, bell.m_rung);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Equal(step * 0.5f, Time.FixedDeltaTime, 5);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void A_time_scale_clip_at_zero_stops_time_and_the_physics_step_until_other_code_restores_them()
    {
        using var host = new HeadlessHost();
        var timeline = new TimelineDefinition("Freeze");
        var track = new SetTimeScaleTrack();
        track.AddClip(new SetTimeScale { m_template = new SetTimeScaleBehaviour { m_scale = 0f } }, 0.0, 1.0);
        timeline.AddTrack(track);
        float step = Time.FixedDeltaTime;
        var playback = new TimelinePlayback(timeline, new SimpleTimelineHost());
        playback.Begin();
        playback.Advance(0.5);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, Time.FixedDeltaTime);
        // This moves playback to 1.5, past the clip's end at 1.0, and the physics step still stays
        // at zero.
        playback.Advance(1.0);
        Assert.Equal(0f, Time.FixedDeltaTime);
        // The host has to get through frames with a physics step of zero; a loop that counted time
        // down by that step would not end.
        host.Step(2);
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = step;
    }
}
