using KV;

/// <summary>
/// Callbacks at server-clock times, on the main thread. Jobs fire only while the server clock is
/// synchronised, at most one a frame, earliest first, once the clock has passed their time.
/// </summary>
public class LocalScheduler : SingletonBehaviour<LocalScheduler>
{
    public delegate void JobCallback(string id, object? data);

    public class Job
    {
        public string m_id = "";
        public double m_ts;
        public JobCallback? m_callback;
        public object? m_data;
    }

    private readonly List<Job> m_jobs = new(16);

    public IReadOnlyList<Job> Jobs => m_jobs;

    /// <summary>A job with the id is reused: it takes the new time, callback and data.</summary>
    public void AddJob(string id, object? data, double ts, JobCallback callback)
    {
        Job? job = m_jobs.Find(j => j.m_id == id);
        if (job == null)
        {
            job = new Job();
            m_jobs.Add(job);
        }
        job.m_ts = ts;
        job.m_callback = callback;
        job.m_data = data;
        job.m_id = id;
        m_jobs.Sort((a, b) => a.m_ts.CompareTo(b.m_ts));
    }

    public void Clear() => m_jobs.Clear();

    protected override void OnFrame()
    {
        ServerTime? clock = ServerTime.Instance;
        if (clock == null || !clock.IsSynced || m_jobs.Count == 0)
        {
            return;
        }
        Job first = m_jobs[0];
        if (ServerTime.GetCurrentTimeInSeconds() > first.m_ts)
        {
            m_jobs.RemoveAt(0);
            first.m_callback?.Invoke(first.m_id, first.m_data);
        }
    }
}
