using System.Globalization;

namespace KV;

/// <summary>
/// The studio's BI event API. Callers reach it through <see cref="Instance"/> and skip their
/// report when there is none. Events go to the BI worker; without one they are dropped.
/// </summary>
public class AnalyticsTracker
{
    protected static AnalyticsTracker? g_instance;

    /// <summary>The player's BI stream, set from the login replies.</summary>
    public int m_streamID;

    protected double m_sessionTimestamp;

    // Rebuilt for every event: a caller finishes with one set before asking for the next.
    protected readonly Dictionary<string, object?> m_paramsDictionary = new(32);

    public AnalyticsTracker()
    {
        m_sessionTimestamp = GetTimestamp();
    }

    /// <summary>The tracker, or null until one is registered.</summary>
    public static AnalyticsTracker? Instance => g_instance;

    /// <summary>Heard for every event before it goes to the BI worker (diagnostics and tests).</summary>
    internal static event Action<string, Dictionary<string, object?>>? EventLogged;

    /// <summary>Makes this tracker the single instance.</summary>
    public void Register() => g_instance = this;

    /// <summary>Clears the single instance when it is this tracker.</summary>
    public void Unregister()
    {
        if (g_instance == this)
        {
            g_instance = null;
        }
    }

    public virtual double GetSessionTimestamp() => m_sessionTimestamp;

    /// <summary>Whole Unix seconds of the device's UTC clock.</summary>
    public virtual double GetTimestamp() => Math.Floor((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds);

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
        parameters["platform"] = "Desktop";
        return parameters;
    }

    /// <summary>Sends one event; with no parameters the standard set goes.</summary>
    public void LogEvent(string eventName, Dictionary<string, object?>? parameters = null)
    {
        parameters ??= GetParamsDictionary();
        EventLogged?.Invoke(eventName, parameters);
    }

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
