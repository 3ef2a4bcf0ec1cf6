using System.Collections;
using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using DovikTasks;
using MiniJSON;
using Task = DovikTasks.Task;

namespace KV;

/// <summary>
/// What the player does in the world, stamped with the local player's position: every 500 m moved (with
/// the frame-rate figures), quests that become active, activities finished and the ladder race's launch
/// and gear-change grades. Its events go to every sink through the analytics facade.
/// </summary>
public class GameplayTracker : SingletonBehaviour<GameplayTracker>
{
    public const float k_logDistance = 500f;
    public const string k_activityTallyKey = "activity_tally";
    public const string k_activeTasksKey = "active_tasks";

    /// <summary>Every publisher back-end.</summary>
    private const int k_allProviders = 268435455;

    private Dictionary<string, int> m_activityCompletedTally = new();
    private NetPlayer? m_localPlayer;
    private Vector3 m_lastPlayerPos;
    private float m_distUntilNextLog = k_logDistance;
    private readonly List<string> m_activeTasks = new();
    private Engine.eGearChangelevel m_carLaunchState = Engine.eGearChangelevel.NONE;
    private int m_gearShiftBest;
    private int m_gearShiftGood;
    private int m_gearShiftNone;

    // Newly active quests seen before the local player existed: reported once a position is known.
    private readonly List<string> m_pendingQuests = new();
    private SeasonData? m_seasonData;

    public float DistanceUntilNextLog => m_distUntilNextLog;

    public IReadOnlyList<string> ActiveTasks => m_activeTasks;

    protected override void OnCreated()
    {
        base.OnCreated();
        StartRoutine(StartTracking());
    }

    protected override void OnDestroyed()
    {
        if (m_seasonData != null) m_seasonData.m_seasonUpdatedEvent -= OnSeasonDataChanged;
    }

    private IEnumerator StartTracking()
    {
        while (ServerController.Instance is not { IsLoggedIn: true }) yield return null;
        string tally = PerPlayerPrefs.GetString(k_activityTallyKey, "");
        if (tally.Length > 0)
        {
            LoadTally(tally);
        }
        string tasks = PerPlayerPrefs.GetString(k_activeTasksKey, "");
        if (tasks.Length > 0) m_activeTasks.AddRange(tasks.Split(','));
        while ((m_seasonData = PlayerData.GetSeasonData()) == null) yield return null;
        m_seasonData.m_seasonUpdatedEvent += OnSeasonDataChanged;
    }

    /// <summary>
    /// Reads a stored tally. A damaged entry (not a whole number) is skipped with a logged error, and a damaged whole
    /// (not a JSON object) is logged and ignored: the good counts stay and quest telemetry goes on.
    /// </summary>
    private void LoadTally(string tally)
    {
        if (Json.Deserialize(tally) is not Dictionary<string, object?> stored)
        {
            Debug.LogError("GameplayTracker: the stored " + k_activityTallyKey + " is not a JSON object; the tally starts again");
            return;
        }
        foreach (KeyValuePair<string, object?> pair in stored)
        {
            if (pair.Value is long or int or double && Convert.ToDouble(pair.Value, CultureInfo.InvariantCulture) is var count
                && count == Math.Floor(count) && count >= 0 && count <= int.MaxValue)
            {
                m_activityCompletedTally[pair.Key] = (int)count;
            }
            else
            {
                Debug.LogError("GameplayTracker: the stored " + k_activityTallyKey + " entry \"" + pair.Key + "\" is not a count; skipped");
            }
        }
    }

    /// <summary>The local player's scene object, when the world has one.</summary>
    private static NetPlayer? FindLocalPlayer()
    {
        NetPlayer? player = WorldNetController.Instance?.LocalPlayer;
        return player.IsAlive() ? player : null;
    }

    /// <summary>The local player's world position, when there is a local player.</summary>
    public static Vector3? LocalPlayerPosition() => FindLocalPlayer()?.Transform.Position;

    /// <summary>Adds "x", "y" and "z" (the local player's position, whole numbers, halves to even) and logs the event everywhere.</summary>
    public static void LogWithPlayerPos(string eventName, Dictionary<string, object?>? parameters)
    {
        parameters ??= new Dictionary<string, object?>();
        Vector3 position = LocalPlayerPosition() ?? Vector3.Zero;
        parameters["x"] = (int)MathF.Round(position.X, MidpointRounding.ToEven);
        parameters["y"] = (int)MathF.Round(position.Y, MidpointRounding.ToEven);
        parameters["z"] = (int)MathF.Round(position.Z, MidpointRounding.ToEven);
        Analytics.Log(eventName, parameters, k_allProviders, true);
    }

    protected override void OnFrame()
    {
        if (!m_localPlayer.IsAlive())
        {
            m_localPlayer = FindLocalPlayer();
            // A new local player (the first, or one after a world load) is a jump, not a drive.
            if (m_localPlayer != null) m_lastPlayerPos = m_localPlayer.Transform.Position;
            return;
        }
        if (m_pendingQuests.Count > 0) LogPendingQuests();
        Vector3 position = m_localPlayer.Transform.Position;
        m_distUntilNextLog -= Vector3.Distance(position, m_lastPlayerPos);
        m_lastPlayerPos = position;
        if (m_distUntilNextLog <= 0f)
        {
            LogMoved();
            m_distUntilNextLog += k_logDistance;
            FramerateTracker.Instance?.Reset();
        }
    }

    private void LogMoved()
    {
        FramerateTracker? fps = FramerateTracker.Instance;
        var parameters = new Dictionary<string, object?>
        {
            ["car_id"] = LocalCarId(),
            ["average_fps"] = fps?.GetAverageFPS() ?? 0f,
            ["min_fps"] = fps?.GetMinFPS() ?? 0f,
            ["time_elapsed"] = fps?.GetTotalGameplayTime() ?? 0f,
            ["target_framerate"] = DeviceSettings.GetCurrentProfile()?.TargetFramerate ?? 60,
            ["screen_width"] = Screen.Width,
            ["screen_height"] = Screen.Height,
        };
        LogWithPlayerPos("moved_500m", parameters);
    }

    /// <summary>The local car's definition id, or empty text on foot.</summary>
    public static string LocalCarId() => WorldNetController.Instance?.LocalPlayerVehicle?.Vehicle?.m_definitionId ?? "";

    // ---- quests ----

    /// <summary>Reports each task that has become active since the last update ("quest_obtained").</summary>
    public void OnSeasonDataChanged()
    {
        SeasonData? season = PlayerData.GetSeasonData();
        if (season == null) return;
        var newlyActive = new List<string>();
        foreach (TaskList list in new[] { season.TutorialTasks, season.DailyTasks, season.SeasonTasks })
        {
            foreach (Task task in list.Tasks)
            {
                if (task.IsCollected) continue;
                task.GetItemData(out _, out _, out float fraction);
                if (fraction >= 1f || task.IsComplete())
                {
                    m_activeTasks.Remove(task.DefId);
                    m_pendingQuests.Remove(task.DefId);
                }
                else if (!newlyActive.Contains(task.DefId))
                {
                    newlyActive.Add(task.DefId);
                }
            }
        }
        newlyActive.RemoveAll(id => m_activeTasks.Contains(id) || m_pendingQuests.Contains(id));
        m_pendingQuests.AddRange(newlyActive);
        if (FindLocalPlayer() != null) LogPendingQuests();
        else StoreActiveTasks();
    }

    private void LogPendingQuests()
    {
        foreach (string id in m_pendingQuests)
        {
            LogWithPlayerPos("quest_obtained", new Dictionary<string, object?> { ["quest_id"] = id });
            m_activeTasks.Add(id);
        }
        m_pendingQuests.Clear();
        StoreActiveTasks();
    }

    private void StoreActiveTasks() => PerPlayerPrefs.SetString(k_activeTasksKey, string.Join(",", m_activeTasks));

    // ---- activities ----

    /// <summary>Counts one more completion of the activity and logs "activity_complete".</summary>
    public void LogActivityComplete(string activityType, int activityId, string carId)
    {
        string key = activityId.ToString(CultureInfo.InvariantCulture);
        int tally = m_activityCompletedTally.GetValueOrDefault(key) + 1;
        m_activityCompletedTally[key] = tally;
        LogWithPlayerPos("activity_complete", new Dictionary<string, object?>
        {
            ["activity_type"] = activityType,
            ["activity_def_id"] = activityId,
            ["times_completed"] = tally,
            ["car_id"] = carId,
        });
        var stored = m_activityCompletedTally.ToDictionary(p => p.Key, p => (object?)p.Value);
        PerPlayerPrefs.SetString(k_activityTallyKey, Json.Serialize(stored));
    }

    public int GetActivityTally(int activityId) => m_activityCompletedTally.GetValueOrDefault(activityId.ToString(CultureInfo.InvariantCulture));

    public void OnTimeTrialStarted(int trialId) =>
        LogWithPlayerPos("activity_time_trial_start", new Dictionary<string, object?> { ["def_id"] = trialId, ["car_id"] = LocalCarId() });

    /// <summary>A trial that ended having reached a reward level.</summary>
    public void OnTimeTrialFinished(WorldData.TimeTrialActivity activity, int trialId, int rewardLevel, float time)
    {
        LogWithPlayerPos("activity_time_trial_end", new Dictionary<string, object?>
        {
            ["def_id"] = trialId,
            ["level"] = rewardLevel,
            ["time"] = time,
            ["car_id"] = LocalCarId(),
        });
        LogActivityComplete("time_trial", activity.m_id, LocalCarId());
    }

    /// <summary>The local car passed a trap fast enough to raise its level; speed in whole miles per hour.</summary>
    public void OnSpeedTrapTriggered(WorldData.SpeedTrapActivity activity, float speed)
    {
        LogWithPlayerPos("activity_speed_trap", new Dictionary<string, object?>
        {
            ["def_id"] = string.Format(CultureInfo.InvariantCulture, "{0}:{1}", activity.m_route, activity.m_index),
            ["speed"] = speed,
            ["car_id"] = LocalCarId(),
        });
        LogActivityComplete("speed_trap", activity.m_id, LocalCarId());
    }

    /// <summary>
    /// A race ended: for a race meet, the local player's 1-based place among the result rows (0 when it is not among
    /// them), and the activity's completion when the player's world data holds it. Nothing is logged when the race
    /// controller's route has no race id (-1: the ladder).
    /// </summary>
    public void OnRaceFinished(int raceId, IReadOnlyList<RaceController.FinishData> results)
    {
        if (RaceController.Instance?.RaceMeet is { RaceId: -1 } || raceId == -1) return;
        int localPlayerId = PlayerData.GetPlayerId();
        int index = results.ToList().FindIndex(row => row.m_playerId == localPlayerId);
        LogWithPlayerPos("activity_race_end", new Dictionary<string, object?>
        {
            ["def_id"] = raceId,
            ["position"] = index + 1,
            ["participants"] = results.Count,
            ["car_id"] = LocalCarId(),
        });
        if (PlayerData.GetWorldData()?.m_races?.Exists(race => race.m_id == raceId) == true) LogActivityComplete("race", raceId, LocalCarId());
    }

    // ---- ladder ----

    /// <summary>The ladder level's difficulty for the player's car, from the level's target and range of performance points.</summary>
    public static string GetDifficultyDebugString(int playerPP, int ladderLevel)
    {
        WorldParams.LadderLevel? level = LadderLevelData(ladderLevel);
        return Difficulty(playerPP, level?.m_targetPp ?? 0, level?.m_ppRange ?? 0);
    }

    public static string Difficulty(int playerPP, int targetPP, int rangePP)
    {
        if (targetPP + rangePP < playerPP) return "Easy";
        if (targetPP < playerPP) return "Medium";
        if (targetPP - rangePP < playerPP) return "Hard";
        return "Hardest";
    }

    private static WorldParams.LadderLevel? LadderLevelData(int ladderLevel)
    {
        List<WorldParams.LadderLevel>? levels = WorldParams.Instance?.m_ladderLevels;
        return levels != null && ladderLevel >= 0 && ladderLevel < levels.Count ? levels[ladderLevel] : null;
    }

    /// <summary>The roster's current car and its performance points, rounded to the nearest whole number (0 without a car).</summary>
    public static int CurrentCarPP(out string carId)
    {
        VehicleData? car = PlayerData.GetVehicleRoster()?.CurrentVehicle;
        carId = car?.m_defId ?? string.Empty;
        VehicleDefinition? definition = car?.GetDefinition();
        return car == null || definition == null ? 0 : (int)MathF.Round(definition.GetStat(VehicleDefinition.eUpgradeStat.pp, car));
    }

    /// <summary>"ladder_race_start" (startRace) or "ladder_navigate" before a ladder race at the player's ladder level.</summary>
    public void OnLadderPreRaceEvent(bool startRace)
    {
        int ladderLevel = PlayerData.GetWorldData()?.LadderLevel ?? 0;
        int playerPP = CurrentCarPP(out string rosterCarId);
        string inCar = LocalCarId();
        LogWithPlayerPos(startRace ? "ladder_race_start" : "ladder_navigate", new Dictionary<string, object?>
        {
            ["opponent_id"] = ladderLevel,
            ["car_id"] = rosterCarId,
            ["in_car"] = inCar.Length > 0 ? inCar : "(OnFoot)",
            ["player_pp"] = playerPP,
            ["opponent_pp"] = LadderLevelData(ladderLevel)?.m_targetPp ?? 0,
            ["difficulty"] = GetDifficultyDebugString(playerPP, ladderLevel),
        });
    }

    /// <summary>
    /// A ladder race ended: finishPosition is the local player's 0-based place among the race controller's result rows,
    /// or -1 after a time-out; the level is the controller's ladder index.
    /// </summary>
    public void OnLadderRaceFinished(int finishPosition)
    {
        List<RaceController.FinishData> rows = RaceController.Instance?.FinishResults ?? new();
        int ladderIndex = RaceController.Instance?.LadderIndex ?? -1;
        string result;
        float time;
        if (finishPosition >= 0)
        {
            result = finishPosition == 0 ? "Won" : "Lost";
            time = finishPosition < rows.Count ? rows[finishPosition].m_time : 0f;
        }
        else
        {
            result = "Exit";
            time = rows.Count > 0 ? rows[0].m_time : 0f;
        }
        int playerPP = CurrentCarPP(out _);
        LogWithPlayerPos("ladder_race_complete", new Dictionary<string, object?>
        {
            ["result"] = result,
            ["opponent_id"] = ladderIndex,
            ["time"] = time,
            ["car_id"] = LocalCarId(),
            ["player_pp"] = playerPP,
            ["opponent_pp"] = LadderLevelData(ladderIndex)?.m_targetPp ?? 0,
            ["difficulty"] = GetDifficultyDebugString(playerPP, ladderIndex),
            ["shift_perfect_count"] = m_gearShiftBest,
            ["shift_good_count"] = m_gearShiftGood,
            ["shift_missed_count"] = m_gearShiftNone,
            ["launch_zone"] = m_carLaunchState.ToString(),
        });
    }

    /// <summary>Grades the launch that just ended from the engine's revs against its launch gear, and starts the race's shift counts again.</summary>
    public void OnRaceLaunch(Engine engine)
    {
        m_carLaunchState = GradeLaunch(engine.Revs, engine.m_launchGear);
        m_gearShiftBest = 0;
        m_gearShiftGood = 0;
        m_gearShiftNone = 0;
    }

    public static Engine.eGearChangelevel GradeLaunch(float revs, Engine.GearStats gear)
    {
        if (gear.GearUpMinRev < revs && revs < gear.GearUpMaxRev)
        {
            return gear.GearUpBoostMinRev <= revs && revs <= gear.GearUpBoostMaxRev ? Engine.eGearChangelevel.BEST : Engine.eGearChangelevel.GOOD;
        }
        return Engine.eGearChangelevel.NONE;
    }

    public void OnGearShift(Engine.eGearChangelevel level)
    {
        switch (level)
        {
            case Engine.eGearChangelevel.BEST: m_gearShiftBest++; break;
            case Engine.eGearChangelevel.GOOD: m_gearShiftGood++; break;
            default: m_gearShiftNone++; break;
        }
    }

    public (Engine.eGearChangelevel Launch, int Best, int Good, int None) ShiftGrades => (m_carLaunchState, m_gearShiftBest, m_gearShiftGood, m_gearShiftNone);
}
