using KV;

namespace DovikTasks;

/// <summary>A task that counts a server-side counter from the value it had when the task was given; nothing to upload.</summary>
public abstract class PlayerStatTask : SimpleTargetTask
{
    protected int m_startValue;

    protected PlayerStatTask(TaskList list, TaskDefinition definition) : base(list, definition)
    {
    }

    public int StartValue => m_startValue;

    public abstract int GetPlayerStat();

    public override void Serialise(DictReader reader)
    {
        base.Serialise(reader);
        reader.Serialise("start", ref m_startValue);
    }

    public override int GetProgress() => GetPlayerStat() - m_startValue;

    public override bool AddAndClearUpdates(ref Dictionary<string, object?> updates) => false;

    protected static PlayerStats? Stats => PlayerData.GetStats();
}
