namespace KV;

/// <summary>
/// A room whose lines carry the sender's name, avatar and level, kept current from the profile while the room
/// is joined. The server stamps its own copy of these on every line; these are what the player's own lines
/// show until the echo comes back.
/// </summary>
public class GlobalChatRoom : ChatRoom
{
    private bool m_subscribedToUpdates;
    private PlayerData? m_profile;

    public GlobalChatRoom(string id) : base(id)
    {
    }

    public override void ResetPlayerData(Dictionary<string, object?> roomData, Dictionary<string, object?> messageData)
    {
        PlayerData? profile = PlayerData.Instance;
        messageData["name"] = profile?.GetPlayerName() ?? "";
        messageData["avatar"] = PlayerData.GetAvatarId();
        messageData["level"] = PlayerData.GetLevel();
        if (!m_subscribedToUpdates && profile != null)
        {
            m_subscribedToUpdates = true;
            m_profile = profile;
            profile.m_playerDetailsUpdatedEvent += UpdatePlayerData;
        }
    }

    public override void OnDestroyed()
    {
        if (m_subscribedToUpdates && m_profile != null)
        {
            m_profile.m_playerDetailsUpdatedEvent -= UpdatePlayerData;
        }
        m_subscribedToUpdates = false;
        m_profile = null;
    }
}
