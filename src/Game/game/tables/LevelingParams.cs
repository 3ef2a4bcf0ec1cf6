using Kerbside.Engine;
using KV;

/// <summary>The "leveling" table: the experience each player level needs to complete.</summary>
public class LevelingParams : ServerGameParamsTable<LevelingParams>
{
    public const string k_id = "leveling";

    public List<int>? m_maxXpPerPlayerLevel = new();

    public static LevelingParams? Instance => Current;

    public override string GetGameDataId() => k_id;

    public override Dictionary<string, object?> WriteGameData()
    {
        var writer = new DictWriter();
        writer.Serialise("max_xp_per_level", ref m_maxXpPerPlayerLevel);
        return writer.GetHashtable();
    }

    public override void ReadGameData(Dictionary<string, object?>? data)
    {
        var reader = new DictReader(data);
        reader.Serialise("max_xp_per_level", ref m_maxXpPerPlayerLevel);
    }

    public bool HasLevels() => m_maxXpPerPlayerLevel is { Count: > 0 };

    /// <summary>The level's entry, the level clamped into the table; 0 (logged) when the table has no levels.</summary>
    public int GetMaxXp(int playerLevel)
    {
        if (m_maxXpPerPlayerLevel == null || m_maxXpPerPlayerLevel.Count == 0)
        {
            Debug.LogError("LevelingParams: max_xp_per_level is empty");
            return 0;
        }
        return m_maxXpPerPlayerLevel[Math.Clamp(playerLevel, 0, m_maxXpPerPlayerLevel.Count - 1)];
    }
}
