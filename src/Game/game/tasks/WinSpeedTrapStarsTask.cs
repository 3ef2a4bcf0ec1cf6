/*
 * Supplies the SpeedTrapStarsWon counter, 0 without stats; stars held at the start value do not
 * count as progress.
 */
namespace DovikTasks;

/// <summary>Speed-trap stars won.</summary>
public class WinSpeedTrapStarsTask : PlayerStatTask
{
    public WinSpeedTrapStarsTask(TaskList list, TaskDefinition definition) : base(list, definition)
    {
    }

    public override int GetPlayerStat() => Stats?.SpeedTrapStarsWon ?? 0;
}
