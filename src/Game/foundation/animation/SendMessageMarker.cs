using Kerbside.Engine;
using Kerbside.Engine.Timeline;

namespace KV.Timeline;

/// <summary>A timeline marker that, when passed, sends <see cref="m_message"/> to the scene object <see cref="m_target"/> names in the playing scene.</summary>
public class SendMessageMarker : Marker
{
    public SceneReference<SceneObject> m_target;
    public string m_message;

    public SendMessageMarker(double time, SceneReference<SceneObject> target, string message) : base(time, message ?? string.Empty)
    {
        m_target = target;
        m_message = message ?? string.Empty;
    }
}
