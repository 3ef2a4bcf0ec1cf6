using Kerbside.Engine;

/// <summary>The target of animation clip events that run bound callbacks: the first entry of the id runs.</summary>
public partial class AnimationEventCallbacks : Component
{
    public List<Event> m_events = new();

    public void SendBoundEvent(string id)
    {
        foreach (Event entry in m_events)
        {
            if (entry.m_id == id)
            {
                entry.m_event?.Invoke();
                return;
            }
        }
    }
}
