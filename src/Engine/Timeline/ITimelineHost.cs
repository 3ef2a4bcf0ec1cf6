namespace Kerbside.Engine.Timeline;

/// <summary>What a playback asks of whoever plays it: bindings, references and where markers go.</summary>
public interface ITimelineHost
{
    /// <summary>The object a track is bound to, or null.</summary>
    object? GetBinding(Track track);

    IReferenceResolver Resolver { get; }

    /// <summary>Hands a reached marker to its receivers.</summary>
    void DeliverMarker(MarkerNotification notification);
}
