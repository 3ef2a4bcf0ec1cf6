using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.Text;
using Kerbside.Engine;
using Kerbside.Engine.Net;
using KV;

/// <summary>
/// Google Analytics over the Measurement Protocol (version 1): screen and event hits as HTTP GETs,
/// fire and forget, sent by a sample of users. The collect endpoint is a setting: the scene's
/// <see cref="m_sGACollectUrl"/>, else "ga_collect_url" of server.json, else the game server's own
/// collector ("ga/collect"), so no hit leaves for an address the build did not configure.
/// </summary>
public partial class TormelAnalytics
{
    public bool m_bGAActive = true;
    public bool m_bGALogScreens = true;
    public bool m_bGALogEvents = true;
    public string m_sGAPropertyID = "";
    public string m_sGAAppName = "";
    public int m_nGASampleRate = 100;
    public string m_sGADefaultEventCategory = "Game";
    public bool m_bGALogging;
    public bool m_bVerbose;

    /// <summary>The collect endpoint; empty means the configured one (<see cref="ServerConfig.ResolveGaCollectUrl"/>).</summary>
    public string m_sGACollectUrl = "";

    public bool m_bSample;
    public string m_sLang = "";
    public string m_sScreenRes = "";
    public string m_sClientId = "";

    private const int k_gaTimeoutSeconds = 30;
    private bool m_bReportedBadEndpoint;

    /// <summary>The hit address being built and sent, the last one (diagnostics and tests).</summary>
    public string LastHitAddress { get; private set; } = "";

    private void SetupGoogleAnalytics()
    {
        if (m_bGAActive) m_eProvidersActive |= EAnalyticsProvider.k_eGoogle;
        m_sLang = TormelCore.GetSystemLanguageString();
        m_sScreenRes = Screen.Width.ToString(CultureInfo.InvariantCulture) + "x" + Screen.Height.ToString(CultureInfo.InvariantCulture);
        m_sClientId = TormelCore.DeviceIdentifier() ?? "";
        if (m_bGAActive && m_nGASampleRate > 1)
        {
            m_bSample = false;
            if (TryUserSampleNumber(m_sClientId, out ulong n))
            {
                ulong bucket = n % (ulong)m_nGASampleRate;
                m_bSample = bucket == 1;
                if (m_bGALogging) Say("TormelAnalytics[Google]: user sample ID is " + bucket.ToString(CultureInfo.InvariantCulture));
            }
        }
        else
        {
            m_bSample = m_bGAActive;
        }
        if (m_bGALogging) Say("TormelAnalytics[Google]: sampling this user=" + (m_bSample ? "True" : "False"));
    }

    /// <summary>The first eight bytes of the id's GUID form, read as a little-endian unsigned number; false when the id is no GUID.</summary>
    public static bool TryUserSampleNumber(string deviceId, out ulong number)
    {
        number = 0;
        if (!Guid.TryParse(deviceId, out Guid guid)) return false;
        number = UserSampleNumber(guid);
        return true;
    }

    private static ulong UserSampleNumber(Guid guid)
    {
        Span<byte> bytes = stackalloc byte[16];
        guid.TryWriteBytes(bytes);
        return BinaryPrimitives.ReadUInt64LittleEndian(bytes);
    }

    /// <summary>Event sampling from the advertising id's last eight hex digits; an id that does not parse keeps the flag.</summary>
    public void DecideEventSampling()
    {
        if (m_nEventSamplingRate <= 1)
        {
            m_bEventsSampled = true;
            return;
        }
        string id = TormelCore.AdvertisingIdentifier() ?? "";
        if (id.Length < 8) return;
        if (!uint.TryParse(id.AsSpan(id.Length - 8), NumberStyles.HexNumber, CultureInfo.CurrentCulture, out uint number)) return;
        m_bEventsSampled = number % (uint)m_nEventSamplingRate == 0;
    }

    /// <summary>An event hit from a name ("Category.Action") and text parameters: the first integer value is the hit's value, the first other value its label.</summary>
    public void GALogEventParameters(string eventName, Dictionary<string, string> parameters)
    {
        if (!m_bSample || !m_bGALogEvents) return;
        string[] parts = eventName.Split('.');
        string category = parts.Length >= 2 ? parts[0] : m_sGADefaultEventCategory;
        string action = parts.Length >= 2 ? parts[1] : eventName;
        string? label = null;
        int? value = null;
        foreach (string text in parameters.Values)
        {
            if (value == null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
            {
                value = number;
                continue;
            }
            label ??= text;
        }
        GALogEvent(category, action, label, value);
    }

    public void GALogEvent(string category, string action, string? label, int? value)
    {
        if (!m_bSample || !m_bGALogEvents) return;
        StringBuilder address = CommonHitAddress(CollectType.k_eEvent);
        if (address.Length == 0) return;
        Append(address, "ec", Escape(category));
        Append(address, "ea", Escape(action));
        if (label != null) Append(address, "el", Escape(label));
        if (value != null) Append(address, "ev", Escape(value.Value.ToString(CultureInfo.InvariantCulture)));
        if (m_bGALogging) Say("TormelAnalytics[Google]: LogEvent " + category + "." + action + "(" + label + "," + value + ")");
        Submit(address.ToString());
    }

    public static void LogScreen(string screenName, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone)
    {
        TormelAnalytics? self = Get();
        if (self == null || string.IsNullOrEmpty(screenName)) return;
        if (!Has(GetEventProviders(providers), EAnalyticsProvider.k_eGoogle)) return;
        if (!self.m_bSample || !self.m_bGALogScreens) return;
        StringBuilder address = self.CommonHitAddress(CollectType.k_eScreen);
        if (address.Length == 0) return;
        Append(address, "cd", Escape(screenName));
        if (self.m_bGALogging) Say("TormelAnalytics[Google]: LogScreen " + screenName);
        self.Submit(address.ToString());
    }

    // The endpoint with "v=1", the common fields in their fixed order (only the app name escaped), then the hit type.
    private StringBuilder CommonHitAddress(CollectType type)
    {
        string endpoint = m_sGACollectUrl.Length > 0 ? m_sGACollectUrl : ServerConfig.Current.ResolveGaCollectUrl();
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Query.Length > 0)
        {
            if (!m_bReportedBadEndpoint)
            {
                m_bReportedBadEndpoint = true;
                Fail("TormelAnalytics[Google]: the collect endpoint '" + endpoint + "' is not an http or https address without a query; no hits are sent");
            }
            return new StringBuilder();
        }
        var address = new StringBuilder(endpoint).Append("?v=1");
        Append(address, "ul", m_sLang);
        Append(address, "sr", m_sScreenRes);
        Append(address, "cid", m_sClientId);
        Append(address, "an", Escape(m_sGAAppName));
        Append(address, "av", TormelCore.GetBundleVersion());
        Append(address, "tid", m_sGAPropertyID);
        Append(address, "aid", TormelCore.GetBundleIdentifier());
        Append(address, "t", k_sTypeCode[(int)type]);
        return address;
    }

    private static void Append(StringBuilder address, string key, string value) => address.Append('&').Append(key).Append('=').Append(value);

    /// <summary>The platform's standard URL escaping of UTF-8 text.</summary>
    public static string Escape(string text) => Uri.EscapeDataString(text);

    private void Submit(string address)
    {
        LastHitAddress = address;
        if (IsActiveAndEnabled) StartRoutine(SubmitHit(address));
    }

    // Fire and forget: no retry, no queue; a failure is only reported with the verbose switches.
    private IEnumerator SubmitHit(string address)
    {
        bool verbose = m_bGALogging && m_bVerbose;
        if (verbose) Say("TormelAnalytics[Google]: submitting - " + address);
        Task<HttpReply> request = Http.GetAsync(address, TimeSpan.FromSeconds(k_gaTimeoutSeconds));
        while (!request.IsCompleted) yield return null;
        HttpReply reply = request.Result;
        if (!verbose) yield break;
        if (!reply.IsSuccess)
        {
            Warn("TormelAnalytics[Google]: error - " + (reply.TransportError ?? reply.Status.ToString(CultureInfo.InvariantCulture) + " " + reply.Reason));
        }
        else
        {
            Say("TormelAnalytics[Google]: success - " + address);
        }
    }

    /// <summary>Checks the user-sampling rule over a million random ids and warns the share sampled.</summary>
    public static void TestSampling(int rate)
    {
        const int k_draws = 1000000;
        int count = 0;
        for (int i = 0; i < k_draws; i++)
        {
            if (rate > 0 && UserSampleNumber(Guid.NewGuid()) % (ulong)rate == 1) count++;
        }
        Warn("SAMPLING TEST: " + count.ToString(CultureInfo.CurrentCulture) + " out of " + k_draws.ToString(CultureInfo.CurrentCulture) + " = " + ((double)count / k_draws).ToString(CultureInfo.CurrentCulture));
    }
}
