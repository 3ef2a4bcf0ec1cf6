using KV;

namespace DovikTasks;

/// <summary>
/// A one-step task done once the player reaches its world location. Which of the profile's
/// location events counts as reaching it, and what reaching it does besides, is the task's own.
/// </summary>
public abstract class LocationTask : Task
{
    private readonly string m_locationId;
    private bool m_isComplete;
    private bool m_isDirty;
    protected readonly PlayerStats? m_stats;

    protected LocationTask(TaskList list, TaskDefinition definition) : base(list, definition)
    {
        m_locationId = (definition as GotoTaskDefinition)?.m_locationId ?? "";
        m_stats = PlayerData.GetStats();
    }

    public string LocationId => m_locationId;

    public override void Serialise(DictReader reader)
    {
        base.Serialise(reader);
        int progress = m_isComplete ? 1 : 0;
        reader.Serialise("progress", ref progress);
        m_isComplete = progress == 1;
    }

    public override bool IsComplete() => m_isComplete;

    public void OnLocationEntered(string location)
    {
        if (m_isComplete || location != m_locationId)
        {
            return;
        }
        m_isComplete = true;
        m_isDirty = true;
        List.TaskUpdated(this);
        OnReached();
    }

    /// <summary>Runs once, after the task has become complete and its list was told.</summary>
    protected virtual void OnReached()
    {
    }

    public override bool AddAndClearUpdates(ref Dictionary<string, object?> updates)
    {
        if (!m_isDirty)
        {
            return false;
        }
        m_isDirty = false;
        AddUpdate(updates, m_isComplete ? 1 : 0);
        return true;
    }
}
