using KV;

/// <summary>The chat rooms. Only the reset a reboot makes is here yet: no room is joined before chat exists.</summary>
[StandIn("multiplayer")]
public class LumoChatController : SingletonBehaviour<LumoChatController>
{
    /// <summary>The ids of the rooms joined.</summary>
    public List<string> m_rooms = new();

    /// <summary>Leaves and forgets every chat room.</summary>
    public void DestroyAllRooms() => m_rooms.Clear();
}
