using Kerbside.Engine;

/// <summary>
/// A replicated player. Only its game state, account id, race-meet membership, the car it sits in and its on-foot character are here
/// yet; replication arrives with multiplayer.
/// </summary>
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

    /// <summary>The character's movement; the player sets its <c>IsLocal</c>.</summary>
    public ThirdPersonController? m_thirdPersonController;

    /// <summary>The id of the car the player sits in; -1 on foot.</summary>
    public int VehicleId { get; set; } = -1;

    public bool IsLocal { get; set; }

    /// <summary>The player's on-foot character object.</summary>
    public SceneObject? Character { get; private set; }

    /// <summary>Takes a character object as this player's, finding its movement and telling it whether it is the local one.</summary>
    public void SetCharacter(SceneObject character)
    {
        Character = character;
        m_thirdPersonController = character.GetComponent<ThirdPersonController>();
        if (m_thirdPersonController != null)
        {
            m_thirdPersonController.IsLocal = IsLocal;
        }
    }
}
