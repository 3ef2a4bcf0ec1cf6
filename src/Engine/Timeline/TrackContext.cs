namespace Kerbside.Engine.Timeline;

/// <summary>Where a track's mixer is made: the playback, the track, its bound object and the number of clips.</summary>
public sealed record TrackContext(TimelinePlayback Playback, Track Track, object? Binding)
{
    public int InputCount => Track.Clips.Count;

    public IReferenceResolver Resolver => Playback.Host.Resolver;
}
