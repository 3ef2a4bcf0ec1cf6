namespace Kerbside.Engine.Timeline;

/// <summary>A timeline as content: tracks of clips and markers, and markers of its own.</summary>
public sealed class TimelineDefinition
{
    private readonly List<Track> m_tracks = [];
    private readonly List<Marker> m_markers = [];

    public TimelineDefinition(string name) => Name = name ?? string.Empty;

    public string Name { get; }

    public IReadOnlyList<Track> Tracks => m_tracks;

    /// <summary>Markers that belong to no track; they go to the receivers on the director's object.</summary>
    public IReadOnlyList<Marker> Markers => m_markers;

    /// <summary>A fixed duration in seconds; null to end with the last clip or marker.</summary>
    public double? FixedDuration { get; set; }

    public double Duration => FixedDuration ?? Math.Max(m_tracks.Count == 0 ? 0 : m_tracks.Max(t => t.End), m_markers.Count == 0 ? 0 : m_markers.Max(m => m.Time));

    public T AddTrack<T>(T track) where T : Track
    {
        ArgumentNullException.ThrowIfNull(track);
        if (m_tracks.Contains(track)) throw new InvalidOperationException($"{track} is already on timeline '{Name}'.");
        m_tracks.Add(track);
        return track;
    }

    public T AddMarker<T>(T marker) where T : Marker
    {
        ArgumentNullException.ThrowIfNull(marker);
        m_markers.Add(marker);
        return marker;
    }

    public Track? FindTrack(string name) => m_tracks.FirstOrDefault(t => t.Name == name);

    public override string ToString() => $"timeline {Name} ({m_tracks.Count} tracks, {Duration} s)";
}
