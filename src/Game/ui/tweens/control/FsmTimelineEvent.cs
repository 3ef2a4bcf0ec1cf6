using Kerbside.Engine.Fsm;
using Kerbside.Engine.Timeline;

namespace KV;

/// <summary>Sends a state-machine event when its clip starts: to the machine the timeline names, or to every machine.</summary>
public class FsmTimelineEvent : ClipBehaviour
{
    public SceneReference<StateMachine> fsmObject;
    public string eventName = string.Empty;
    public bool broadcastAll;
    public StateMachine? fsm;

    public override void OnPlaybackStart(ClipContext context) => fsm = context.Resolve(fsmObject);

    public override void OnClipStart(ClipFrame frame)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        if (broadcastAll) StateMachine.BroadcastEvent(eventName);
        else if (fsm is not null && !fsm.IsDestroyed) fsm.SendEvent(eventName);
    }
}
