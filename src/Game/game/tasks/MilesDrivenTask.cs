/*
 * Turns the distances reported by the profile's miles event into whole-mile steps of the uploaded
 * count, from construction until Destroy unsubscribes.
 */
namespace DovikTasks;

/// <summary>Counts whole miles driven; the fraction of a mile waits in memory for the next frames.</summary>
public class MilesDrivenTask : ClientStatTask
{
    private float m_milesCache;
    private readonly PlayerStats? m_stats;

    public MilesDrivenTask(TaskList list, TaskDefinition definition) : base(list, definition)
    {
        m_stats = PlayerData.GetStats();
        if (m_stats != null)
        {
            m_stats.m_milesDrivenEvent += OnMilesDriven;
        }
    }

    public float MilesCache => m_milesCache;

    public void OnMilesDriven(float miles)
    {
        m_milesCache += miles;
        // One report can hold several miles: 2.5 counts two and leaves 0.5. The comparison is
        // strict, so exactly 1 stays cached until more distance arrives.
        while (m_milesCache > 1f)
        {
            IncrementProgress(1);
            m_milesCache -= 1f;
            List.TaskUpdated(this);
        }
    }

    public override void Destroy()
    {
        if (m_stats != null)
        {
            m_stats.m_milesDrivenEvent -= OnMilesDriven;
        }
    }
}
