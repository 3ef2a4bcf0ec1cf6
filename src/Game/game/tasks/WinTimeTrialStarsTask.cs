/*
 * Supplies the TimeTrialStarsWon counter, 0 without stats, so progress is the stars gained beyond
 * the start value.
 */
namespace DovikTasks;

/// <summary>Time-trial stars won.</summary>
public class WinTimeTrialStarsTask : PlayerStatTask
{
    public WinTimeTrialStarsTask(TaskList list, TaskDefinition definition) : base(list, definition)
    {
    }

    public override int GetPlayerStat() => Stats?.TimeTrialStarsWon ?? 0;
}
