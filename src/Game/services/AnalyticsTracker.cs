using System.Globalization;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// The studio's BI event API, a single scene component. Callers reach it through
/// <see cref="Instance"/> and skip their report when there is none. Events go to the BI worker;
/// without one they are dropped.
/// </summary>
[StandIn("analytics")]
public class AnalyticsTracker : Component
{
    protected static AnalyticsTracker? g_instance;

    /// <summary>The player's BI stream, set from the login replies.</summary>
    public int m_streamID;

    protected double m_sessionTimestamp;

    /// <summary>The BI collector's URL as the tweaks table last gave it.</summary>
    protected string m_biServerUrl = "";

    // Rebuilt for every event: a caller finishes with one set before asking for the next.
    protected readonly Dictionary<string, object?> m_paramsDictionary = new(32);

    /// <summary>The tracker, or null until one exists and after it is destroyed.</summary>
    public static AnalyticsTracker? Instance => g_instance.IsAlive() ? g_instance : null;

    /// <summary>Heard for every event before it goes to the BI worker (diagnostics and tests).</summary>
    internal static event Action<string, Dictionary<string, object?>>? EventLogged;

    protected override void OnCreated()
    {
        m_sessionTimestamp = GetTimestamp();
        g_instance = this;
    }

    public virtual double GetSessionTimestamp() => m_sessionTimestamp;

    public string GetBiServerURL() => m_biServerUrl;

    /// <summary>Where BI events go; the sender that posts them reads it.</summary>
    public void SetBiServerURL(string url) => m_biServerUrl = url ?? "";

    /// <summary>Whole Unix seconds of the device's UTC clock.</summary>
    public virtual double GetTimestamp() => Math.Floor((Time.UtcNow - DateTime.UnixEpoch).TotalSeconds);

    public virtual Dictionary<string, object?> GetBaseParamsDictionary()
    {
        m_paramsDictionary.Clear();
        m_paramsDictionary["session_ts"] = GetSessionTimestamp();
        m_paramsDictionary["stream_id"] = m_streamID;
        return m_paramsDictionary;
    }

    /// <summary>The standard parameter set for one event, in the tracker's one reused dictionary.</summary>
    public virtual Dictionary<string, object?> GetParamsDictionary()
    {
        Dictionary<string, object?> parameters = GetBaseParamsDictionary();
        parameters["language"] = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        parameters["country"] = CountryCode();
        parameters["platform"] = Application.Platform;
        return parameters;
    }

    /// <summary>Sends one event; with no parameters the standard set goes.</summary>
    public void LogEvent(string eventName, Dictionary<string, object?>? parameters = null)
    {
        parameters ??= GetParamsDictionary();
        EventLogged?.Invoke(eventName, parameters);
    }

    /// <summary>
    /// Logs one "user_path" event filled by the callback. Until the server switches user-path
    /// logging on for an event, only forced events go.
    /// </summary>
    public void LogUserPathEvent(string eventName, Action<Dictionary<string, object?>> fill, bool force)
    {
        if (!force && !IsUserPathLoggingEnabled(eventName))
        {
            return;
        }
        var parameters = new Dictionary<string, object?>(GetParamsDictionary());
        fill(parameters);
        parameters["event_name"] = eventName;
        LogEvent("user_path", parameters);
    }

    /// <summary>Whether user-path logging is on for the event; off until the server's settings say otherwise.</summary>
    protected virtual bool IsUserPathLoggingEnabled(string eventName) => false;

    private static string CountryCode()
    {
        try
        {
            return RegionInfo.CurrentRegion.TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return string.Empty;
        }
    }
}
