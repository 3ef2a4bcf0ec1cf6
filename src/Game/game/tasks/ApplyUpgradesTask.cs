/*
 * Reads the UpgradesApplied counter, or 0 without stats; the base class subtracts the start value.
 */
namespace DovikTasks;

/// <summary>Upgrades applied.</summary>
public class ApplyUpgradesTask : PlayerStatTask
{
    public ApplyUpgradesTask(TaskList list, TaskDefinition definition) : base(list, definition)
    {
    }

    public override int GetPlayerStat() => Stats?.UpgradesApplied ?? 0;
}
