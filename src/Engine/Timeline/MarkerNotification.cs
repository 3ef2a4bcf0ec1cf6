namespace Kerbside.Engine.Timeline;

/// <summary>A marker reached during playback: the playback, the marker's track (null for the timeline's own markers) and the marker.</summary>
public sealed record MarkerNotification(TimelinePlayback Playback, Track? Track, Marker Marker)
{
    public string Name => Marker.Name;

    /// <summary>Resolves the marker's scene references in the scene playing it.</summary>
    public IReferenceResolver Resolver => Playback.Host.Resolver;

    /// <summary>The object the marker's track is bound to, or null.</summary>
    public object? Binding => Track is null ? null : Playback.Host.GetBinding(Track);
}
