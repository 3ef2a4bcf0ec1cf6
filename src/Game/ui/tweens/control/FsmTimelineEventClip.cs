using Kerbside.Engine.Fsm;
using Kerbside.Engine.Timeline;

namespace KV;

/// <summary>The clip content of a <see cref="FsmTimelineEvent"/>: which machine and which event.</summary>
public class FsmTimelineEventClip : ClipContent
{
    public SceneReference<StateMachine> fsmObject;
    public string eventName = string.Empty;
    public bool broadcastAll;

    public override ClipBehaviour CreateBehaviour(ClipContext context) => new FsmTimelineEvent
    {
        fsmObject = fsmObject,
        eventName = eventName,
        broadcastAll = broadcastAll,
    };
}
