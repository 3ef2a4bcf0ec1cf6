using System.Collections;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// Reports the first occurrence of each distinct error, assertion or exception message of the engine
/// log to the studio's BI as "engine_error", at most one every 5 seconds. The texts leave the client,
/// so every secret it holds is masked in them (<see cref="LogSecrets"/>) when they are sent.
/// </summary>
public class EngineErrorTracker : Component
{
    public const float k_logSpacingSeconds = 5f;

    private readonly List<uint> m_loggedHashes = new();
    private readonly List<Dictionary<string, object?>> m_logQueue = new();
    private float m_nextLogTime;
    private bool m_subscribed;

    protected override void OnCreated() => StartRoutine(Subscribe());

    private IEnumerator Subscribe()
    {
        while (AnalyticsTracker.Instance == null) yield return null;
        Log.MainThreadMessageLogged += OnLogEntry;
        m_subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (m_subscribed) Log.MainThreadMessageLogged -= OnLogEntry;
        m_subscribed = false;
    }

    private void OnLogEntry(LogEntry entry)
    {
        string? type = entry.Kind switch
        {
            LogKind.Error => "Error",
            LogKind.Assertion => "Assert",
            LogKind.Exception => "Exception",
            _ => null,
        };
        if (type != null) HandleLog(entry.Message, entry.StackTrace, type);
    }

    /// <summary>The engine's log callback: queues the first report of each distinct error message.</summary>
    public void HandleLog(string? logString, string? stackTrace, string type)
    {
        if (type is not ("Error" or "Assert" or "Exception")) return;
        string message = logString ?? "";
        if (message.Contains("Inflate Error", StringComparison.Ordinal) || message.Contains("ECONNRESET", StringComparison.Ordinal)) return;
        uint hash = FNV1a_32.GetHash(message);
        if (m_loggedHashes.Contains(hash)) return;
        m_loggedHashes.Add(hash);
        if (string.IsNullOrEmpty(stackTrace)) stackTrace = Log.CaptureStack(1);
        AnalyticsTracker? tracker = AnalyticsTracker.Instance;
        if (tracker == null) return;
        Dictionary<string, object?> parameters = tracker.GetParamsDictionary();
        parameters["message"] = message;
        parameters["stack"] = stackTrace;
        parameters["log_type"] = type;
        parameters["reachability"] = SessionTracker.ReachabilityName();
        m_logQueue.Add(new Dictionary<string, object?>(parameters));
    }

    protected override void OnFrame()
    {
        if (m_logQueue.Count == 0 || Time.RealTimeSinceStartup < m_nextLogTime) return;
        AnalyticsTracker? tracker = AnalyticsTracker.Instance;
        if (tracker == null) return;
        Dictionary<string, object?> parameters = m_logQueue[0];
        m_logQueue.RemoveAt(0);
        // Masked at the last moment: a token that arrived after the line was logged is caught as well.
        parameters["message"] = LogSecrets.Scrub(parameters["message"] as string);
        parameters["stack"] = LogSecrets.Scrub(parameters["stack"] as string);
        tracker.LogEvent("engine_error", parameters);
        m_nextLogTime = Time.RealTimeSinceStartup + k_logSpacingSeconds;
    }

    /// <summary>Reports the crash reports the platform keeps; the desktop keeps none, so it waits and ends.</summary>
    public IEnumerator ReportCrashesToBI()
    {
        while (AnalyticsTracker.Instance is not { } tracker || tracker.IsInitialising() || !tracker.HasAuth()) yield return null;
    }
}
