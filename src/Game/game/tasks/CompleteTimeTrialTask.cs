/*
 * Supplies the TimeTrialsCompleted counter, 0 without stats, which the base class measures against
 * the stored start value.
 */
namespace DovikTasks;

/// <summary>Time trials completed.</summary>
public class CompleteTimeTrialTask : PlayerStatTask
{
    public CompleteTimeTrialTask(TaskList list, TaskDefinition definition) : base(list, definition)
    {
    }

    public override int GetPlayerStat() => Stats?.TimeTrialsCompleted ?? 0;
}
