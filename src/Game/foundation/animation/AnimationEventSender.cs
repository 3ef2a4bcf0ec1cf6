using Kerbside.Engine;

namespace KV;

/// <summary>The target of animation clip events: passes each to every receiver on its object and its parents, nearest first.</summary>
public class AnimationEventSender : Component
{
    private readonly List<AnimationEventReceiver> m_receivers = new();

    public void SendAnimationEvent(string eventName)
    {
        m_receivers.Clear();
        m_receivers.AddRange(SceneObject.GetComponentsInParent<AnimationEventReceiver>(true));
        foreach (AnimationEventReceiver receiver in m_receivers)
        {
            receiver.ReceiveEvent(eventName);
        }
    }
}
