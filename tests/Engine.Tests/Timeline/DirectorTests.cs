/*
 * Tests how a Director plays a timeline: clip weights, markers, references, wrap modes, clocks,
 * pausing and cloning. Intro builds the timeline and Scene builds the objects around it, with a
 * camera bound to the shots track and a state machine behind the "flow" reference. Tests then call
 * Play and step the host in frames of 0.25 s, so times come out as exact quarters. ShotRecorder
 * collects the weights and markers they check.
 */
using Kerbside.Engine.Fsm;
using Kerbside.Engine.Timeline;
using Kerbside.Engine.Tests.Support;

namespace Kerbside.Engine.Tests.Timeline;

public class DirectorTests
{
    /// <summary>
    /// Lasts 1.5 s, as the second shot runs from 0.5 for 1 s. The track is handed out because it is
    /// the key under which Scene binds the camera.
    /// </summary>
    private static TimelineDefinition Intro(out ShotTrack shots)
    {
        var timeline = new TimelineDefinition("Intro");
        shots = timeline.AddTrack(new ShotTrack());
        shots.AddClip(new ShotClip(), 0, 1);
        shots.AddClip(new ShotClip(), 0.5, 1);   // cross-fades with the first over [0.5, 1)
        shots.AddMarker(new Marker(1.0, "CUT"));
        var events = timeline.AddTrack(new Track("Events"));
        // Holds only the name "flow"; the machine is looked up through the director's SetReference
        // when playback starts.
        events.AddClip(new MachineEventClip(new SceneReference<StateMachine>("flow"), "ON_INTRO_MIDDLE"), 0.75, 0.25);
        timeline.AddMarker(new Marker(0, "START"));
        return timeline;
    }

    /// <summary>
    /// Both objects need a recorder and a listener, since a MarkerListener writes to the recorder
    /// on its own object. Only the camera's recorder is bound to the track and receives weights.
    /// </summary>
    private static (Director Director, ShotRecorder Camera, StateMachine Flow) Scene(WrapMode wrap)
    {
        var timeline = Intro(out var shots);
        var directorObject = new SceneObject("Director");
        var director = directorObject.AddComponent<Director>();
        directorObject.AddComponent<ShotRecorder>();
        directorObject.AddComponent<MarkerListener>();
        director.Timeline = timeline;
        director.WrapMode = wrap;

        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<ShotRecorder>();
        cameraObject.AddComponent<MarkerListener>();
        director.SetBinding(shots, camera);

        // The machine leaves PLAYING only on ON_INTRO_MIDDLE, so finding it in MIDDLE proves that
        // the clip sent its event.
        var flow = StateMachineTemplate.Create("Flow", new StateMachineBuilder("Flow")
            .State("PLAYING", s => s.Transition("ON_INTRO_MIDDLE", "MIDDLE")).State("MIDDLE").Build())
            .GetComponent<StateMachine>()!;
        director.SetReference("flow", flow);
        return (director, camera, flow);
    }

    [Fact]
    public void Director_drives_a_custom_track_resolves_references_and_delivers_markers()
    {
        using var host = new HeadlessHost { FrameTime = 0.25f };
        var (director, camera, flow) = Scene(WrapMode.None);
        host.Step();

        director.Play();
        // Play takes the sample at time 0 itself, so five frames give six samples. At 0.5 the
        // second clip has only begun and weighs 0; at 0.75 it is halfway through the 0.5 s
        // overlap, giving 0.5 each; at 1.0 the first clip has ended.
        host.Step(5);

        // Sample times 0, 0.25, 0.5, 0.75, 1.0 (end of the first clip), 1.25.
        Assert.Equal(
        [
            [1f, 0f], [1f, 0f], [1f, 0f], [0.5f, 0.5f], [0f, 1f], [0f, 1f],
        ], camera.Weights);
        Assert.Equal("MIDDLE", flow.ActiveStateName);
        // A marker on the timeline itself reaches only the director's object, while one on a track
        // also reaches the object bound to that track.
        Assert.Equal(["Director:START", "Director:CUT", "Camera:CUT"],
            director.GetComponent<ShotRecorder>()!.Markers.Concat(camera.Markers));
    }

    [Fact]
    public void Wrap_none_stops_the_director_at_the_end()
    {
        using var host = new HeadlessHost { FrameTime = 0.25f };
        var (director, _, _) = Scene(WrapMode.None);
        var stopped = 0;
        director.Stopped += _ => stopped++;
        director.Play();

        // The sixth frame lands exactly on the end and the seventh goes past it; Stopped must
        // still be raised only once, and the time goes back to 0.
        host.Step(7); // 1.75 s passes the 1.5 s duration

        Assert.Equal(DirectorState.Stopped, director.State);
        Assert.Equal(0, director.Time);
        Assert.Equal(1, stopped);
    }

    [Theory]
    [InlineData(WrapMode.Hold, 1.5, DirectorState.Playing)]
    [InlineData(WrapMode.Loop, 0.25, DirectorState.Playing)]
    public void Hold_stays_at_the_end_and_loop_starts_again(WrapMode wrap, double expectedTime, DirectorState expectedState)
    {
        using var host = new HeadlessHost { FrameTime = 0.25f };
        var (director, _, _) = Scene(wrap);
        director.Play();

        // Seven frames make 1.75 s. Hold keeps the time at the 1.5 s end and still counts as
        // playing; Loop carries the excess over, 1.75 - 1.5 = 0.25.
        host.Step(7);

        Assert.Equal(expectedTime, director.Time, 6);
        Assert.Equal(expectedState, director.State);
        Assert.Equal(1.5, director.Duration);
    }

    [Theory]
    [InlineData(DirectorClock.GameTime, 0.5)]
    [InlineData(DirectorClock.UnscaledTime, 1.0)]
    [InlineData(DirectorClock.Manual, 0.0)]
    public void Time_moves_by_the_chosen_clock(DirectorClock mode, double expected)
    {
        using var host = new HeadlessHost { FrameTime = 0.25f };
        var (director, _, _) = Scene(WrapMode.Hold);
        director.Clock = mode;
        // Four frames of 0.25 s make 1.0 s unscaled and 0.5 s at half speed; the manual clock does
        // not move by itself.
        Time.TimeScale = 0.5f;
        director.Play();

        host.Step(4);

        Assert.Equal(expected, director.Time, 6);
    }

    [Fact]
    public void Pause_holds_the_time_and_play_resumes_it()
    {
        using var host = new HeadlessHost { FrameTime = 0.25f };
        var (director, camera, _) = Scene(WrapMode.Hold);
        director.Play();
        host.Step(2);

        director.Pause();
        var frames = camera.Weights.Count;
        // A paused director must not call the mixer either, so the number of recorded weights
        // stays the same.
        host.Step(3);
        Assert.Equal(0.5, director.Time, 6);
        Assert.Equal(frames, camera.Weights.Count);
        Assert.Equal(DirectorState.Paused, director.State);

        director.Play();
        // Goes on from 0.5 to 0.75; the three paused frames are not caught up.
        host.Step();
        Assert.Equal(0.75, director.Time, 6);
    }

    [Fact]
    public void Binding_of_the_wrong_type_is_warned_about()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var (director, _, _) = Scene(WrapMode.Hold);

        // Track 0 is the shots track, which wants a ShotRecorder, and this object has none.
        director.SetBinding(director.Timeline!.Tracks[0], new SceneObject("Not a recorder"));

        Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Message.Contains("expects a ShotRecorder", StringComparison.Ordinal));
    }

    [ExpectsLog("broken clip")]
    [Fact]
    public void A_throwing_clip_is_logged_and_the_rest_of_the_timeline_plays_on()
    {
        using var host = new HeadlessHost { FrameTime = 0.25f };
        using var log = new LogCapture();
        var (director, camera, _) = Scene(WrapMode.Hold);
        // Put on the events track, where it throws while the shots track must go on recording: one
        // sample from Play and two from the frames.
        director.Timeline!.Tracks[1].AddClip(new BrokenClip(), 0, 1);

        director.Play();
        host.Step(2);

        Assert.Contains(log.Failures, e => e.Message.Contains("Timeline 'Intro'", StringComparison.Ordinal));
        Assert.Equal(3, camera.Weights.Count);
    }

    [Fact]
    public void Cloned_director_plays_on_its_own()
    {
        using var host = new HeadlessHost { FrameTime = 0.25f };
        var (director, _, _) = Scene(WrapMode.Hold);
        director.PlayOnActivate = true;   // the copy is activated afresh and plays from 0
        director.Play();
        host.Step(2);
        Assert.True(director.IsPlaying);

        var copy = SceneObject.Clone(director.SceneObject).GetComponent<Director>()!;
        // The original moves on from 0.5 to 0.75 while the copy goes from 0 to 0.25, so the copy
        // did not take over the original's time.
        host.Step();

        Assert.True(copy.IsPlaying);
        Assert.Equal(0.25, copy.Time, 6);
        Assert.Equal(0.75, director.Time, 6);
        copy.Stop();
        Assert.True(director.IsPlaying);
    }

    private sealed class BrokenClip : ClipContent
    {
        public override ClipBehaviour CreateBehaviour(ClipContext context) => new Broken();

        private sealed class Broken : ClipBehaviour
        {
            /// <summary>
            /// Throws on each frame in which the clip is active, not just at its start.
            /// </summary>
            public override void OnClipFrame(ClipFrame frame) => throw new InvalidOperationException("broken clip");
        }
    }
}
