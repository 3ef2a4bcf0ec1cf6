namespace KV;

/// <summary>The game's analytics entry: every event carries the game-data cohorts; with the BI flag it also goes to the studio's tracker.</summary>
public static class Analytics
{
    public static void Log(string eventName, Dictionary<string, object?>? parameters, int providerMask, bool logToBI)
    {
        var merged = parameters != null ? new Dictionary<string, object?>(parameters) : new Dictionary<string, object?>();
        ServerGameParams.AddCohortParams(merged);
        if (logToBI && AnalyticsTracker.Instance is { } tracker)
        {
            Dictionary<string, object?> standard = tracker.GetParamsDictionary();
            foreach (KeyValuePair<string, object?> pair in merged)
            {
                standard[pair.Key] = pair.Value;
            }
            tracker.LogEvent(eventName, standard);
        }
    }
}
