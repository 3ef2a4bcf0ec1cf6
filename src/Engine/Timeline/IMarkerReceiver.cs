namespace Kerbside.Engine.Timeline;

/// <summary>Receives the notifications of markers (on a director's object or on a track's bound object).</summary>
public interface IMarkerReceiver
{
    void OnMarker(MarkerNotification notification);
}
