public partial class AnimationEventCallbacks
{
    /// <summary>An id and the callbacks it runs.</summary>
    public class Event
    {
        public string m_id = string.Empty;
        public Action? m_event;
    }
}
