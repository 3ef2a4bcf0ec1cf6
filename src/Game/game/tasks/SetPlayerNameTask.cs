/*
 * Derives completion live from the profile instead of storing it, so there is no progress to read
 * or upload. The profile's details event only prompts the list to be told.
 */
namespace DovikTasks;

/// <summary>Complete while the player has chosen a name.</summary>
public class SetPlayerNameTask : Task
{
    private readonly PlayerData? m_profile;

    public SetPlayerNameTask(TaskList list, TaskDefinition definition) : base(list, definition)
    {
        // Kept for the task's lifetime so that Destroy unsubscribes from the same profile; without
        // a profile the task stays incomplete.
        m_profile = PlayerData.Instance;
        if (m_profile != null)
        {
            m_profile.m_playerDetailsUpdatedEvent += OnDetailsUpdated;
        }
    }

    public override bool IsComplete() => m_profile?.HasSetPlayerName() ?? false;

    public void OnDetailsUpdated()
    {
        // Details can change without a name being set, so the list hears only of updates that find
        // the task complete.
        if (IsComplete())
        {
            List.TaskUpdated(this);
        }
    }

    public override void GetItemData(out string description, out string progression, out float percentage) =>
        GetOneStepItemData("TEXT_TaskDescription_set_player_name", out description, out progression, out percentage);

    public override bool AddAndClearUpdates(ref Dictionary<string, object?> updates) => false;

    public override void Destroy()
    {
        if (m_profile != null)
        {
            m_profile.m_playerDetailsUpdatedEvent -= OnDetailsUpdated;
        }
    }
}
