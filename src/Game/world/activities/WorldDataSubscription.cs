/// <summary>
/// One manager's subscription to the player's world-data updates. It keeps the world data it subscribed to, so
/// the unsubscribe reaches that one even after a re-login has made a new profile.
/// </summary>
internal sealed class WorldDataSubscription
{
    private WorldData? m_world;
    private Action? m_handler;

    /// <summary>Subscribes the handler to the current world data once; false when there is none yet.</summary>
    public bool Subscribe(Action handler)
    {
        if (m_world != null) return true;
        WorldData? world = PlayerData.GetWorldData();
        if (world == null) return false;
        world.m_updated += handler;
        (m_world, m_handler) = (world, handler);
        return true;
    }

    public void Unsubscribe()
    {
        if (m_world != null && m_handler != null) m_world.m_updated -= m_handler;
        (m_world, m_handler) = (null, null);
    }
}
