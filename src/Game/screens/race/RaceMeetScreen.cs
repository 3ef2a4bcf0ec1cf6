using Kerbside.Engine;
using KV;

/// <summary>The waiting screen of a race meet against other players: the seconds until the start line, and the way out.</summary>
public class RaceMeetScreen : Component
{
    public const string k_screenName = "RaceMeetScreen";

    public UIDataDictionary? m_dd;
    public NetRaceData? m_meet;
    public WorldParams.RaceConfiguration? m_config;
    public int m_matchmakingTime = -1;

    private void OnTransitionInStarted()
    {
        m_dd = GetComponent<UIDataDictionary>();
        m_meet = WorldNetController.Instance?.LocalPlayer?.Meet;
        int raceId = RaceController.Instance?.RaceMeet?.RaceId ?? -1;
        WorldData.RaceActivity? race = PlayerData.GetWorldData()?.m_races?.Find(r => r.m_id == raceId);
        m_config = WorldParams.Instance?.GetRaceConfiguration(race?.m_config);
        m_matchmakingTime = -1;
        UpdateTime();
        if (m_meet != null)
        {
            m_dd?.SetVariable("race_state", m_meet.LocalRaceState, true);
        }
    }

    private void OnUpdateCurrent()
    {
        UpdateTime();
        if (m_meet?.LocalRaceState is NetRaceData.eRaceState.STARTING or NetRaceData.eRaceState.RACING)
        {
            FEFlowController.Instance?.SendFlowEvent("ON_STARTLINE", string.Empty);
        }
    }

    /// <summary>The whole seconds until the start line (the start less the countdown); written when it changes.</summary>
    public void UpdateTime()
    {
        if (m_meet == null)
        {
            return;
        }
        int seconds = (int)Math.Ceiling(m_meet.m_raceTs - (m_config?.m_startlineCountdown ?? 0) - (NetTime.Instance?.GetTime() ?? 0.0));
        if (seconds != m_matchmakingTime)
        {
            m_matchmakingTime = seconds;
            m_dd?.SetVariable("race_ts", seconds, true);
        }
    }

    public void OnExit()
    {
        RaceController.Instance?.ExitMeet();
        FEFlowController.Instance?.SendFlowEvent("ON_BACK", string.Empty);
    }
}
