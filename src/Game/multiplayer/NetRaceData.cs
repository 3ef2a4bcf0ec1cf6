/// <summary>One player's race-meet membership. Only the shared values the race routes read are here yet.</summary>
[StandIn("multiplayer")]
public class NetRaceData
{
    public int m_meetId = -1;
    public int m_raceId = -1;
    public double m_raceTs;
    public int m_spaceId = -1;
    public float m_raceResult;
    public string? m_config;
}
