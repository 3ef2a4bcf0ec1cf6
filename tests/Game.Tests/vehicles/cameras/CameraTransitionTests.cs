/*
 * Runs the camera actions of state machines, and then the camera track of a timeline, against a
 * real camera manager in a CameraRig. The first class builds a small machine with Run, lets a
 * frame start it, moves it on with events and reads the active state's first action to see whether
 * it has finished. The second class plays a director over two overlapping clips and checks the
 * pose the main camera is given. Both rely on 0.1 s frames, so step counts are chosen to land
 * inside or safely past a blend or clip.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using Kerbside.Engine.Splines;
using Kerbside.Engine.Timeline;
using KV.CameraManager;

namespace Kerbside.Game.Tests.Vehicles.Cameras;

public sealed class CameraTransitionTests : IDisposable
{
    private readonly CameraRig m_rig = new();

    public void Dispose() => m_rig.Dispose();

    private CameraManager Manager => m_rig.Manager;

    /// <summary>A spline from camera A (at the origin) to B (10 m along x) bowing 5 m out along z.</summary>
    private static SplineTransitionToCamera.SplineTransition Arc(bool reversable) => new()
    {
        m_from = "A",
        m_to = "B",
        m_time = 1f,
        m_transitionType = CurveUtils.CurveType.kNone,
        m_reversable = reversable,
        m_spline = new Spline([
            new SplineNode(Vector3.Zero, Quaternion.Identity),
            new SplineNode(new Vector3(5f, 0f, 5f), Quaternion.Identity),
            new SplineNode(new Vector3(10f, 0f, 0f), Quaternion.Identity)]),
    };

    /// <summary>
    /// Puts the built definition on a new state machine but does not start it. Callers step a frame
    /// before they read Instance or send an event, and the state added first is the one entered.
    /// </summary>
    private StateMachine Run(Action<StateMachineBuilder> build)
    {
        var builder = new StateMachineBuilder("Cameras");
        build(builder);
        var machine = new SceneObject("Flow").AddComponent<StateMachine>();
        machine.Definition = builder.Build();
        return machine;
    }

    /// <summary>
    /// The rows are the spline's own direction, the opposite way with a reversible spline, and the
    /// opposite way with a one-way spline. The last must fall back to the default blend, which has
    /// no bow.
    /// </summary>
    [Theory]
    [InlineData("A", "B", true, 5f)]
    [InlineData("B", "A", true, 5f)]
    [InlineData("B", "A", false, 0f)]
    public void A_spline_joins_its_two_cameras_either_way_when_reversible_else_the_default_blend_is_used(string from, string to, bool reversable, float bow)
    {
        m_rig.AddCamera("A", Vector3.Zero, start: from == "A");
        m_rig.AddCamera("B", new Vector3(10f, 0f, 0f), start: from == "B");
        m_rig.Host.Step();
        var spline = Arc(reversable);
        var machine = Run(b => b.State("MOVE", s => s.Action<SplineTransitionToCamera>(a => a
            .Set("m_id", to).Set("m_defaultTime", 1f)
            .Configure(action => { action.m_splines = [spline]; action.m_defaultTransitionType = CurveUtils.CurveType.kNone; }))));
        // On the way the view swings out to the bow of the arc, or keeps to the straight line for an eased blend.
        float widest = 0f;
        // Twelve frames outlast the one-second move, so the widest point and the finished state
        // are both seen.
        for (int i = 0; i < 12; i++)
        {
            m_rig.Host.Step();
            widest = MathF.Max(widest, m_rig.Main.Transform.Position.Z);
        }
        // The comparison is rounded to whole metres, because frames only sample the arc and need
        // not land exactly on its top.
        Assert.Equal(bow, widest, 0);
        var action = (SplineTransitionToCamera)machine.Instance!.ActiveState!.Actions[0];
        Assert.Equal(bow > 0f, ReferenceEquals(action.m_transition, spline));
        // Reversed is only meaningful when the spline was chosen, and it must be set just for the
        // trip that starts at B.
        if (bow > 0f) Assert.Equal(from == "B", spline.Reversed);
        Assert.True(action.Finished);
        Assert.Equal(to, Manager.GetActiveCameraId());
    }

    [Fact]
    public void The_spline_action_with_no_active_camera_snaps_through_the_default_blend()
    {
        m_rig.AddCamera("B", new Vector3(10f, 0f, 0f));
        m_rig.Host.Step();
        var spline = Arc(true);
        // With no camera active there is nothing to match the spline's m_from, so the default
        // blend is used. The default time is left unset and does not matter, as the manager snaps
        // when it has nothing to blend from.
        Run(b => b.State("MOVE", s => s.Action<SplineTransitionToCamera>(a => a.Set("m_id", "B").Configure(action => action.m_splines = [spline]))));
        m_rig.Host.Step(2);
        Assert.Equal("B", Manager.GetActiveCameraId());
        Assert.False(Manager.IsTransitioning());
    }

    [Fact]
    public void Blending_to_the_camera_already_shown_finishes_at_once_and_during_a_blend_queues_another()
    {
        m_rig.AddCamera("A", Vector3.Zero, start: true);
        m_rig.AddCamera("B", new Vector3(10f, 0f, 0f));
        m_rig.Host.Step();
        // SAME targets the camera already shown. OTHER and AGAIN both target B, so the second of
        // them asks for a blend to a camera that is still being blended to.
        var machine = Run(b => b
            .State("SAME", s => s.Action<TransitionToCamera>(a => a.Set("m_id", "A").Set("m_time", 1f)).Transition("GO", "OTHER"))
            .State("OTHER", s => s.Action<TransitionToCamera>(a => a.Set("m_id", "B").Set("m_time", 1f)).Transition("AGAIN", "AGAIN"))
            .State("AGAIN", s => s.Action<TransitionToCamera>(a => a.Set("m_id", "B").Set("m_time", 1f))));
        m_rig.Host.Step();
        Assert.True(machine.Instance!.ActiveState!.Actions[0].Finished);
        Assert.False(Manager.IsTransitioning());

        machine.SendEvent("GO");
        m_rig.Host.Step(2);
        // Only 0.2 s of the one-second blend has passed, so the action is still waiting.
        Assert.False(machine.Instance.ActiveState!.Actions[0].Finished);
        machine.SendEvent("AGAIN");
        // The count is read with no frame in between, so the event must enter the new state and
        // queue its blend at once. The request is not dropped for having the same target as the
        // running blend.
        Assert.Equal(2, Manager.m_transitions.Count);
        // Twelve frames cover the full second of the later blend, and the action finishes with it.
        m_rig.Host.Step(12);
        Assert.True(machine.Instance.ActiveState!.Actions[0].Finished);
        Assert.Equal(new Vector3(10f, 0f, 0f), m_rig.Main.Transform.Position);
    }

    [Fact]
    public void The_gameplay_camera_is_the_character_camera_on_foot_and_the_driving_camera_in_a_car()
    {
        m_rig.AddCamera("character", Vector3.Zero, start: true);
        m_rig.AddCamera("driving", Vector3.One);
        var world = new SceneObject("World").AddComponent<WorldNetController>();
        world.LocalPlayer = new SceneObject("Player").AddComponent<NetPlayer>();
        m_rig.Host.Step();
        var machine = Run(b => b
            .State("PLAY", s => s.Action<TransitionToGameplayCamera>(a => a.Set("m_time", 0.5f).Set("m_waitForFinish", false)).Transition("IN_CAR", "CAR"))
            .State("CAR", s => s.Action<TransitionToGameplayCamera>(a => a.Set("m_time", 0.5f))));
        m_rig.Host.Step();
        // The player is on foot and the character camera is already shown, so the first state has
        // nothing to blend.
        Assert.False(Manager.IsTransitioning());
        // The vehicle is set before the event, because the CAR state picks its camera when it is
        // entered.
        world.LocalPlayer.VehicleId = 7;
        machine.SendEvent("IN_CAR");
        // Eight frames are 0.8 s, past the 0.5 s blend.
        m_rig.Host.Step(8);
        Assert.Equal("driving", Manager.GetActiveCameraId());
    }

    [Fact]
    public void A_missing_timeline_is_logged_and_a_timeline_started_without_waiting_finishes_at_once()
    {
        var keeper = new SceneObject("Timelines").AddComponent<TimelineManager>();
        var child = new SceneObject("Intro");
        // The director has to sit below the TimelineManager, under the name that the actions ask
        // for.
        child.Transform.SetParent(keeper.Transform, keepWorldPose: false);
        var director = child.AddComponent<Director>();
        var timeline = new TimelineDefinition("Intro");
        timeline.AddTrack(new Track()).AddClip(new SilentClip(), 0, 2);
        director.Timeline = timeline;
        // Playback has to end by itself after the two-second clip, otherwise the waiting action
        // below could not finish.
        director.WrapMode = Kerbside.Engine.Timeline.WrapMode.None;
        StateMachine machine;
        // The first state is entered during the step, so the step belongs inside the scope that
        // expects the error.
        using (Kerbside.TestSupport.ExpectLog.Error("Failed to find timeline Outro"))
        {
            machine = Run(b => b
                .State("MISSING", s => s.Action<StartTimeline>(a => a.Set("m_timelineName", "Outro")).Transition("NEXT", "NOWAIT"))
                .State("NOWAIT", s => s.Action<StartTimeline>(a => a.Set("m_timelineName", "Intro").Set("m_waitForFinish", false)).Transition("NEXT", "WAIT"))
                .State("WAIT", s => s.Action<StartTimeline>(a => a.Set("m_timelineName", "Intro"))));
            m_rig.Host.Step();
        }
        // A missing timeline still finishes the action, so a machine waiting on it does not get
        // stuck.
        Assert.True(machine.Instance!.ActiveState!.Actions[0].Finished);
        machine.SendEvent("NEXT");
        Assert.True(machine.Instance.ActiveState!.Actions[0].Finished);
        // The action is done while its timeline plays on, which is the difference that
        // m_waitForFinish makes.
        Assert.True(director.IsPlaying);
        machine.SendEvent("NEXT");
        // Half a second in, the two-second timeline is still running. The next twenty frames take
        // it to 2.5 s, past its end.
        m_rig.Host.Step(5);
        Assert.False(machine.Instance.ActiveState!.Actions[0].Finished);
        m_rig.Host.Step(20);
        Assert.True(machine.Instance.ActiveState!.Actions[0].Finished);
    }

    /// <summary>
    /// Gives the track a length to play and nothing to run, since no behaviour is created for it.
    /// </summary>
    private sealed class SilentClip : ClipContent
    {
        public override ClipBehaviour? CreateBehaviour(ClipContext context) => null;
    }
}

public sealed class CameraTrackTests : IDisposable
{
    private readonly CameraRig m_rig = new();

    public void Dispose() => m_rig.Dispose();

    /// <summary>A timeline of two camera clips: "one" from 0 to 2 s, cross-fading over 1 s into "two" until 5 s.</summary>
    private Director Timeline(VirtualCamera one, VirtualCamera two, float transitionInTime = 1f)
    {
        var definition = new TimelineDefinition("Shots");
        var track = definition.AddTrack(new CameraControlTrack { m_transitionInTime = transitionInTime });
        // The last two arguments are start and length in seconds. The key in each reference must
        // match a SetReference call below, which ties it to a camera in the scene.
        track.AddClip(new CameraControlAsset { m_camera = new SceneReference<VirtualCamera>("one") }, 0, 2);
        track.AddClip(new CameraControlAsset { m_camera = new SceneReference<VirtualCamera>("two") }, 1, 4);
        var director = new SceneObject("Director").AddComponent<Director>();
        director.SetReference("one", one);
        director.SetReference("two", two);
        director.Timeline = definition;
        director.WrapMode = Kerbside.Engine.Timeline.WrapMode.Hold;
        return director;
    }

    [Fact]
    public void The_first_clip_blends_in_linearly_from_what_was_shown_then_the_clips_cross_fade_by_weight()
    {
        m_rig.AddCamera("game", Vector3.Zero, start: true);
        var (one, _) = m_rig.AddCamera("one", new Vector3(10f, 0f, 0f));
        var (two, _) = m_rig.AddCamera("two", new Vector3(10f, 10f, 0f));
        m_rig.Host.Step();
        var director = Timeline(one, two);
        director.Play();
        // Half of the one-second blend-in has passed, so x is near 5, checked to the nearest
        // metre.
        m_rig.Host.Step(5);
        Assert.Equal(5f, m_rig.Main.Transform.Position.X, 0);
        // At 1.5 s the clips are midway through their overlap from 1 to 2 s. Both cameras have x =
        // 10, so only y shows the mix, and the wide range allows for the exact frame and curve.
        m_rig.Host.Step(10);
        Assert.Equal(10f, m_rig.Main.Transform.Position.X, 2);
        Assert.InRange(m_rig.Main.Transform.Position.Y, 3f, 7f);
        m_rig.Host.Step(10);
        Assert.Equal(new Vector3(10f, 10f, 0f), m_rig.Main.Transform.Position);
    }

    [Fact]
    public void A_clip_held_at_full_weight_does_not_queue_a_fresh_blend_every_frame()
    {
        m_rig.AddCamera("game", Vector3.Zero, start: true);
        var (one, _) = m_rig.AddCamera("one", new Vector3(10f, 0f, 0f));
        var (two, held) = m_rig.AddCamera("two", new Vector3(10f, 10f, 0f));
        m_rig.Host.Step();
        Timeline(one, two, transitionInTime: 0f).Play();
        // At 2.5 s the overlap is over and the second clip has full weight. The next fifteen
        // frames reach 4 s, still before its end at 5 s.
        m_rig.Host.Step(25);
        int activations = held.Activations;
        m_rig.Host.Step(15);
        // Starting a blend activates its target camera, so a steady count means that no new blend
        // was started while the clip was held.
        Assert.Equal(activations, held.Activations);
        Assert.False(m_rig.Manager.IsTransitioning());
        Assert.Equal(new[] { two }, m_rig.Manager.m_activeCameras);
    }
}
