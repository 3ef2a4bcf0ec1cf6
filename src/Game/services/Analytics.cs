namespace KV;

/// <summary>
/// The game's event API: an event name and its parameters, to the studio's BI collector and to the
/// publisher providers chosen by a bit mask. Every event carries the game-data cohorts. So far the
/// studio's tracker is the only back-end; listeners hear every event with its mask, and batching and
/// the user properties come with the analytics work.
/// </summary>
[StandIn("analytics")]
public static class Analytics
{
    /// <summary>The two attribution providers (Amplitude and AppsFlyer).</summary>
    public const int k_amplitudeAndAppsFlyer = 1032;

    /// <summary>Every publisher provider (the 28 low bits).</summary>
    public const int k_allProviders = 268435455;

    private static readonly List<string> g_excludedEvents = new();

    /// <summary>Heard for every logged event: name, parameters (cohorts included), provider mask, to the studio's collector.</summary>
    public static event Action<string, Dictionary<string, object?>, int, bool>? EventLogged;

    /// <summary>Heard for every user update.</summary>
    public static event Action? UserUpdated;

    public static IReadOnlyList<string> ExcludedEvents => g_excludedEvents;

    public static void Log(string eventName, Dictionary<string, object?>? parameters, int providerMask, bool logToBI)
    {
        if (g_excludedEvents.Contains(eventName))
        {
            return;
        }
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
        EventLogged?.Invoke(eventName, merged, providerMask, logToBI);
    }

    /// <summary>A currency gain; sent at once for now, to the studio's collector and the providers of the mask.</summary>
    public static void LogCurrencyGained(string eventName, Dictionary<string, object?> parameters, int providerMask, string source, string currency, int amount, int batchDelay) =>
        Log(eventName, parameters, providerMask, true);

    public static void DoUserUpdate() => UserUpdated?.Invoke();

    /// <summary>A blank filter excludes nothing; otherwise the events named in the comma-separated list are dropped.</summary>
    public static void SetupExclusionFilter(string filter)
    {
        g_excludedEvents.Clear();
        if (string.IsNullOrWhiteSpace(filter))
        {
            return;
        }
        g_excludedEvents.AddRange(filter.Split(','));
    }
}
