/*
 * Checks how a timeline playback drives clips, cross-fades, markers and wrap modes by comparing
 * the calls it makes with expected lists. The constructor builds a 3-second timeline whose two
 * clips and marker receiver write into one shared m_calls list, so the order between clips and
 * markers is tested as well as their presence. Play starts the playback, and the tests then move
 * it by hand with Advance or Seek. xUnit makes a new instance of the class for every test, so no
 * calls carry over.
 */
using Kerbside.Engine.Timeline;

namespace Kerbside.Engine.Tests.Timeline;

public class PlaybackTests
{
    private readonly List<string> m_calls = [];
    private readonly RecordingClip m_a;
    private readonly RecordingClip m_b;
    private readonly TimelineDefinition m_timeline = new("Cross-fade");
    private readonly SimpleTimelineHost m_host = new();

    public PlaybackTests()
    {
        // Two clips on one track overlapping by one second: A [0, 2), B [1, 3).
        m_a = new RecordingClip("A", m_calls);
        m_b = new RecordingClip("B", m_calls);
        var track = m_timeline.AddTrack(new Track("Shots"));
        track.AddClip(m_a, 0, 2);
        track.AddClip(m_b, 1, 2);
        track.AddMarker(new Marker(1.5, "HALF"));
        m_timeline.AddMarker(new Marker(0, "BEGIN"));
        m_host.Receivers.Add(new RecordingReceiver(m_calls));
    }

    /// <summary>
    /// Begin already evaluates time 0, so A.start and the BEGIN marker are in m_calls before the
    /// first Advance. Tests that look at later calls clear the list first.
    /// </summary>
    private TimelinePlayback Play(WrapMode wrap)
    {
        var playback = new TimelinePlayback(m_timeline, m_host) { Wrap = wrap };
        playback.Begin();
        return playback;
    }

    [Fact]
    public void Overlapping_clips_cross_fade_with_weights_adding_to_one()
    {
        var playback = Play(WrapMode.Hold);
        var mixer = new List<TrackFrame>();

        // At 1.25 the one-second overlap is a quarter through, so A weighs 0.75 and B 0.25. At 2.5
        // A gets a closing frame at its end, local time 2.0, with weight 0.
        foreach (var step in new[] { 0.5, 0.75, 0.5, 0.75 }) playback.Advance(step);

        // Sample times 0, 0.5, 1.25, 1.75, 2.5.
        Assert.Equal([(0.0, 1f), (0.5, 1f), (1.25, 0.75f), (1.75, 0.25f), (2.0, 0f)], m_a.Frames);
        Assert.Equal([(0.25, 0.25f), (0.75, 0.75f), (1.5, 1f)], m_b.Frames);
        Assert.Equal((1.0, 0.0), playback.BlendsOf(m_timeline.Tracks[0].Clips[1]));
    }

    [Fact]
    public void Start_end_and_markers_fire_once_each_and_hold_keeps_the_last_frame()
    {
        var playback = Play(WrapMode.Hold);

        // Forty steps of 0.1 make 4 s, one second past the end, which leaves about ten held frames
        // to count.
        for (var i = 0; i < 40; i++) playback.Advance(0.1);

        Assert.Equal(["A.start", "marker BEGIN @0", "B.start", "marker HALF @1.5", "A.end"], m_calls);
        Assert.Equal(3, playback.Time);
        Assert.True(playback.IsRunning);
        Assert.False(playback.HasEnded);
        // Held at the end, B stays active and shows its last frame each step.
        Assert.Equal((2.0, 1f), m_b.Frames[^1]);
        Assert.True(m_b.Frames.Count(f => f.Local == 2.0) > 5);
    }

    [Fact]
    public void Loop_starts_again_and_fires_everything_once_per_pass()
    {
        var playback = Play(WrapMode.Loop);

        for (var i = 0; i < 14; i++) playback.Advance(0.5); // 7 s: two whole passes and a third begun

        // 7 s is 2 × 3 + 1, so the third pass stands at 1 s, just where B starts.
        Assert.Equal(2, playback.LoopCount);
        Assert.Equal(1.0, playback.Time, 6);
        var pass = new[] { "A.start", "marker BEGIN", "B.start", "marker HALF", "A.end", "B.end" };
        Assert.Equal(pass.Concat(pass).Concat(["A.start", "marker BEGIN", "B.start"]), m_calls.Select(c => c.Split(" @")[0]));
    }

    [Fact]
    public void Wrap_none_evaluates_the_end_then_reports_it_has_ended()
    {
        var playback = Play(WrapMode.None);

        // The step is cut at the 3 s end, so B's last frame has local time 2.0. The second Advance
        // adds no calls.
        playback.Advance(10);
        playback.Advance(1);

        Assert.True(playback.HasEnded);
        // One long step: A ends, B lies wholly inside it and still starts and ends, then the marker.
        Assert.Equal(["A.start", "marker BEGIN", "A.end", "B.start", "B.end", "marker HALF"], m_calls.Select(c => c.Split(" @")[0]));
        Assert.Equal((2.0, 1f), m_b.Frames[^1]);
    }

    [Fact]
    public void A_clip_passed_over_in_one_long_frame_still_starts_and_ends()
    {
        var calls = new List<string>();
        var blink = new RecordingClip("blink", calls);
        var timeline = new TimelineDefinition("Long frame");
        var track = timeline.AddTrack(new Track());
        track.AddClip(blink, 1, 0.1);
        // The tail stretches the timeline to 5 s, so 2 s is not its end and blink, at [1, 1.1),
        // lies wholly inside the step.
        track.AddClip(new RecordingClip("tail", calls), 4, 1);
        var playback = new TimelinePlayback(timeline, new SimpleTimelineHost());
        playback.Begin();

        playback.Advance(2);

        Assert.Equal(["blink.start", "blink.end"], calls);
        Assert.Single(blink.Frames);
        Assert.Equal(0.1, blink.Frames[0].Local, 9);
    }

    [Fact]
    public void Stop_ends_active_clips_and_tells_every_behaviour()
    {
        var playback = Play(WrapMode.Hold);
        // 1.2 s lies in the overlap, so both clips are active when Stop comes.
        playback.Advance(1.2);
        m_calls.Clear();

        playback.Stop();

        Assert.Equal(["A.end", "B.end", "A.stop", "B.stop"], m_calls);
        Assert.False(playback.IsRunning);
    }

    [Fact]
    public void Seek_jumps_without_delivering_markers()
    {
        var playback = Play(WrapMode.Hold);
        m_calls.Clear();

        playback.Seek(2.5);

        Assert.Equal(["A.end", "B.start"], m_calls);
        Assert.Equal(2.5, playback.Time);
    }

    [Fact]
    public void Muted_track_is_not_evaluated()
    {
        // Muting silences the track's own HALF marker too, while BEGIN belongs to the timeline and
        // still fires.
        m_timeline.Tracks[0].Muted = true;

        var playback = Play(WrapMode.Hold);
        playback.Advance(3);

        Assert.Equal(["marker BEGIN @0"], m_calls);
    }
}
