using Kerbside.Engine;

namespace KV;

/// <summary>Turns named animation events into state-machine events, by its list of mappings.</summary>
public partial class AnimationEventReceiver : Component
{
    public List<Mapping> m_mappings = new();

    /// <summary>Sends the state-machine event of every mapping of that animation event, in list order.</summary>
    public void ReceiveEvent(string eventName)
    {
        foreach (Mapping mapping in m_mappings)
        {
            if (mapping.m_eventName == eventName && mapping.m_fsm.IsAlive())
            {
                mapping.m_fsm!.SendEvent(mapping.m_fsmEvent);
            }
        }
    }
}
