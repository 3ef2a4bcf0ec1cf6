using DovikTasks;
using Kerbside.Engine;
using KV;
using Task = DovikTasks.Task;

/// <summary>
/// The player's season pass: the four task lists, the claimed steps of the pass path on both
/// tracks, how far the player has been shown each task's progress, and the token rewards waiting
/// for the HUD. Progress the client counted goes up every few seconds, on pause and before a
/// tutorial task is handed out for collection; the ladder list is never uploaded.
/// </summary>
public class SeasonData
{
    public const string k_progressHandlerId = "bulkUpdatePassTaskProgress";
    public const float k_progressUpdateInterval = 5f;

    public struct TokenReward
    {
        public string m_source;
        public int m_tokens;
    }

    public readonly TaskList TutorialTasks = new("tutorial");
    public readonly TaskList DailyTasks = new("daily");
    public readonly TaskList SeasonTasks = new("season");
    public readonly TaskList LadderTasks = new("ladder");
    public readonly TaskList[] m_taskLists;

    public BitField m_claimedRewards = new();
    public BitField m_claimedPremiumRewards = new();
    public readonly Dictionary<string, float> m_cachedTaskProgress = new();
    public float m_progressUpdateTime;
    private int? m_staleTutorialLevel;
    public readonly List<TokenReward> m_tokenRewards = new();
    private readonly PlayerStats m_playerStats;

    public event Action? m_seasonUpdatedEvent;
    public event Action<TaskList, Task>? m_seasonTaskUpdatedEvent;

    public SeasonData(PlayerStats stats)
    {
        m_playerStats = stats;
        m_playerStats.m_playerStatsUpdatedEvent += StatsUpdated;
        ServerTransactionController.RegisterResponse("setSeason", SetSeason);
        m_taskLists = [TutorialTasks, DailyTasks, SeasonTasks, LadderTasks];
        foreach (TaskList list in m_taskLists)
        {
            list.m_taskUpdatedEvent += OnTaskUpdated;
        }
    }

    public string? SelectedTask { get; set; }

    public string? NextSelectedTask { get; set; }

    public void Destroy()
    {
        ServerTransactionController.UnregisterResponse("setSeason", SetSeason);
        m_playerStats.m_playerStatsUpdatedEvent -= StatsUpdated;
        foreach (TaskList list in m_taskLists)
        {
            list.Clear();
        }
    }

    public void SetSeason(string? json, TransactionLogic? transaction)
    {
        var reader = new DictReader(json);
        IReadOnlyDictionary<string, TaskDefinition> definitions =
            SeasonParams.Instance?.Definitions ?? new Dictionary<string, TaskDefinition>();
        foreach (TaskList list in m_taskLists)
        {
            list.Serialise(reader, definitions);
        }
        CheckTutorialLevel();
        reader.Serialise("claimed", ref m_claimedRewards);
        reader.Serialise("claimed_premium", ref m_claimedPremiumRewards);
        foreach (TaskList list in new[] { DailyTasks, SeasonTasks, LadderTasks })
        {
            foreach (Task task in list.Tasks)
            {
                float acknowledged = PerPlayerPrefs.GetFloat(task.DefId, -1f);
                if (acknowledged == -1f || CurrentFraction(task) < acknowledged)
                {
                    acknowledged = 0f;
                    PerPlayerPrefs.SetFloat(task.DefId, 0f);
                }
                m_cachedTaskProgress[task.DefId] = acknowledged;
            }
        }
        m_seasonUpdatedEvent?.Invoke();
    }

    public void Update()
    {
        ServerTransactionController? controller = ServerTransactionController.Instance;
        if ((DailyTasks.IsRefreshDue() || SeasonTasks.IsRefreshDue()) && controller != null && !controller.IsBusy(false))
        {
            new UpdateSeasonTasksLogic().Submit(null);
        }
        if (Time.RealTimeSinceStartup >= m_progressUpdateTime)
        {
            DoProgressUpdate();
        }
    }

    public void DoProgressUpdate()
    {
        m_progressUpdateTime = Time.RealTimeSinceStartup + k_progressUpdateInterval;
        TutorialTasks.UpdateProgress(k_progressHandlerId);
        DailyTasks.UpdateProgress(k_progressHandlerId);
        SeasonTasks.UpdateProgress(k_progressHandlerId);
    }

    private void OnTaskUpdated(TaskList list, Task task)
    {
        m_seasonTaskUpdatedEvent?.Invoke(list, task);
        m_seasonUpdatedEvent?.Invoke();
    }

    private void StatsUpdated() => m_seasonUpdatedEvent?.Invoke();

    public bool IsInTutorial() => TutorialTasks.Tasks.Count > 0;

    /// <summary>
    /// The tutorial task the player works on: the first of the tutorial list not collected yet. The list keeps the
    /// tasks of its level that are already collected until the whole level is, so the first task is not always it.
    /// </summary>
    public Task? GetTutorialTask() => TutorialTasks.Tasks.FirstOrDefault(task => !task.IsCollected);

    /// <summary>
    /// A tutorial level whose every task the server already counts collected is one the server should have moved on
    /// from: nothing is left to show or collect, so the opening would stand still. It is logged, and the server is
    /// asked once for the lists as they stand now, which moves such a level on.
    /// </summary>
    private void CheckTutorialLevel()
    {
        if (!IsInTutorial() || GetTutorialTask() != null)
        {
            m_staleTutorialLevel = null;
            return;
        }
        if (m_staleTutorialLevel == TutorialTasks.Level)
        {
            return;
        }
        m_staleTutorialLevel = TutorialTasks.Level;
        Debug.LogWarning("SeasonData: every task of tutorial level " + TutorialTasks.Level + " is already collected; asking the server for the next level");
        new UpdateSeasonTasksLogic().Submit(null);
    }

    public SeasonParams.ScriptPoint? GetTutorialScriptPoint()
    {
        if (!IsInTutorial())
        {
            return null;
        }
        int index = TutorialTasks.Level;
        if (TutorialTasks.Tasks.All(task => task.IsComplete()))
        {
            index++;
        }
        List<SeasonParams.ScriptPoint>? script = SeasonParams.Instance?.m_tutorialScript;
        return script != null && index >= 0 && index < script.Count ? script[index] : null;
    }

    public bool IsATaskReadyToCollect() => TutorialTasks.IsATaskReadyToCollect();

    /// <summary>The tutorial task to collect next; what the client counted goes up first, so the server sees it complete.</summary>
    public Task? GetNextCollectableTask()
    {
        Task? task = TutorialTasks.GetNextCollectableTask();
        if (task != null)
        {
            DoProgressUpdate();
        }
        return task;
    }

    public Task? GetSelectableTask() =>
        DailyTasks.Tasks.FirstOrDefault(task => !task.IsComplete()) ?? SeasonTasks.Tasks.FirstOrDefault(task => !task.IsComplete());

    public bool IsTaskImproved(Task task)
    {
        if (task.CanCollect())
        {
            return true;
        }
        if (task.IsCollected)
        {
            return false;
        }
        // A task without an acknowledged fraction (the tutorial's) counts from nothing shown.
        float acknowledged = m_cachedTaskProgress.GetValueOrDefault(task.DefId, 0f);
        return CurrentFraction(task) > acknowledged;
    }

    public void AcknowledgeTaskProgress(Task task)
    {
        float fraction = CurrentFraction(task);
        m_cachedTaskProgress[task.DefId] = fraction;
        PerPlayerPrefs.SetFloat(task.DefId, fraction);
    }

    public Task? GetNextImprovedTask()
    {
        foreach (TaskList list in new[] { DailyTasks, SeasonTasks, LadderTasks })
        {
            foreach (Task task in list.Tasks)
            {
                if (IsTaskImproved(task))
                {
                    return task;
                }
            }
        }
        return null;
    }

    private static float CurrentFraction(Task task)
    {
        task.GetItemData(out _, out _, out float percentage);
        return percentage;
    }

    public List<SeasonParams.PathTarget> GetCurrentPath() => SeasonParams.Instance?.m_tutorialPath ?? new List<SeasonParams.PathTarget>();

    public int GetTokens() => PlayerData.GetResources()?.GetResource(eResourceType.season_tokens) ?? 0;

    public bool IsPathRewardCollected(int index, bool premium) => (premium ? m_claimedPremiumRewards : m_claimedRewards).Get(index);

    public void _ClaimPathReward(int index, bool premium) => (premium ? m_claimedPremiumRewards : m_claimedRewards).Set(index, true);

    public SeasonParams.PathTarget? GetFirstCollectablePathReward()
    {
        int tokens = GetTokens();
        foreach (SeasonParams.PathTarget step in GetCurrentPath())
        {
            if (step.m_tokens > tokens)
            {
                return null;
            }
            if (!IsPathRewardCollected(step.Index, false))
            {
                return step;
            }
        }
        return null;
    }

    public bool IsAPathRewardReadyToCollect() => GetFirstCollectablePathReward() != null;

    public void _AddTokenReward(string source, int tokens) => m_tokenRewards.Add(new TokenReward { m_source = source, m_tokens = tokens });

    public bool PopTokenReward(out string source, out int tokens)
    {
        if (m_tokenRewards.Count == 0)
        {
            source = "";
            tokens = 0;
            return false;
        }
        TokenReward reward = m_tokenRewards[^1];
        m_tokenRewards.RemoveAt(m_tokenRewards.Count - 1);
        source = reward.m_source;
        tokens = reward.m_tokens;
        return true;
    }

    public TaskList? GetList(string listId) => Array.Find(m_taskLists, list => list.ID == listId);

    public Task? GetTask(string defId)
    {
        foreach (TaskList list in m_taskLists)
        {
            foreach (Task task in list.Tasks)
            {
                if (task.DefId == defId)
                {
                    return task;
                }
            }
        }
        return null;
    }
}
