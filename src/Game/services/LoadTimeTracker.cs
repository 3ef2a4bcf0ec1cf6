using System.Globalization;
using Kerbside.Engine;

namespace KV;

/// <summary>Named time stamps of a load (boot, a world load), sent to the studio's BI as step durations when it ends.</summary>
public class LoadTimeTracker
{
    public struct TrackedTime
    {
        public string m_id;
        public float m_time;
    }

    private readonly List<TrackedTime> m_trackedTimes = new();

    public IReadOnlyList<TrackedTime> TrackedTimes => m_trackedTimes;

    public void Track(string id) => Track(id, Time.RealTimeSinceStartup);

    /// <summary>A stamp at a given real time since start-up.</summary>
    public void Track(string id, float time) => m_trackedTimes.Add(new TrackedTime { m_id = id, m_time = time });

    /// <summary>The durations between stamps, keyed "01_id", "02_id" ..., with "start" and "total".</summary>
    public Dictionary<string, object?> GetDurations()
    {
        var durations = new Dictionary<string, object?>();
        for (int i = 1; i < m_trackedTimes.Count; i++)
        {
            durations[i.ToString("D2", CultureInfo.InvariantCulture) + "_" + m_trackedTimes[i].m_id] = m_trackedTimes[i].m_time - m_trackedTimes[i - 1].m_time;
        }
        if (m_trackedTimes.Count > 0)
        {
            durations["start"] = m_trackedTimes[0].m_time;
            durations["total"] = m_trackedTimes[^1].m_time - m_trackedTimes[0].m_time;
        }
        return durations;
    }

    /// <summary>Sends every stamp since the tracker was made (the list is kept), when the tweaks table allows it.</summary>
    public void Log(string logEvent)
    {
        if (ClientTweakParams.Instance is not { m_logLoadTimes: true }) return;
        Analytics.Log(logEvent, GetDurations(), 0, true);
    }
}
