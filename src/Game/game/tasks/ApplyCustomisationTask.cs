namespace DovikTasks;

/// <summary>1 once the player has applied a customisation in this login.</summary>
public class ApplyCustomisationTask : PlayerStatTask
{
    public ApplyCustomisationTask(TaskList list, TaskDefinition definition) : base(list, definition)
    {
    }

    public override int GetPlayerStat() => PlayerData.GetVehicleRoster()?.HasAppliedCustomisation == true ? 1 : 0;
}
