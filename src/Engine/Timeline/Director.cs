namespace Kerbside.Engine.Timeline;

/// <summary>
/// Plays a timeline on a scene object: play, pause, stop, time, wrap mode and which clock moves
/// it. Tracks are bound per director to objects of the scene, and scene references are resolved
/// through it. Marker notifications go to the <see cref="IMarkerReceiver"/> components on the
/// director's object and on the object the marker's track is bound to, then to <see cref="MarkerReached"/>.
/// </summary>
public sealed class Director : Component, ITimelineHost, IReferenceResolver
{
    private Dictionary<Track, object?> m_bindings = [];
    private Dictionary<string, object?> m_references = new(StringComparer.Ordinal);
    private TimelineDefinition? m_timeline;
    private TimelinePlayback? m_playback;
    // Typed object so that cloning (which redirects component fields to the copies) leaves it
    // pointing at the original: that is how a copy knows its tables and playback are not its own.
    private object? m_self;
    private WrapMode m_wrapMode = WrapMode.Hold;
    private double m_time;
    private bool m_playedOnActivate;

    /// <summary>The timeline played. Changing it stops the director.</summary>
    public TimelineDefinition? Timeline
    {
        get => m_timeline;
        set
        {
            if (ReferenceEquals(value, m_timeline)) return;
            Stop();
            m_timeline = value;
        }
    }

    public WrapMode WrapMode
    {
        get => m_wrapMode;
        set
        {
            m_wrapMode = value;
            if (OwnPlayback() is { } playback) playback.Wrap = value;
        }
    }

    public DirectorClock Clock { get; set; } = DirectorClock.GameTime;

    /// <summary>Starts playing the first time the object is active.</summary>
    public bool PlayOnActivate { get; set; }

    public DirectorState State { get; private set; }

    public bool IsPlaying => State == DirectorState.Playing;

    /// <summary>The timeline's duration in seconds (0 without one).</summary>
    public double Duration => m_timeline?.Duration ?? 0;

    /// <summary>Current time in seconds. Setting it while playing or paused jumps there (markers on the way are skipped).</summary>
    public double Time
    {
        get => OwnPlayback()?.Time ?? m_time;
        set
        {
            m_time = Math.Clamp(double.IsNaN(value) ? 0 : value, 0, Duration);
            OwnPlayback()?.Seek(m_time);
        }
    }

    public IReferenceResolver Resolver => this;

    /// <summary>The running playback while playing or paused; null when stopped.</summary>
    public TimelinePlayback? Playback => OwnPlayback();

    public event Action<Director>? Played;

    public event Action<Director>? Paused;

    public event Action<Director>? Stopped;

    public event Action<MarkerNotification>? MarkerReached;

    /// <summary>Plays from the current time; resumes when paused; does nothing while playing or without a timeline.</summary>
    public void Play()
    {
        if (m_timeline is null)
        {
            Log.Warning($"Director on '{Name}' was told to play without a timeline");
            return;
        }
        switch (State)
        {
            case DirectorState.Playing:
                return;
            case DirectorState.Paused when OwnPlayback() is not null:
                State = DirectorState.Playing;
                Played?.Invoke(this);
                return;
        }
        var playback = new TimelinePlayback(m_timeline, this) { Wrap = m_wrapMode };
        m_playback = playback;
        m_self = this;
        State = DirectorState.Playing;
        playback.Begin(m_time);
        // A callback of the first frame may already have stopped or replaced this playback.
        if (m_playback == playback) Played?.Invoke(this);
    }

    /// <summary>Holds the timeline where it is; <see cref="Play"/> resumes.</summary>
    public void Pause()
    {
        if (State != DirectorState.Playing) return;
        State = DirectorState.Paused;
        Paused?.Invoke(this);
    }

    /// <summary>Ends the playback (active clips end) and sets the time back to 0.</summary>
    public void Stop()
    {
        var playback = OwnPlayback();
        m_playback = null;
        m_time = 0;
        if (State == DirectorState.Stopped && playback is null) return;
        State = DirectorState.Stopped;
        playback?.Stop();
        Stopped?.Invoke(this);
    }

    /// <summary>Evaluates the current time again without moving it (for <see cref="DirectorClock.Manual"/>).</summary>
    public void Evaluate() => OwnPlayback()?.Evaluate();

    /// <summary>Binds a track of the timeline to an object (a scene object, a component or any object the track's clips expect).</summary>
    public void SetBinding(Track track, object? target)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (target is not null && track.BindingType is { } expected && !expected.IsInstanceOfType(target))
            Log.Warning($"Director on '{Name}': track '{track.Name}' expects a {expected.Name}, not {target.GetType().Name}; its clips will find nothing to act on");
        m_bindings[track] = target;
    }

    public object? GetBinding(Track track) => m_bindings.GetValueOrDefault(track);

    /// <summary>Sets the object an scene reference key stands for in this director's scene.</summary>
    public void SetReference(string key, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        m_references[key] = value;
    }

    public void ClearReference(string key) => m_references.Remove(key);

    public object? ResolveReference(string key) =>
        key is not null && m_references.TryGetValue(key, out var value) && value is not Component { IsDestroyed: true } && value is not SceneObject { IsDestroyed: true } ? value : null;

    void ITimelineHost.DeliverMarker(MarkerNotification notification)
    {
        foreach (var receiver in GetComponents<IMarkerReceiver>()) receiver.OnMarker(notification);
        var bound = notification.Binding switch
        {
            SceneObject o => o,
            Component c when c.IsAlive() => c.SceneObject,
            _ => null,
        };
        if (bound.IsAlive() && bound != SceneObject)
            foreach (var receiver in bound.GetComponents<IMarkerReceiver>()) receiver.OnMarker(notification);
        MarkerReached?.Invoke(notification);
    }

    protected override void OnCreated()
    {
        if (m_self is not null && m_self != this)
        {
            // A clone shares the original's tables and playback until it takes its own here.
            m_bindings = new Dictionary<Track, object?>(m_bindings);
            m_references = new Dictionary<string, object?>(m_references, StringComparer.Ordinal);
            m_playback = null;
            State = DirectorState.Stopped;
            m_time = 0;
            m_playedOnActivate = false;
        }
        m_self = this;
    }

    protected override void OnEnabled()
    {
        if (PlayOnActivate && !m_playedOnActivate)
        {
            m_playedOnActivate = true;
            Play();
        }
    }

    protected override void OnFrame()
    {
        if (State != DirectorState.Playing || Clock == DirectorClock.Manual || OwnPlayback() is not { } playback) return;
        var dt = Clock == DirectorClock.UnscaledTime ? Kerbside.Engine.Time.UnscaledDeltaTime : Kerbside.Engine.Time.DeltaTime;
        playback.Advance(dt);
        if (playback.HasEnded && m_playback == playback) Stop();
    }

    protected override void OnDestroyed() => Stop();

    private TimelinePlayback? OwnPlayback() => m_self == this ? m_playback : null;
}
