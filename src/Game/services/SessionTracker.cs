using System.Collections;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// Marks the start and end of play sessions for the studio's BI: "session_start" once the tracker
/// has an authorised player, "session_end" at every pause and at quit. A resume within 300 seconds
/// of the last end continues the same session. The first run on a device also sends the install
/// record. The install referrer is kept for the account transactions and reported once it is known:
/// "install_referrer", "invite" when it carries an invite code, and "recordInstallReferrer" to the server.
/// </summary>
public class SessionTracker : Component
{
    public const string k_appInstalledKey = "app_installed";

    /// <summary>A resume at most this long after the session ended continues it.</summary>
    public const float k_sessionContinueSeconds = 300f;

    private float m_startTime;
    private float m_firstStartTime;
    private float m_totalPlayTime;
    private int m_resumeCount;
    private bool m_started;
    private bool m_inForeground;
    private int m_sessionCount;
    private float m_sessionEndTime;
    private AnalyticsTracker? m_analytics;

    private static string? g_referrer;
    private static SessionTracker? g_instance;

    static SessionTracker()
    {
        EngineRuntime.Installed += _ =>
        {
            g_referrer = null;
            g_instance = null;
        };
    }

    public static SessionTracker? Instance => g_instance.IsAlive() ? g_instance : null;

    /// <summary>The install referrer, or "null" when none is known.</summary>
    public static string Referrer
    {
        get => string.IsNullOrEmpty(g_referrer) ? "null" : g_referrer;
        set => g_referrer = value;
    }

    /// <summary>The part of the referrer after "invite_", when it starts so.</summary>
    public static string? GetInviteCode() =>
        g_referrer != null && g_referrer.StartsWith(k_invitePrefix, StringComparison.Ordinal) ? g_referrer[k_invitePrefix.Length..] : null;

    public const string k_invitePrefix = "invite_";

    protected override void OnCreated()
    {
        g_instance = this;
        // The phone's install-referrer receiver hands its text over through InstallReceiver; the desktop
        // has no install referrer, so a referrer known before the component (a test, a launcher) is reported.
        if (!string.IsNullOrEmpty(g_referrer)) StartRoutine(ReportReferrer());
        StartRoutine(StartTracking());
    }

    /// <summary>The install-referrer receiver's call: a non-empty referrer replaces the known one; the report runs in any case.</summary>
    public void InstallReceiver(string? referrer)
    {
        if (!string.IsNullOrEmpty(referrer)) g_referrer = referrer;
        StartRoutine(ReportReferrer());
    }

    private IEnumerator ReportReferrer()
    {
        while (!m_analytics.IsAlive()) yield return null;
        Dictionary<string, object?> parameters = m_analytics.GetParamsDictionary();
        parameters["referrer"] = Referrer;
        m_analytics.LogEvent("install_referrer", parameters);
        if (GetInviteCode() is { } code)
        {
            Dictionary<string, object?> invite = m_analytics.GetParamsDictionary();
            invite["action"] = "accept_invite";
            invite["referrer"] = Referrer;
            invite["invite_code"] = code;
            m_analytics.LogEvent("invite", invite);
        }
        if (!string.IsNullOrEmpty(g_referrer))
        {
            new RecordInstallReferrer(g_referrer).Submit(null);
        }
    }

    private IEnumerator StartTracking()
    {
        while (AnalyticsTracker.Instance == null) yield return null;
        m_analytics = AnalyticsTracker.Instance;
        if (GPSController.Instance is { } location)
        {
            while (location.GetStatus() is GPSController.eStatus.UNINITIALISED or GPSController.eStatus.INITIALISING) yield return null;
        }
        while (m_analytics.IsInitialising() || !m_analytics.HasAuth()) yield return null;
        StartSession();
        if (!StoredSettings.Has(k_appInstalledKey))
        {
            StoredSettings.SetInt(k_appInstalledKey, 1);
            m_analytics.NewInstall(Referrer);
            GLExtManager.Instance?.LogToBI();
        }
    }

    public void StartSession()
    {
        float now = Time.RealTimeSinceStartup;
        m_startTime = now;
        m_inForeground = true;
        if (m_started)
        {
            if (now - m_sessionEndTime <= k_sessionContinueSeconds)
            {
                m_resumeCount++;
                return;
            }
            m_started = false;
            m_sessionCount++;
        }
        if (m_analytics.IsAlive() && m_analytics.HasAuth())
        {
            Dictionary<string, object?> parameters = m_analytics.GetParamsDictionary();
            parameters["start_time"] = m_analytics.GetTimestamp();
            parameters["total_ram"] = Device.Instance.GetTotalRAM();
            parameters["screen_width"] = Screen.Width;
            parameters["screen_height"] = Screen.Height;
            parameters["gles_ver"] = Device.Instance.GetGlesVersion();
            parameters["reachability"] = ReachabilityName();
            parameters["session_count"] = m_sessionCount;
            if (GLExtManager.Instance is { } extensions)
            {
                parameters["tex_comp"] = extensions.GetTextureCompression().ToString();
            }
            m_analytics.LogEvent("session_start", parameters);
        }
        m_started = true;
        m_totalPlayTime = 0f;
        m_resumeCount = 0;
        m_firstStartTime = m_startTime;
    }

    /// <summary>
    /// Ends the stretch of play in the foreground. A quit right after a pause ends nothing more: the
    /// pause already ended it, and counting again would add the whole pause to the play time.
    /// </summary>
    public void EndSession()
    {
        if (!m_started || !m_inForeground) return;
        float now = Time.RealTimeSinceStartup;
        m_inForeground = false;
        m_totalPlayTime += now - m_startTime;
        if (m_analytics.IsAlive())
        {
            Dictionary<string, object?> parameters = m_analytics.GetParamsDictionary();
            parameters["end_time"] = m_analytics.GetTimestamp();
            parameters["playtime_duration"] = m_totalPlayTime;
            parameters["elapsed_duration"] = now - m_firstStartTime;
            parameters["resume_count"] = m_resumeCount;
            parameters["reachability"] = ReachabilityName();
            parameters["session_count"] = m_sessionCount;
            parameters["_doc_id"] = (TormelCore.DeviceIdentifier() ?? "") + "-"
                + m_analytics.GetSessionTimestamp().ToString(System.Globalization.CultureInfo.InvariantCulture) + "-"
                + m_sessionCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
            m_analytics.LogEvent("session_end", parameters);
        }
        m_sessionEndTime = now;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            EndSession();
        }
        else if (m_analytics.IsAlive())
        {
            StartSession();
        }
    }

    protected override void OnApplicationQuit() => EndSession();

    internal static string ReachabilityName() => DeviceInfo.Reachability == InternetReachability.NotReachable
        ? "NotReachable"
        : "ReachableViaLocalAreaNetwork";
}
