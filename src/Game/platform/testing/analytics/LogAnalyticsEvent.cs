using System.Globalization;
using Kerbside.Engine;

namespace TormelPlatform.Testing.Analytics;

/// <summary>Logs "TestEvent" to the default providers.</summary>
public class LogAnalyticsEvent : Component
{
    public void OnButton() => LogEvent("TestEvent", "EventPropertyTest");

    /// <summary>Logs an event with a flat key, value, key, value list; a trailing key without a value is dropped.</summary>
    public static void LogEvent(string eventName, params object?[]? list)
    {
        if (list == null || list.Length == 0)
        {
            TormelAnalytics.Log(eventName);
            return;
        }
        var parameters = new Dictionary<string, string>();
        for (int i = 0; i + 1 < list.Length; i += 2)
        {
            parameters[Convert.ToString(list[i], CultureInfo.InvariantCulture) ?? ""] = Convert.ToString(list[i + 1], CultureInfo.InvariantCulture) ?? "";
        }
        TormelAnalytics.Log(eventName, parameters);
    }
}
