namespace Kerbside.Engine.Timeline;

/// <summary>
/// One playing of a timeline: the clips' behaviours and the tracks' mixers made for it, the
/// time, and the evaluation of each step. A <see cref="Director"/> drives one from the frame
/// loop; tools and tests can drive one directly with <see cref="Advance"/>.
/// </summary>
/// <remarks>
/// A step from time a to time b evaluates every unmuted track: a clip active at b
/// (start &lt;= b &lt; end) gets its start call if it was not playing, then a frame; a clip that
/// was playing and is left gets a last frame at its end (when b passed its end) and its end
/// call; a clip lying wholly inside (a, b] gets start, a frame at its end, and end, so that no
/// clip is skipped by a long frame. Then each track's mixer sees every clip's weight, then
/// markers with a &lt; time &lt;= b are delivered in time order (a &lt;= time on the first step).
/// </remarks>
public sealed class TimelinePlayback
{
    private readonly List<TrackRun> m_tracks = [];
    private readonly List<(Track? Track, Marker Marker)> m_markers = [];

    public TimelinePlayback(TimelineDefinition timeline, ITimelineHost host)
    {
        Timeline = timeline ?? throw new ArgumentNullException(nameof(timeline));
        Host = host ?? throw new ArgumentNullException(nameof(host));
        Duration = timeline.Duration;
    }

    public TimelineDefinition Timeline { get; }

    public ITimelineHost Host { get; }

    /// <summary>Current time in seconds, 0 to <see cref="Duration"/>.</summary>
    public double Time { get; private set; }

    /// <summary>The timeline's duration, taken when the playback was made.</summary>
    public double Duration { get; }

    public WrapMode Wrap { get; set; } = WrapMode.Hold;

    /// <summary>Between <see cref="Begin"/> and <see cref="Stop"/>.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>With <see cref="WrapMode.None"/>: the end was reached and evaluated; the owner should stop.</summary>
    public bool HasEnded { get; private set; }

    /// <summary>How many times a looping playback has wrapped.</summary>
    public int LoopCount { get; private set; }

    /// <summary>Makes the mixers and behaviours, tells them the playback starts, and evaluates <paramref name="time"/>.</summary>
    public void Begin(double time = 0)
    {
        if (IsRunning) throw new InvalidOperationException("This playback has already begun; make a new one to play again.");
        IsRunning = true;
        foreach (var track in Timeline.Tracks)
        {
            var binding = Host.GetBinding(track);
            var context = new TrackContext(this, track, binding);
            var mixer = Guard(() => track.CreateMixer(context), $"track '{track.Name}' could not make its mixer") ?? new TrackMixer();
            var run = new TrackRun(track, binding, mixer);
            foreach (var clip in track.Clips)
            {
                var behaviour = Guard(() => clip.Content.CreateBehaviour(new ClipContext(this, track, clip, binding)), $"{clip} on track '{track.Name}' could not make its behaviour");
                run.Clips.Add(new ClipRun(clip, behaviour));
            }
            run.Inputs = new ClipInput[run.Clips.Count];
            SetBlends(run);
            m_tracks.Add(run);
            foreach (var marker in track.Markers) m_markers.Add((track, marker));
        }
        foreach (var marker in Timeline.Markers) m_markers.Add((null, marker));
        // Stable: markers at the same time keep the order in which they were declared.
        var ordered = m_markers.Select((m, i) => (m, i)).OrderBy(x => x.m.Marker.Time).ThenBy(x => x.i).Select(x => x.m).ToList();
        m_markers.Clear();
        m_markers.AddRange(ordered);

        foreach (var run in m_tracks)
        {
            var context = new TrackContext(this, run.Track, run.Binding);
            Guard(() => run.Mixer.OnPlaybackStart(context), $"mixer of track '{run.Track.Name}' failed to start");
            foreach (var c in run.Clips)
            {
                if (c.Behaviour is not { } behaviour) continue;
                var clipContext = new ClipContext(this, run.Track, c.Clip, run.Binding);
                Guard(() => behaviour.OnPlaybackStart(clipContext), $"{c.Clip} failed to start");
            }
        }
        Time = Math.Clamp(double.IsNaN(time) ? 0 : time, 0, Duration);
        Evaluate(Time, Time, 0, StepKind.First);
    }

    /// <summary>Moves time forward by <paramref name="deltaTime"/> seconds and evaluates, wrapping as <see cref="Wrap"/> says.</summary>
    public void Advance(double deltaTime)
    {
        if (!IsRunning || HasEnded) return;
        if (double.IsNaN(deltaTime) || deltaTime < 0) deltaTime = 0;
        var target = Time + deltaTime;
        if (target < Duration)
        {
            Evaluate(Time, target, deltaTime, StepKind.Normal);
            Time = target;
            return;
        }
        switch (Wrap)
        {
            case WrapMode.Hold:
                Evaluate(Time, Duration, deltaTime, StepKind.Normal);
                Time = Duration;
                break;
            case WrapMode.None:
                Evaluate(Time, Duration, deltaTime, StepKind.Normal);
                Time = Duration;
                HasEnded = true;
                break;
            default:
                if (Duration <= 0)
                {
                    Evaluate(Time, Time, deltaTime, StepKind.Normal);
                    break;
                }
                Evaluate(Time, Duration, deltaTime, StepKind.Normal);
                EndPlayingClips(finalFrame: false, deltaTime);
                target -= Duration;
                LoopCount++;
                // Whole passes that fit into one long frame are counted, not replayed.
                if (target >= Duration)
                {
                    LoopCount += (int)(target / Duration);
                    target %= Duration;
                }
                Time = 0;
                Evaluate(0, target, deltaTime, StepKind.First);
                Time = target;
                break;
        }
    }

    /// <summary>Jumps to a time: clips are started and ended as needed, markers on the way are not delivered.</summary>
    public void Seek(double time)
    {
        time = Math.Clamp(double.IsNaN(time) ? 0 : time, 0, Duration);
        if (!IsRunning)
        {
            Time = time;
            return;
        }
        HasEnded = false;
        Evaluate(time, time, 0, StepKind.Jump);
        Time = time;
    }

    /// <summary>Evaluates the current time again (for playbacks whose time is set by hand).</summary>
    public void Evaluate()
    {
        if (IsRunning) Evaluate(Time, Time, 0, StepKind.Jump);
    }

    /// <summary>Ends active clips and tells every behaviour and mixer that the playback is over.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        EndPlayingClips(finalFrame: false, 0);
        foreach (var run in m_tracks)
        {
            foreach (var c in run.Clips)
                if (c.Behaviour is { } behaviour) Guard(behaviour.OnPlaybackStop, $"{c.Clip} failed to stop");
            Guard(run.Mixer.OnPlaybackStop, $"mixer of track '{run.Track.Name}' failed to stop");
        }
        IsRunning = false;
    }

    /// <summary>A clip's weight at a local time (seconds from its start): linear ramps over its blend-in and blend-out.</summary>
    public static float Weight(double local, double duration, double blendIn, double blendOut)
    {
        var w = 1.0;
        if (blendIn > 0 && local < blendIn) w = local / blendIn;
        if (blendOut > 0 && local > duration - blendOut) w = Math.Min(w, (duration - local) / blendOut);
        return (float)Math.Clamp(w, 0, 1);
    }

    /// <summary>The blend-in and blend-out a clip has in this playback, overlaps with its neighbours included.</summary>
    public (double BlendIn, double BlendOut) BlendsOf(Clip clip)
    {
        foreach (var run in m_tracks)
            foreach (var c in run.Clips)
                if (c.Clip == clip) return (c.BlendIn, c.BlendOut);
        return (clip.BlendIn, clip.BlendOut);
    }

    private void Evaluate(double from, double to, double deltaTime, StepKind kind)
    {
        // Callbacks of this step see its time.
        Time = to;
        var holdingAtEnd = Wrap == WrapMode.Hold && to >= Duration;
        foreach (var run in m_tracks)
        {
            if (run.Track.Muted) continue;
            for (var k = 0; k < run.Clips.Count; k++)
            {
                var c = run.Clips[k];
                var clip = c.Clip;
                var active = clip.Start <= to && (to < clip.End || (holdingAtEnd && clip.End >= Duration && clip.Duration > 0));
                var local = Math.Clamp(to - clip.Start, 0, clip.Duration);
                var weight = active ? Weight(local, clip.Duration, c.BlendIn, c.BlendOut) : 0f;
                if (active)
                {
                    if (!c.Playing) StartClip(run, c, local, weight, deltaTime);
                    FrameClip(run, c, local, weight, deltaTime);
                }
                else if (c.Playing)
                {
                    if (kind != StepKind.Jump && to >= clip.End) FrameClip(run, c, clip.Duration, EndWeight(c), deltaTime);
                    EndClip(run, c, local, deltaTime);
                }
                else if (kind != StepKind.Jump && (kind == StepKind.First ? clip.Start >= from : clip.Start > from) && clip.End <= to)
                {
                    StartClip(run, c, 0, Weight(0, clip.Duration, c.BlendIn, c.BlendOut), deltaTime);
                    FrameClip(run, c, clip.Duration, EndWeight(c), deltaTime);
                    EndClip(run, c, clip.Duration, deltaTime);
                }
                run.Inputs[k] = new ClipInput(clip, c.Behaviour, active, local + clip.ClipIn, weight);
            }
            try
            {
                run.Mixer.OnFrame(new TrackFrame(run.Track, run.Binding, to, deltaTime, run.Inputs));
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Report(ex, $"mixer of track '{run.Track.Name}' failed");
            }
        }
        if (kind == StepKind.Jump) return;
        foreach (var (track, marker) in m_markers)
        {
            if (marker.Time > to) break;
            if (track is { Muted: true }) continue;
            if (kind == StepKind.First ? marker.Time < from : marker.Time <= from) continue;
            var notification = new MarkerNotification(this, track, marker);
            Guard(() => Host.DeliverMarker(notification), $"{marker} could not be delivered");
        }
    }

    private static float EndWeight(ClipRun c) => Weight(c.Clip.Duration, c.Clip.Duration, c.BlendIn, c.BlendOut);

    private void StartClip(TrackRun run, ClipRun c, double local, float weight, double dt)
    {
        c.Playing = true;
        if (c.Behaviour is { } behaviour)
        {
            var frame = new ClipFrame(c.Clip, local + c.Clip.ClipIn, weight, run.Binding, dt);
            Guard(() => behaviour.OnClipStart(frame), $"{c.Clip} failed to start");
        }
    }

    private void FrameClip(TrackRun run, ClipRun c, double local, float weight, double dt)
    {
        if (c.Behaviour is not { } behaviour) return;
        // Runs every frame for every active clip: no closure here.
        try
        {
            behaviour.OnClipFrame(new ClipFrame(c.Clip, local + c.Clip.ClipIn, weight, run.Binding, dt));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Report(ex, $"{c.Clip} failed in a frame");
        }
    }

    private void EndClip(TrackRun run, ClipRun c, double local, double dt)
    {
        c.Playing = false;
        if (c.Behaviour is { } behaviour)
        {
            var frame = new ClipFrame(c.Clip, local + c.Clip.ClipIn, 0f, run.Binding, dt);
            Guard(() => behaviour.OnClipEnd(frame), $"{c.Clip} failed to end");
        }
    }

    private void EndPlayingClips(bool finalFrame, double dt)
    {
        foreach (var run in m_tracks)
            foreach (var c in run.Clips)
            {
                if (!c.Playing) continue;
                var local = Math.Clamp(Time - c.Clip.Start, 0, c.Clip.Duration);
                if (finalFrame) FrameClip(run, c, local, EndWeight(c), dt);
                EndClip(run, c, local, dt);
            }
    }

    // Where a clip starts before the previous one on its track ends, the two cross-fade over the
    // overlap: the earlier one blends out while the later one blends in, so their weights add to 1.
    private static void SetBlends(TrackRun run)
    {
        foreach (var c in run.Clips)
        {
            c.BlendIn = c.Clip.BlendIn;
            c.BlendOut = c.Clip.BlendOut;
        }
        foreach (var earlier in run.Clips)
            foreach (var later in run.Clips)
            {
                var a = earlier.Clip;
                var b = later.Clip;
                if (a == b || !(a.Start < b.Start) || !(a.End > b.Start) || a.End > b.End) continue;
                var overlap = a.End - b.Start;
                later.BlendIn = Math.Max(later.BlendIn, overlap);
                earlier.BlendOut = Math.Max(earlier.BlendOut, overlap);
            }
    }

    private T? Guard<T>(Func<T?> call, string what) where T : class
    {
        try
        {
            return call();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Report(ex, what);
            return null;
        }
    }

    private void Guard(Action call, string what)
    {
        try
        {
            call();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Report(ex, what);
        }
    }

    private void Report(Exception ex, string what)
    {
        Log.Error($"Timeline '{Timeline.Name}': {what}: {ex.GetType().Name}: {ex.Message}");
        Log.Exception(ex);
    }

    private enum StepKind
    {
        First,
        Normal,
        Jump,
    }

    private sealed class TrackRun(Track track, object? binding, TrackMixer mixer)
    {
        public Track Track { get; } = track;
        public object? Binding { get; } = binding;
        public TrackMixer Mixer { get; } = mixer;
        public List<ClipRun> Clips { get; } = [];
        public ClipInput[] Inputs { get; set; } = [];
    }

    private sealed class ClipRun(Clip clip, ClipBehaviour? behaviour)
    {
        public Clip Clip { get; } = clip;
        public ClipBehaviour? Behaviour { get; } = behaviour;
        public bool Playing { get; set; }
        public double BlendIn { get; set; }
        public double BlendOut { get; set; }
    }
}
