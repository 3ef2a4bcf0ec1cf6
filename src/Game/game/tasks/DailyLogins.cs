using KV;

namespace DovikTasks;

/// <summary>Counts the logins the server reports for the task.</summary>
public class DailyLogins : PlayerStatTask
{
    private int m_logins;

    public DailyLogins(TaskList list, TaskDefinition definition) : base(list, definition)
    {
    }

    public override void Serialise(DictReader reader)
    {
        base.Serialise(reader);
        reader.Serialise("logins", ref m_logins);
    }

    public override int GetPlayerStat() => m_logins;
}
