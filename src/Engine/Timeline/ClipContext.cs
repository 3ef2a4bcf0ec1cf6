namespace Kerbside.Engine.Timeline;

/// <summary>Where a clip behaviour is made: the playback, the track and its bound object, the clip.</summary>
public sealed record ClipContext(TimelinePlayback Playback, Track Track, Clip Clip, object? Binding)
{
    public IReferenceResolver Resolver => Playback.Host.Resolver;

    public T? Resolve<T>(SceneReference<T> reference) where T : class => reference.Resolve(Resolver);
}
