using Kerbside.Engine;

namespace KV;

/// <summary>Forwards game events of the enabled streams to the studio's BI only, as "game_events".</summary>
public class GameEventTracker : Component
{
    /// <summary>The enabled stream names, lower case.</summary>
    public List<string> m_streams = new();

    private static GameEventTracker? g_instance;

    public static GameEventTracker? Instance => g_instance.IsAlive() ? g_instance : null;

    protected override void OnCreated()
    {
        g_instance = this;
        m_streams = m_streams.Select(s => s.ToLowerInvariant()).ToList();
    }

    /// <summary>Sends the event when its stream (in any case) is enabled; "area" carries the stream as given.</summary>
    public static void Log(string stream, Dictionary<string, object?> data)
    {
        GameEventTracker? tracker = Instance;
        AnalyticsTracker? bi = AnalyticsTracker.Instance;
        if (tracker == null || bi == null || !tracker.m_streams.Contains(stream.ToLowerInvariant())) return;
        Dictionary<string, object?> parameters = bi.GetParamsDictionary();
        parameters["area"] = stream;
        foreach (KeyValuePair<string, object?> pair in data) parameters[pair.Key] = pair.Value;
        bi.LogEvent("game_events", parameters);
    }

    /// <summary>Replaces the enabled streams from comma-separated text.</summary>
    public static void SetEnabledStreams(string? streams)
    {
        GameEventTracker? tracker = Instance;
        if (tracker == null || string.IsNullOrEmpty(streams)) return;
        tracker.m_streams.Clear();
        foreach (string piece in streams.Split(','))
        {
            string name = piece.Trim().ToLowerInvariant();
            if (name.Length > 0 && !tracker.m_streams.Contains(name)) tracker.m_streams.Add(name);
        }
    }
}
