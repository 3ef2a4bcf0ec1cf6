using System.Collections;
using System.Globalization;
using Kerbside.Engine;
using KV;

/// <summary>
/// The head-up display of a race meet and a ladder drag race: the running time and the live result list while racing;
/// after the finish the player's time, place and win, the braking of the player's car, and for a ladder race the
/// opponent, their time and the cash. It tells the flow when the race ended ("ON_RESULTS") or was left ("ON_BACK").
/// </summary>
public class RaceLayer : Component
{
    public const string k_layerName = "RaceLayer";

    /// <summary>The car is braked down to this speed (mph) after the finish.</summary>
    public const float k_brakeToMph = 50f;

    public const string k_noOpponentTime = "--:--:";

    public UIDataDictionary? m_dd;
    public List<RaceController.FinishData> m_results = new();
    public RaceController.FinishData m_player = new();

    private RoutineHandle? m_race;
    private RoutineHandle? m_opponentWatcher;

    /// <summary>A time as the HUD shows it: two decimals with group separators, in the player's language.</summary>
    public static string FormatTime(float seconds) => seconds.ToString("n2", Locale.GetCultureInfo());

    private void OnTransitionInStarted(FELayer layer)
    {
        m_dd = GetComponent<UIDataDictionary>();
        Set("results", new List<RaceController.FinishData>());
        Set("is_ladder_race", RaceController.Instance?.RaceMeet is { RaceId: -1 });
        StopRoutine(m_race);
        StopRoutine(m_opponentWatcher);
        m_opponentWatcher = null;
        m_race = StartRoutine(RaceRoutine());
    }

    protected override void OnFrame() => UpdateResults(Time.TimeScale);

    /// <summary>
    /// Builds the result list again: the controller's finish rows, the local player's own row while the controller has
    /// none, and the ladder opponent still racing; sorted by time (equal times keep their order) when rows were added.
    /// </summary>
    public void UpdateResults(float timeScale)
    {
        NetRaceData? meet = LocalMeet();
        if (meet == null || meet.LocalRaceState is NetRaceData.eRaceState.NONE or NetRaceData.eRaceState.STARTING)
        {
            return;
        }
        RaceController? controller = RaceController.Instance;
        m_results.Clear();
        if (controller != null)
        {
            m_results.AddRange(controller.FinishResults);
        }
        float time = 0f;
        string text = string.Empty;
        switch (meet.LocalRaceState)
        {
            case NetRaceData.eRaceState.FINISHED:
                time = meet.m_raceResult;
                text = FormatTime(time);
                break;
            case NetRaceData.eRaceState.RACING:
                time = meet.RaceTime;
                text = FormatTime(time);
                break;
        }
        if (text.Length > 0 && timeScale > 0f)
        {
            Set("time", text);
        }
        int me = PlayerData.GetPlayerId();
        bool added = false;
        if (!m_results.Exists(r => r.m_playerId == me))
        {
            m_player.m_playerId = me;
            m_player.m_name = PlayerName();
            if (timeScale > 0f)
            {
                m_player.m_timeString = text;
                m_player.m_time = time;
            }
            m_results.Add(m_player);
            added = true;
        }
        if ((ClientTweakParams.Instance?.m_alwaysShowLadderOpponentTime ?? true) && controller?.Opponent is { } opponent)
        {
            if (timeScale > 0f)
            {
                opponent.m_timeString = text;
                opponent.m_time = time;
            }
            m_results.Add(opponent);
            added = true;
        }
        if (added)
        {
            SortByTime(m_results);
            controller?.AssignCashToResults(m_results);
        }
        Set("results", m_results);
    }

    /// <summary>Fastest first; rows with equal times keep the order they were in.</summary>
    public static void SortByTime(List<RaceController.FinishData> rows)
    {
        RaceController.FinishData[] sorted = rows.OrderBy(r => r.m_time).ToArray();
        rows.Clear();
        rows.AddRange(sorted);
    }

    private IEnumerator RaceRoutine()
    {
        NetRaceData? meet = LocalMeet();
        if (meet == null)
        {
            yield break;
        }
        Set("state", meet.LocalRaceState);
        while (meet.LocalRaceState == NetRaceData.eRaceState.STARTING)
        {
            yield return null;
        }
        while (meet.LocalRaceState == NetRaceData.eRaceState.RACING)
        {
            Set("state", NetRaceData.eRaceState.RACING);
            if (Time.TimeScale > 0f)
            {
                Set("time", FormatTime(meet.RaceTime));
            }
            yield return null;
        }
        if (meet.LocalRaceState == NetRaceData.eRaceState.QUIT)
        {
            FEFlowController.Instance?.SendFlowEvent("ON_BACK", string.Empty);
            yield break;
        }
        FEFlowController.Instance?.SendFlowEvent("ON_RESULTS", string.Empty);
        RaceCar? car = WorldNetController.Instance?.LocalPlayerVehicle?.Vehicle;
        CarControls? controls = car?.GetControls();
        while (meet.LocalRaceState == NetRaceData.eRaceState.FINISHED)
        {
            Set("time", FormatTime(meet.m_raceResult));
            int me = PlayerData.GetPlayerId();
            int position = m_results.FindIndex(r => r.m_playerId == me);
            Set("position", position);
            Set("is_winner", position == 0);
            // Recording a ghost by hand skips the results; a ladder run recording itself for its ghost does not.
            if (ReplayManager.Instance?.State == ReplayManager.eState.RECORDING && !(RaceController.Instance?.RecordsOwnRun ?? false))
            {
                FEFlowController.Instance?.SendFlowEvent("ON_BACK", string.Empty);
                yield break;
            }
            ShowLadderResult(position);
            if (controls != null && car.IsAlive())
            {
                controls.m_gas = 0f;
                controls.m_brake = 1f;
                while (car.IsAlive() && car.SpeedMPH > k_brakeToMph)
                {
                    yield return null;
                    controls.m_gas = 0f;
                    controls.m_brake = 1f;
                }
                controls.m_handbrake = 0f;
                controls.m_steering = 0f;
            }
            yield return null;
        }
    }

    private void ShowLadderResult(int position)
    {
        int ladder = RaceController.Instance?.LadderIndex ?? -1;
        List<WorldParams.LadderLevel>? levels = WorldParams.Instance?.m_ladderLevels;
        if (ladder == -1 || levels == null || ladder < 0 || ladder >= levels.Count)
        {
            Set("state", "FINISHED");
            return;
        }
        WorldParams.LadderLevel level = levels[ladder];
        Set("state", "FINISHED_LADDER");
        Set("ladder_index", ladder);
        // The pictures are named with a "0" before the index, whatever its digits ("LadderOpponent_010" for 10).
        Set("opponent_image", "LadderOpponent_0" + ladder.ToString(CultureInfo.InvariantCulture));
        Set("opponent_name", level.m_name ?? string.Empty);
        Set("player_time", position >= 0 && position < m_results.Count ? m_results[position].m_timeString : string.Empty);
        Set("player_name", new PlayerText(PlayerName()));
        Set("cash", level.m_rewards.GetResourceAmount(eResourceType.cash));
        if (m_opponentWatcher == null)
        {
            m_opponentWatcher = StartRoutine(UpdateLadderOpponentFInishTime());
        }
    }

    /// <summary>Shows the ladder opponent's time once their row is in the results, and "--:--:" until then.</summary>
    public IEnumerator UpdateLadderOpponentFInishTime()
    {
        RaceController.FinishData? row = m_results.Find(r => r.m_playerId == -1);
        if (row == null)
        {
            Set("opponent_time", k_noOpponentTime);
            Set("is_opponent_finished", false);
        }
        while (row == null)
        {
            yield return null;
            row = m_results.Find(r => r.m_playerId == -1);
        }
        Set("opponent_time", row.m_timeString);
        Set("is_opponent_finished", true);
    }

    /// <summary>The ladder result's "next" button: offers the next ladder task when the car is good enough for it.</summary>
    public void OnLadderWonNext()
    {
        int next = PlayerData.GetWorldData()?.LadderLevel ?? 0;
        List<WorldParams.LadderLevel>? levels = WorldParams.Instance?.m_ladderLevels;
        VehicleData? car = PlayerData.GetVehicleRoster()?.CurrentVehicle;
        VehicleDefinition? definition = car?.GetDefinition();
        if (levels == null || next >= levels.Count || car == null || definition == null
            || (int)MathF.Round(definition.GetStat(VehicleDefinition.eUpgradeStat.pp, car)) < levels[next].m_targetPp)
        {
            FEFlowController.Instance?.SendFlowEvent("ON_BACK", string.Empty);
            return;
        }
        void Answered(bool yes)
        {
            if (yes && PlayerData.GetSeasonData() is { LadderTasks.Tasks: [var first, ..] } season)
            {
                season.SelectedTask = first.DefId;
                season.NextSelectedTask = first.DefId;
            }
            FEFlowController.Instance?.SendFlowEvent("ON_BACK", string.Empty);
        }
        if (ConfirmationDialog.Instance is { } dialog)
        {
            dialog.Init(ConfirmationDialog.eDialogType.DEFAULT, "TEXT_SelectNextLadderTask_Title", "TEXT_SelectNextLadderTask_Body", "TEXT_Yes", "TEXT_No",
                GameManager.k_overlayStack, Answered);
        }
        else
        {
            Answered(false);
        }
    }

    private static NetRaceData? LocalMeet() => WorldNetController.Instance?.LocalPlayer?.Meet;

    private static string PlayerName() => PlayerData.Instance?.GetPlayerName() ?? string.Empty;

    private void Set(string name, object? value) => m_dd?.SetVariable(name, value, true);
}
