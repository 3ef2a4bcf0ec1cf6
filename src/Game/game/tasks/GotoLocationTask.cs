/*
 * Binds the inherited location handler to the profile's entered-location event; that handler
 * ignores other locations and, once complete, further entries.
 */
using KV;

namespace DovikTasks;

/// <summary>Complete once the player enters the task's world location.</summary>
public class GotoLocationTask : LocationTask
{
    public GotoLocationTask(TaskList list, TaskDefinition definition) : base(list, definition)
    {
        if (m_stats != null)
        {
            m_stats.m_enteredLocationEvent += OnLocationEntered;
        }
    }

    public override void GetItemData(out string description, out string progression, out float percentage) =>
        GetOneStepItemData("TEXT_TaskDescription_goto_loc_" + LocationId, out description, out progression, out percentage);

    public override void Destroy()
    {
        // The base class keeps the stats object it found at construction, so this unsubscribes
        // from the same object that was subscribed to.
        if (m_stats != null)
        {
            m_stats.m_enteredLocationEvent -= OnLocationEntered;
        }
    }
}
