using System.Globalization;
using Kerbside.Engine;

/// <summary>
/// Time stamps of a boot or a level load, reported once as a BI event: one value per stamp after the first,
/// keyed by its two-digit index and its id, holding the seconds since the stamp before it, plus "start" and
/// "total". The stamps are never emptied, so a later report carries the earlier ones too.
/// </summary>
public class LoadTimeTracker
{
    public readonly struct Stamp
    {
        public Stamp(string id, float time)
        {
            Id = id;
            Time = time;
        }

        public string Id { get; }

        /// <summary>Real time since start-up, in seconds.</summary>
        public float Time { get; }
    }

    private readonly List<Stamp> m_stamps = new();

    public IReadOnlyList<Stamp> Stamps => m_stamps;

    public void Track(string id) => m_stamps.Add(new Stamp(id, Time.RealTimeSinceStartup));

    /// <summary>The event's values: what <see cref="Log"/> sends.</summary>
    public Dictionary<string, object?> GetValues()
    {
        var values = new Dictionary<string, object?>();
        if (m_stamps.Count == 0)
        {
            return values;
        }
        for (int i = 1; i < m_stamps.Count; i++)
        {
            string key = i.ToString("00", CultureInfo.InvariantCulture) + "_" + m_stamps[i].Id;
            values[key] = m_stamps[i].Time - m_stamps[i - 1].Time;
        }
        values["start"] = m_stamps[0].Time;
        values["total"] = m_stamps[^1].Time - m_stamps[0].Time;
        return values;
    }

    /// <summary>Sends the stamps to the studio BI collector as <paramref name="eventName"/>, while the tweak "log_load_times" is on.</summary>
    public void Log(string eventName)
    {
        if (ClientTweakParams.Instance is { m_logLoadTimes: false })
        {
            return;
        }
        KV.Analytics.Log(eventName, GetValues(), 0, true);
    }
}
