/// <summary>One player's race-meet membership. Only the shared values the race routes read, and the local race state, are here yet.</summary>
[StandIn("multiplayer")]
public partial class NetRaceData
{
    public int m_meetId = -1;
    public int m_raceId = -1;
    public double m_raceTs;
    public int m_spaceId = -1;
    public float m_raceResult;
    public string? m_config;

    /// <summary>Where the local player is in a race; never replicated.</summary>
    public eRaceState LocalRaceState { get; set; } = eRaceState.NONE;

    public bool IsRacing => LocalRaceState == eRaceState.RACING;
}
