using KV;

namespace DovikTasks;

/// <summary>
/// One named list of season tasks ("tutorial", "daily", "season", "ladder"): read from "setSeason",
/// asked which tasks are ready to collect, and uploading what its tasks counted on the client.
/// </summary>
public class TaskList
{
    private readonly List<Task> m_tasks = new();
    private double m_refreshTime = -1;
    private int m_level = -1;

    public event Action<TaskList, Task>? m_taskUpdatedEvent;

    public TaskList(string id)
    {
        ID = id;
    }

    public string ID { get; }

    public IReadOnlyList<Task> Tasks => m_tasks;

    public bool IsDirty { get; set; }

    public double RefreshTime => m_refreshTime;

    public int Level => m_level;

    /// <summary>The task class of the definition's type, or none (logged) for a type that is no task.</summary>
    public static Task? TaskFactory(TaskList list, TaskDefinition definition)
    {
        switch (definition.m_type)
        {
            case eTaskTypes.time_trials: return new CompleteTimeTrialTask(list, definition);
            case eTaskTypes.goto_loc: return new GotoLocationTask(list, definition);
            case eTaskTypes.vehicles_bought: return new VehiclesBought(list, definition);
            case eTaskTypes.race_meets: return new CompleteRaceMeetTask(list, definition);
            case eTaskTypes.daily_logins: return new DailyLogins(list, definition);
            case eTaskTypes.miles_driven: return new MilesDrivenTask(list, definition);
            case eTaskTypes.apply_customisation: return new ApplyCustomisationTask(list, definition);
            case eTaskTypes.deliver_car: return new DeliverCarTask(list, definition);
            case eTaskTypes.speed_traps: return new CompleteSpeedTrapsTask(list, definition);
            case eTaskTypes.set_player_name: return new SetPlayerNameTask(list, definition);
            case eTaskTypes.apply_upgrades: return new ApplyUpgradesTask(list, definition);
            case eTaskTypes.time_trial_stars: return new WinTimeTrialStarsTask(list, definition);
            case eTaskTypes.speed_trap_stars: return new WinSpeedTrapStarsTask(list, definition);
            case eTaskTypes.stars_won: return new WinStarsTask(list, definition);
            case eTaskTypes.ladder_race: return new LadderRaceTask(list, definition);
            default:
                Debug.LogError("Failed to create Task - " + definition.m_type);
                return null;
        }
    }

    /// <summary>Reads the list from a "setSeason" reader; a reader without the list's key changes nothing.</summary>
    public void Serialise(DictReader reader, IReadOnlyDictionary<string, TaskDefinition> definitions)
    {
        if (reader.Push(ID))
        {
            reader.Serialise("refresh_ts", ref m_refreshTime);
            reader.Serialise("level", ref m_level);
            Clear();
            reader.IterateHashtable("tasks", key =>
            {
                if (!definitions.TryGetValue(key, out TaskDefinition? definition))
                {
                    Debug.LogError("Failed to find task definition for id=" + key);
                    return;
                }
                Task? task = TaskFactory(this, definition);
                if (task == null)
                {
                    return;
                }
                Assert.TestFormat(task.Type == definition.m_type, "wanted Task {0} but created {1}", definition.m_type, task.Type);
                task.Serialise(reader);
                m_tasks.Add(task);
            });
        }
        reader.Pop();
    }

    /// <summary>Discards every task; each lets go of its subscriptions and delivery space.</summary>
    public void Clear()
    {
        foreach (Task task in m_tasks)
        {
            task.Destroy();
        }
        m_tasks.Clear();
    }

    public int GetNumTasksReadyToCollect() => m_tasks.Count(task => task.CanCollect());

    public bool IsATaskReadyToCollect() => m_tasks.Exists(task => task.CanCollect());

    public Task? GetNextCollectableTask() => m_tasks.Find(task => task.CanCollect());

    public void TaskUpdated(Task task)
    {
        IsDirty = true;
        m_taskUpdatedEvent?.Invoke(this, task);
    }

    /// <summary>Uploads what the tasks counted since the last upload, in one transaction; nothing to send sends nothing.</summary>
    public void UpdateProgress(string handlerId)
    {
        if (!IsDirty)
        {
            return;
        }
        IsDirty = false;
        var updates = new Dictionary<string, object?>();
        foreach (Task task in m_tasks)
        {
            task.AddAndClearUpdates(ref updates);
        }
        if (updates.Count == 0)
        {
            return;
        }
        var logic = new GenericServerTransactionLogic(handlerId);
        logic.AddData("list_id", ID);
        logic.AddData("progress", updates);
        logic.Submit(null);
    }

    public bool IsRefreshDue() => m_refreshTime != -1 && ServerTime.GetCurrentTimeInSeconds() > m_refreshTime;
}
