/// <summary>
/// One player's race-meet membership. Only the shared values the race routes read, the local race state and the race
/// time the race HUD and screens read are here yet.
/// </summary>
[StandIn("multiplayer")]
public partial class NetRaceData
{
    public int m_meetId = -1;
    public int m_raceId = -1;
    public double m_raceTs;
    public int m_spaceId = -1;
    public float m_raceResult;
    public string? m_config;
    public int m_gatesPassed;

    /// <summary>Where the local player is in a race; never replicated.</summary>
    public eRaceState LocalRaceState { get; set; } = eRaceState.NONE;

    public bool IsRacing => LocalRaceState == eRaceState.RACING;

    /// <summary>Seconds since the race's start on the network clock; negative before it.</summary>
    public float RaceTime => (float)((NetTime.Instance?.GetTime() ?? 0.0) - m_raceTs);

    /// <summary>Ready for a new race: no gates passed, no result.</summary>
    public void InitForRace()
    {
        m_gatesPassed = 0;
        m_raceResult = 0f;
    }
}
