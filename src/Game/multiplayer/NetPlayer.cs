using Kerbside.Engine;

/// <summary>A replicated player. Only its game state, account id and race-meet membership are here yet; replication arrives with multiplayer.</summary>
[StandIn("multiplayer")]
public class NetPlayer : Component
{
    public enum eGameState
    {
        OPEN_WORLD = 0,
        TIME_TRIAL = 1,
        RACING = 2,
        CUSTOMISING_VEHICLE = 3,
    }

    public eGameState m_gameState = eGameState.OPEN_WORLD;

    /// <summary>The player's race-meet membership.</summary>
    public NetRaceData Meet { get; } = new();

    /// <summary>Busy with something else than the open world and the given activity.</summary>
    public bool IsInOtherGameState(eGameState allowed) => m_gameState != eGameState.OPEN_WORLD && m_gameState != allowed;

    public void SetGameState(eGameState state) => m_gameState = state;

    /// <summary>The player's account id.</summary>
    public int PlayerId { get; set; }
}
