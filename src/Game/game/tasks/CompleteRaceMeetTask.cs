/*
 * Supplies the RaceMeets counter, 0 without stats, from which the base class derives progress
 * since the start.
 */
namespace DovikTasks;

/// <summary>Race meets completed.</summary>
public class CompleteRaceMeetTask : PlayerStatTask
{
    public CompleteRaceMeetTask(TaskList list, TaskDefinition definition) : base(list, definition)
    {
    }

    public override int GetPlayerStat() => Stats?.RaceMeets ?? 0;
}
