namespace Kerbside.Engine.Timeline;

/// <summary>
/// A row of clips and markers, bound per director to one object of the scene. Game code derives
/// custom tracks (tweens, sounds, cameras) and may give them their own mixer.
/// </summary>
public class Track
{
    private readonly List<Clip> m_clips = [];
    private readonly List<Marker> m_markers = [];

    public Track(string name = "Track") => Name = name ?? string.Empty;

    public string Name { get; set; }

    /// <summary>A muted track is not evaluated.</summary>
    public bool Muted { get; set; }

    /// <summary>Clips in the order they were added; playback orders nothing itself.</summary>
    public IReadOnlyList<Clip> Clips => m_clips;

    public IReadOnlyList<Marker> Markers => m_markers;

    /// <summary>The type a bound object should have; null for any. A director warns of a binding of another type.</summary>
    public virtual Type? BindingType => null;

    public Clip AddClip(ClipContent content, double start, double? duration = null)
    {
        var clip = new Clip(content, start, duration);
        return AddClip(clip);
    }

    public Clip AddClip(Clip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Track is not null) throw new InvalidOperationException($"{clip} already belongs to track '{clip.Track.Name}'; make a new clip.");
        clip.Track = this;
        m_clips.Add(clip);
        return clip;
    }

    public T AddMarker<T>(T marker) where T : Marker
    {
        ArgumentNullException.ThrowIfNull(marker);
        m_markers.Add(marker);
        return marker;
    }

    /// <summary>Makes the mixer for one playback; called before the clips' behaviours are made.</summary>
    public virtual TrackMixer CreateMixer(TrackContext context) => new();

    public double End => Math.Max(m_clips.Count == 0 ? 0 : m_clips.Max(c => c.End), m_markers.Count == 0 ? 0 : m_markers.Max(m => m.Time));

    public override string ToString() => $"{GetType().Name} {Name}";
}
