/*
 * Holds a count that starts from the server's "progress", grows through IncrementProgress until
 * the target is met, and leaves through AddAndClearUpdates.
 */
using KV;

namespace DovikTasks;

/// <summary>A counter only the client sees; it is uploaded when it grows.</summary>
public class ClientStatTask : SimpleTargetTask
{
    protected int m_progress;
    protected bool m_isDirty;

    public ClientStatTask(TaskList list, TaskDefinition definition) : base(list, definition)
    {
    }

    public override void Serialise(DictReader reader)
    {
        base.Serialise(reader);
        reader.Serialise("progress", ref m_progress);
    }

    public override int GetProgress() => m_progress;

    public void IncrementProgress(int amount)
    {
        if (IsComplete())
        {
            return;
        }
        m_progress += amount;
        m_isDirty = true;
        // The list's upload returns early unless the list itself is dirty, so the task's own flag
        // would not be enough.
        List.IsDirty = true;
    }

    public override bool AddAndClearUpdates(ref Dictionary<string, object?> updates)
    {
        if (!m_isDirty)
        {
            return false;
        }
        m_isDirty = false;
        // Sends the whole count, not the growth: 4 raised by 2 uploads 6.
        AddUpdate(updates, m_progress);
        return true;
    }
}
