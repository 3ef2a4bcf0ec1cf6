using KV;

namespace DovikTasks;

/// <summary>
/// One season task the server gave the player: its definition, whether it is collected, its
/// progress and how it is shown. Tasks whose progress only the client sees count it and upload it.
/// </summary>
public abstract class Task
{
    protected readonly string m_defId;
    protected bool m_isCollected;

    protected Task(TaskList list, TaskDefinition definition)
    {
        List = list;
        Type = definition.m_type;
        m_defId = definition.m_id ?? "";
    }

    public eTaskTypes Type { get; }

    public TaskList List { get; }

    public string DefId => m_defId;

    public bool IsCollected => m_isCollected;

    public bool CanCollect() => IsComplete() && !IsCollected;

    public void _SetCollected() => m_isCollected = true;

    /// <summary>Reads the task's entry of "setSeason"; the reader is inside the entry.</summary>
    public virtual void Serialise(DictReader reader)
    {
        m_isCollected = false;
        reader.Serialise("collected", ref m_isCollected);
    }

    public abstract bool IsComplete();

    public abstract void GetItemData(out string description, out string progression, out float percentage);

    /// <summary>Adds the progress not yet uploaded (definition id to value) and forgets it; false when there is none.</summary>
    public abstract bool AddAndClearUpdates(ref Dictionary<string, object?> updates);

    /// <summary>Releases what the task holds of the profile (event subscriptions, a delivery space).</summary>
    public virtual void Destroy()
    {
    }

    protected void AddUpdate(Dictionary<string, object?> updates, int value)
    {
        if (updates.ContainsKey(m_defId))
        {
            Assert.TestFormat(false, "Update added twice for {0}", m_defId);
        }
        updates[m_defId] = value;
    }

    /// <summary>The shown form of a one-step task: its description key, and 1/1 or 0/1.</summary>
    protected void GetOneStepItemData(string descriptionKey, out string description, out string progression, out float percentage)
    {
        description = descriptionKey;
        bool complete = IsComplete();
        progression = complete ? "1/1" : "0/1";
        percentage = complete ? 1f : 0f;
    }
}
