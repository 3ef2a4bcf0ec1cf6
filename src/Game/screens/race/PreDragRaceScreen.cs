using System.Globalization;
using Kerbside.Engine;
using KV;

/// <summary>
/// The drag-ladder screen: the five opponents around the player's rung, the next one with a difficulty for the current
/// car, the cash of every rung from two below, and the buttons to race (from the ladder's parking space) or to be
/// guided to the ladder (from the phone).
/// </summary>
public class PreDragRaceScreen : SingletonFEScreen<PreDragRaceScreen>
{
    public const string k_screenName = "PreDragRaceScreen";

    /// <summary>Opened from the ladder's parking space rather than the phone; true again whenever the screen has gone.</summary>
    public static bool m_isParked = true;

    public UIDataDictionary? m_dd;

    public static void InitScreen(bool isParked)
    {
        m_isParked = isParked;
        GameplayTracker.LogWithPlayerPos("ladder_opened", new Dictionary<string, object?> { ["source"] = isParked ? "Parking" : "Phone" });
    }

    /// <summary>How hard the rung is for a car: 0 when the car is more than a range above the target, up to 3 a range or more below.</summary>
    public static int Difficulty(int carPp, int targetPp, int rangePp)
    {
        if (carPp > targetPp + rangePp) return 0;
        if (carPp > targetPp) return 1;
        if (carPp > targetPp - rangePp) return 2;
        return 3;
    }

    /// <summary>The first of the five opponents shown: two below the player's rung, kept inside the ladder.</summary>
    public static int BandStart(int ladderLevel, int levels) => Math.Clamp(ladderLevel - 2, 0, levels - 5);

    /// <summary>The first rung whose reward is listed: two below the player's, but never above 5.</summary>
    public static int RewardsStart(int ladderLevel) => Math.Clamp(ladderLevel - 2, 0, 5);

    /// <summary>The current car's performance points, rounded; 0 without a car.</summary>
    public static int CarPp(out string carId) => GameplayTracker.CurrentCarPP(out carId);

    private void OnTransitionInStarted()
    {
        m_dd = GetComponent<UIDataDictionary>();
        List<WorldParams.LadderLevel>? levels = WorldParams.Instance?.m_ladderLevels;
        if (levels == null || levels.Count < 5)
        {
            Debug.LogError("PreDragRaceScreen: the ladder needs at least five levels, the world table has " + (levels?.Count ?? 0));
            return;
        }
        int n = levels.Count;
        int a = PlayerData.GetWorldData()?.LadderLevel ?? 0;
        Set("num_races", n);
        Set("races_complete", a);
        int b = BandStart(a, n);
        Set("opponent_index", a - b);
        for (int k = 0; k < 5; k++)
        {
            string index = k.ToString(CultureInfo.InvariantCulture);
            Set("opponent_image_" + index, "LadderOpponent_0" + (b + k).ToString(CultureInfo.InvariantCulture));
            Set("opponent_name_" + index, levels[b + k].m_name ?? string.Empty);
        }
        if (a < n)
        {
            WorldParams.LadderLevel level = levels[a];
            Set("race_state", m_isParked ? "RACE" : "NAVIGATE");
            Set("current_cash", level.m_rewards.GetResourceAmount(eResourceType.cash));
            Set("opponent_name", level.m_name ?? string.Empty);
            Set("difficulty", Difficulty(CarPp(out _), level.m_targetPp, level.m_ppRange));
        }
        else
        {
            Set("race_state", "FINISHED");
        }
        var rewards = new List<Dictionary<string, object?>>();
        for (int i = RewardsStart(a); i < n; i++)
        {
            rewards.Add(new Dictionary<string, object?>
            {
                ["cash"] = levels[i].m_rewards.GetResourceAmount(eResourceType.cash),
                ["num"] = i + 1,
                ["state"] = i < a ? "COMPLETE" : i == a ? "CURRENT" : "LOCKED",
            });
        }
        Set("rewards", rewards);
    }

    private void OnTransitionOutFinished() => m_isParked = true;

    public void StartRace()
    {
        ReportChoice(true);
        NetRaceData? meet = WorldNetController.Instance?.LocalPlayer?.Meet;
        if (meet != null)
        {
            meet.m_config = string.Empty;
            meet.m_raceTs = (NetTime.Instance?.GetTime() ?? 0.0) + (WorldParams.Instance?.GetRaceConfiguration(string.Empty)?.m_startlineCountdown ?? 0);
            meet.InitForRace();
        }
        RaceController.Instance?.StartRace();
        FEFlowController.Instance?.SendFlowEvent("ON_STARTLINE", string.Empty);
    }

    public void Navigate()
    {
        ReportChoice(false);
        if (PlayerData.GetSeasonData() is { LadderTasks.Tasks: [var first, ..] } season)
        {
            season.SelectedTask = first.DefId;
            FEFlowController.Instance?.SendFlowEvent("ON_BACK", string.Empty);
            FEFlowController.Instance?.SendFlowEvent("ON_BACK", string.Empty);
        }
    }

    private static void ReportChoice(bool start) => GameplayTracker.Instance?.OnLadderPreRaceEvent(start);

    private void Set(string name, object? value) => m_dd?.SetVariable(name, value, true);
}
