using KV;

/// <summary>The player replication manager. Only the list of players in the city is here yet.</summary>
[StandIn("multiplayer")]
public class NetPlayerManager : SingletonBehaviour<NetPlayerManager>
{
    public List<NetPlayer> Players { get; } = new();
}
