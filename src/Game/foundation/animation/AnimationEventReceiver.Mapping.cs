using Kerbside.Engine.Fsm;

namespace KV;

public partial class AnimationEventReceiver
{
    /// <summary>One animation event and the state-machine event it becomes.</summary>
    public class Mapping
    {
        public string m_eventName = string.Empty;
        public StateMachine? m_fsm;
        public string m_fsmEvent = string.Empty;
    }
}
