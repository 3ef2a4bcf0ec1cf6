using DovikTasks;
using Kerbside.Engine;
using KV;

/// <summary>
/// The "season" table: every task definition the server may hand out, the pass path with its
/// standard and premium rewards, and the tutorial script (start points, rental car, when the socket
/// server may be connected).
/// </summary>
public class SeasonParams : ServerGameParamsTable<SeasonParams>
{
    public const string k_id = "season";
    public const string k_tutorialPathId = "tutorial";

    /// <summary>One step of the pass path.</summary>
    public class PathTarget : DictSerialiser.SimpleSerializable
    {
        /// <summary>Not in the table: set after each read.</summary>
        public string PathId { get; set; } = "";

        /// <summary>Not in the table: the step's position, set after each read.</summary>
        public int Index { get; set; }

        public int m_tokens;
        public string? m_basicLootId = "";
        public string? m_premiumLootId = "";
        public ResourceCollection m_basicRewards = new();
        public ResourceCollection m_premiumRewards = new();

        public void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("tokens", ref m_tokens);
            serialiser.Serialise("loot_id", ref m_basicLootId);
            serialiser.Serialise("premium_loot_id", ref m_premiumLootId);
            serialiser.Serialise("rewards", ref m_basicRewards);
            serialiser.Serialise("premium_rewards", ref m_premiumRewards);
        }
    }

    /// <summary>One step of the tutorial's script.</summary>
    public class ScriptPoint : DictSerialiser.SimpleSerializable
    {
        public List<string>? m_tasks = new();
        public bool m_hasRental;
        public string? m_spawnPoint = "";
        public bool m_connected = true;

        public void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("tasks", ref m_tasks);
            serialiser.Serialise("has_rental", ref m_hasRental);
            serialiser.Serialise("spawn", ref m_spawnPoint);
            serialiser.Serialise("connected", ref m_connected);
        }
    }

    public class SeasonDay : DictSerialiser.SimpleSerializable
    {
        public List<string>? m_tasks = new();
        public List<string>? m_firstTimeTasks = new();

        public void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("tasks", ref m_tasks);
            serialiser.Serialise("first_time_tasks", ref m_firstTimeTasks);
        }
    }

    public class ChallengeTask : DictSerialiser.SimpleSerializable
    {
        public string? m_activityType = "";
        public string? m_taskId = "";

        public void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("activity_type", ref m_activityType);
            serialiser.Serialise("task_id", ref m_taskId);
        }
    }

    public List<SimpleTargetTaskDefinition>? m_simpleTaskDefinitions = new();
    public List<GotoTaskDefinition>? m_gotoTaskDefinitions = new();
    public List<TaskDefinition>? m_specialTaskDefinitions = new();
    public List<PathTarget>? m_tutorialPath = new();
    public List<ScriptPoint>? m_tutorialScript = new();
    public List<SeasonDay>? m_seasonScript = new();
    public List<ChallengeTask>? m_challengeTasks = new();

    public Dictionary<string, TaskDefinition> Definitions { get; } = new();

    public static SeasonParams? Instance => Current;

    public override string GetGameDataId() => k_id;

    public override Dictionary<string, object?> WriteGameData()
    {
        var writer = new DictWriter();
        Serialise(writer);
        return writer.GetHashtable();
    }

    public override void ReadGameData(Dictionary<string, object?>? data)
    {
        Serialise(new DictReader(data));
        IndexDefinitions();
        for (int i = 0; i < (m_tutorialPath?.Count ?? 0); i++)
        {
            m_tutorialPath![i].PathId = k_tutorialPathId;
            m_tutorialPath[i].Index = i;
        }
    }

    private void Serialise(DictSerialiser s)
    {
        if (s.Push("tasks") || s.IsWriting())
        {
            s.Serialise("simple_target", ref m_simpleTaskDefinitions);
            s.Serialise("goto", ref m_gotoTaskDefinitions);
            s.Serialise("special", ref m_specialTaskDefinitions);
        }
        s.Pop();
        if (s.Push("paths") || s.IsWriting())
        {
            s.Serialise(k_tutorialPathId, ref m_tutorialPath);
        }
        s.Pop();
        s.Serialise("tutorial_script", ref m_tutorialScript);
        s.Serialise("season_script", ref m_seasonScript);
        s.Serialise("challenge_tasks", ref m_challengeTasks);
    }

    /// <summary>
    /// Rebuilds the index from the three lists in order. An id met twice is the table's mistake: it is
    /// logged and the first definition kept, so one bad entry neither stops the read half-way nor
    /// costs the stored copy of the table.
    /// </summary>
    private void IndexDefinitions()
    {
        Definitions.Clear();
        IEnumerable<TaskDefinition> all = (m_simpleTaskDefinitions ?? new()).Cast<TaskDefinition>()
            .Concat(m_gotoTaskDefinitions ?? new())
            .Concat(m_specialTaskDefinitions ?? new());
        foreach (TaskDefinition definition in all)
        {
            string id = definition.m_id ?? "";
            if (!Definitions.TryAdd(id, definition))
            {
                Debug.LogError("SeasonParams: task definition id " + id + " appears twice; the first is kept");
            }
        }
    }

    public TaskDefinition? GetTaskDefinition(string? id) => id != null && Definitions.TryGetValue(id, out TaskDefinition? definition) ? definition : null;
}
