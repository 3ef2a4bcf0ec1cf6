/*
 * Supplies the SpeedTraps counter, 0 without stats; with a start of 3, a counter of 5 gives
 * progress 2.
 */
namespace DovikTasks;

/// <summary>Speed traps completed.</summary>
public class CompleteSpeedTrapsTask : PlayerStatTask
{
    public CompleteSpeedTrapsTask(TaskList list, TaskDefinition definition) : base(list, definition)
    {
    }

    public override int GetPlayerStat() => Stats?.SpeedTraps ?? 0;
}
