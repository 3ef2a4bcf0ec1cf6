/*
 * Supplies the VehiclesBought counter, 0 without stats, for the base class to compare with its
 * start.
 */
namespace DovikTasks;

/// <summary>Cars bought.</summary>
public class VehiclesBought : PlayerStatTask
{
    public VehiclesBought(TaskList list, TaskDefinition definition) : base(list, definition)
    {
    }

    public override int GetPlayerStat() => Stats?.VehiclesBought ?? 0;
}
