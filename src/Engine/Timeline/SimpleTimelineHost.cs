namespace Kerbside.Engine.Timeline;

/// <summary>A host kept in plain collections, for playing a timeline without a director (tools, tests).</summary>
public sealed class SimpleTimelineHost : ITimelineHost, IReferenceResolver
{
    public Dictionary<Track, object?> Bindings { get; } = [];

    public Dictionary<string, object?> References { get; } = new(StringComparer.Ordinal);

    public List<IMarkerReceiver> Receivers { get; } = [];

    public IReferenceResolver Resolver => this;

    public object? GetBinding(Track track) => Bindings.GetValueOrDefault(track);

    public object? ResolveReference(string key) => References.GetValueOrDefault(key);

    public void DeliverMarker(MarkerNotification notification)
    {
        foreach (var receiver in Receivers) receiver.OnMarker(notification);
    }
}
