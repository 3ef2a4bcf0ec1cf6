using Kerbside.Engine;
using Kerbside.Engine.Timeline;

namespace KV.Timeline;

/// <summary>
/// Put beside a director (or on a track's bound object): delivers each passed <see cref="SendMessageMarker"/> to its
/// target as a named message that some component must handle; other markers are ignored.
/// </summary>
public class SendMessageMarkerReceiver : Component, IMarkerReceiver
{
    public void OnMarker(MarkerNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (notification.Marker is not SendMessageMarker marker)
        {
            return;
        }
        SceneObject? target = marker.m_target.Resolve(notification.Resolver);
        if (!target.IsAlive())
        {
            Debug.LogError($"SendMessageMarkerReceiver: no scene object \"{marker.m_target.Key}\" for the message {marker.m_message}");
            return;
        }
        target!.SendMessage(marker.m_message, null, MessageOptions.RequireReceiver);
    }
}
