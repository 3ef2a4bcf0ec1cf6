using KV;

namespace DovikTasks;

/// <summary>Complete once the player enters the task's world location.</summary>
public class GotoLocationTask : Task
{
    private readonly string m_locationId;
    private bool m_isComplete;
    private bool m_isDirty;
    private readonly PlayerStats? m_stats;

    public GotoLocationTask(TaskList list, TaskDefinition definition) : base(list, definition)
    {
        m_locationId = (definition as GotoTaskDefinition)?.m_locationId ?? "";
        m_stats = PlayerData.GetStats();
        if (m_stats != null)
        {
            m_stats.m_enteredLocationEvent += OnLocationEntered;
        }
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
    }

    public override void GetItemData(out string description, out string progression, out float percentage) =>
        GetOneStepItemData("TEXT_TaskDescription_goto_loc_" + m_locationId, out description, out progression, out percentage);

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

    public override void Destroy()
    {
        if (m_stats != null)
        {
            m_stats.m_enteredLocationEvent -= OnLocationEntered;
        }
    }
}
