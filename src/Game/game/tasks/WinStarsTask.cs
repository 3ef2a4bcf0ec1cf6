namespace DovikTasks;

/// <summary>Stars won in speed traps and time trials together.</summary>
public class WinStarsTask : PlayerStatTask
{
    public WinStarsTask(TaskList list, TaskDefinition definition) : base(list, definition)
    {
    }

    public override int GetPlayerStat() => (Stats?.SpeedTrapStarsWon ?? 0) + (Stats?.TimeTrialStarsWon ?? 0);
}
