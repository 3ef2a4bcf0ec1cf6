using KV;

namespace DovikTasks;

/// <summary>
/// Climbs the drag ladder; the description names the ladder level the task started at, as the rival is named
/// everywhere else, and how many rungs to climb, so that two ladder tasks that start at one rival read apart.
/// </summary>
public class LadderRaceTask : PlayerStatTask
{
    public LadderRaceTask(TaskList list, TaskDefinition definition) : base(list, definition)
    {
    }

    public override int GetPlayerStat() => PlayerData.GetWorldData()?.m_ladderLevel ?? 0;

    public override void GetItemData(out string description, out string progression, out float percentage)
    {
        List<WorldParams.LadderLevel>? levels = WorldParams.Instance?.m_ladderLevels;
        string levelName = levels != null && m_startValue >= 0 && m_startValue < levels.Count
            ? levels[m_startValue].m_name ?? ""
            : "";
        string singularKey = k_descriptionPrefix + "Singular_" + Type;
        description = m_target <= 1 && Localization.Exists(singularKey)
            ? Localization.Format(singularKey, levelName)
            : Localization.Format(k_descriptionPrefix + Type, levelName, StringUtils.GetNiceNumber(m_target, true, true));
        GetProgression(out progression, out percentage);
    }
}
