using KV;

/// <summary>The "activities" table: the star rewards of time trials and speed traps and the cash per race ranking.</summary>
public class WorldActivityParams : ServerGameParamsTable<WorldActivityParams>
{
    public const string k_id = "activities";

    /// <summary>One reward bundle per star level; index 0 is the first star.</summary>
    public class TimeTrialDefinition : DictSerialiser.SimpleSerializable
    {
        public List<ResourceCollection>? m_rewards = new();

        public void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("rewards", ref m_rewards);
            m_rewards ??= new();
        }
    }

    public TimeTrialDefinition m_timeTrialDefinition = new();
    public int m_cashPerRaceRanking = 1000;

    public static WorldActivityParams? Instance => Current;

    public override string GetGameDataId() => k_id;

    public override Dictionary<string, object?> WriteGameData()
    {
        var writer = new DictWriter();
        Serialise(writer);
        return writer.GetHashtable();
    }

    public override void ReadGameData(Dictionary<string, object?>? data) => Serialise(new DictReader(data));

    public void Serialise(DictSerialiser serialiser)
    {
        serialiser.Serialise("time_trial", ref m_timeTrialDefinition);
        serialiser.Serialise("cash_per_race_ranking", ref m_cashPerRaceRanking);
    }
}
