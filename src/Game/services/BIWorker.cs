/*
 * Builds flat event records and hands them on as JSON text. Init comes first: it fills the shared
 * base parameters, builds the endpoint and finds or adds the BIService on the same scene object;
 * until then the record methods log an error and send nothing. Each record method takes a fresh
 * dictionary from BeginRecord, writes its own fields, lets Finish lay the caller's parameters over
 * them, and passes the result to DoPostToServer. That queues the text in the service while it is
 * alive, or else starts a single request itself.
 */
using System.Globalization;
using System.Text;
using Kerbside.Engine;
using MiniJSON;

namespace KV;

/// <summary>
/// Turns one BI event into the flat record the studio's collector takes (base fields, time, nonces,
/// location, the record kind, then the event's own parameters) and posts it: through the sender
/// service when there is one, else once directly. There is no phone-side sender on the desktop.
/// </summary>
public class BIWorker : Component
{
    public const string k_prevNonceKey = "prev_nonce";

    /// <summary>The player's auth token never leaves the game in a BI record, whoever put it in the parameters.</summary>
    public const string k_authTokenKey = "authToken";

    /// <summary>Latitude and longitude sent when no location service exists.</summary>
    public const float k_noLocation = 666f;

    /// <summary>
    /// Matched exactly, case included: "installed" is refused with a logged error and no record.
    /// </summary>
    private static readonly string[] g_installActions = { "Installed", "Updated", "Cancelled", "Visited" };
    private static readonly string[] g_sessionActions = { "Started" };
    private static readonly string[] g_purchaseActions = { "Started", "Cancelled", "Confirmed" };

    private bool m_initialised;
    private string m_devToken = "";
    private string m_url = "";
    private readonly int m_apiVersion = 2;
    /// <summary>
    /// Starts at 0 in each instance and rises by one per record begun, so the first record carries
    /// prev_nonce 0 and nonce 1.
    /// </summary>
    private int m_nonce;
    private BIService? m_biService;
    /// <summary>
    /// Copied into each new record before its other fields, so a change here reaches only records
    /// begun later.
    /// </summary>
    private readonly Dictionary<string, object?> m_baseParams = new();

    public bool IsInitialised => m_initialised;

    public string Url => m_url;

    public BIService? Service => m_biService;

    public IReadOnlyDictionary<string, object?> BaseParams => m_baseParams;

    public void Init(string devToken, string appToken, string url, bool useSSL)
    {
        m_devToken = devToken ?? "";
        m_baseParams["app_token"] = appToken ?? "";
        // BuildEndpoint adds the scheme in front and "/v2/track/" behind, so pass the bare host
        // without either.
        m_url = BuildEndpoint(url, useSSL);
        m_baseParams["platform"] = Application.Platform;
        m_baseParams["device_uid"] = Device.Instance.GetDeviceID();
        m_baseParams["device_model"] = Device.Instance.GetDeviceModel();
        m_baseParams["srv_loc"] = "PRODUCTION";
        m_baseParams["mac"] = Device.Instance.GetMacAddress();
        m_baseParams["gv"] = ServerSettings.Instance?.m_gameVersion ?? Application.Version;
        m_baseParams["country"] = Locale.GetCountry();
        // Reusing a service already on the object keeps a repeated Init from adding a second
        // sender; StartBiService then takes the new endpoint and token without starting another
        // thread.
        m_biService = GetComponent<BIService>() ?? SceneObject.AddComponent<BIService>();
        m_biService.StartBiService(m_url, m_devToken);
        // Set last, so no record can be built before the base parameters and the service are in
        // place.
        m_initialised = true;
    }

    /// <summary>"https://" or "http://", the collector host, "/v", the API version and "/track/".</summary>
    public string BuildEndpoint(string host, bool useSSL) =>
        (useSSL ? "https://" : "http://") + (host ?? "") + "/v" + m_apiVersion.ToString(CultureInfo.InvariantCulture) + "/track/";

    /// <summary>
    /// Both copies must change together: the one here serves direct posts, the service's serves
    /// queued records, which go to whatever address is set when their request starts.
    /// </summary>
    public void SetUrl(string url, bool useSSL)
    {
        m_url = BuildEndpoint(url, useSSL);
        m_biService?.SetUrl(m_url);
    }

    public void AddBaseParam(string key, object? value) => m_baseParams[key] = value;

    public void PauseService(bool paused) => m_biService?.SetPaused(paused);

    public void track(string type, Dictionary<string, object?>? parameters)
    {
        if (!CheckInitialised()) return;
        // An inactive scene object drops the event silently, before a nonce is used up.
        if (!SceneObject.ActiveInHierarchy) return;
        Dictionary<string, object?> record = BeginRecord();
        record["type"] = type;
        Finish(record, parameters);
        // Tests for the key, not its value: a caller's user_action stays even when it is null,
        // otherwise the event type fills in.
        if (parameters == null || !parameters.ContainsKey("user_action"))
        {
            record["user_action"] = type;
        }
        DoPostToServer(record);
    }

    public void install(string user_action, int p_id, string p_uid, string source, Dictionary<string, object?>? parameters)
    {
        if (!CheckInitialised()) return;
        // Checked before BeginRecord, so a refused action leaves no gap in the nonces.
        if (!g_installActions.Contains(user_action))
        {
            Debug.LogError("Invalid user action passed to BIWorker.install: " + user_action);
            return;
        }
        Dictionary<string, object?> record = BeginRecord();
        record["type"] = "Install";
        record["user_action"] = user_action;
        record["p_id"] = p_id;
        record["p_uid"] = (p_uid ?? "").Trim();
        Finish(record, parameters);
        DoPostToServer(record);
    }

    public void session(string user_action, int p_id, Dictionary<string, object?>? parameters)
    {
        if (!CheckInitialised()) return;
        if (!g_sessionActions.Contains(user_action))
        {
            Debug.LogError("Invalid user action passed to BIWorker.session: " + user_action);
            return;
        }
        Dictionary<string, object?> record = BeginRecord();
        record["type"] = "Session";
        record["user_action"] = user_action;
        record["p_id"] = p_id;
        Finish(record, parameters);
        DoPostToServer(record);
    }

    public void purchase(string user_action, string provider, string currency, float amount, string cost_currency, float cost, string source, Dictionary<string, object?>? parameters)
    {
        if (!CheckInitialised()) return;
        if (!g_purchaseActions.Contains(user_action))
        {
            Debug.LogError("Invalid user action passed to BIWorker.purchase: " + user_action);
            return;
        }
        Dictionary<string, object?> record = BeginRecord();
        record["type"] = "Purchase";
        record["user_action"] = user_action;
        record["provider"] = string.IsNullOrEmpty(provider) ? "unknown" : provider;
        // Currency and amount are written as a pair or not at all: an amount of 5 with an empty
        // currency adds neither. The cost pair below follows the same rule.
        if (amount > 0f && !string.IsNullOrEmpty(currency))
        {
            record["currency"] = currency;
            record["amount"] = amount;
        }
        if (cost > 0f && !string.IsNullOrEmpty(cost_currency))
        {
            record["cost_currency"] = cost_currency;
            record["cost"] = cost;
        }
        record["source"] = string.IsNullOrEmpty(source) ? "unknown" : source;
        Finish(record, parameters);
        DoPostToServer(record);
    }

    private bool CheckInitialised()
    {
        if (m_initialised) return true;
        Debug.LogError("BIWorker is not initialised");
        return false;
    }

    /// <summary>Base fields, time, nonces, API version and location; the nonce is counted here.</summary>
    private Dictionary<string, object?> BeginRecord()
    {
        // Stores the number of the record before this one: for the third record 2 is stored and
        // sent as prev_nonce, and nonce becomes 3.
        StoredSettings.SetInt(k_prevNonceKey, m_nonce);
        var record = new Dictionary<string, object?>(m_baseParams.Count + 24);
        // Base fields go in first so that the time, nonces and location written below win over a
        // base parameter of the same name.
        foreach (KeyValuePair<string, object?> pair in m_baseParams)
        {
            record[pair.Key] = pair.Value;
        }
        record["ts"] = (long)RecordTimestamp();
        record["prev_nonce"] = m_nonce;
        m_nonce++;
        record["nonce"] = m_nonce;
        // Taken from the server settings if they hold a version, else from a "srv_api" base
        // parameter, else 0.
        record["srv_api"] = ServerSettings.Instance?.m_serverApiVersion ?? (m_baseParams.TryGetValue("srv_api", out object? api) ? api : 0);
        GPSController? location = GPSController.Instance;
        if (location != null)
        {
            // The vector is longitude first: X is longitude and Y is latitude.
            System.Numerics.Vector2 lonLat = location.GetLonLat();
            record["lat"] = lonLat.Y;
            record["lon"] = lonLat.X;
        }
        else
        {
            record["lat"] = k_noLocation;
            record["lon"] = k_noLocation;
        }
        return record;
    }

    /// <summary>
    /// Runs after the fixed fields, so a caller's parameter replaces a field of the same name, even
    /// "type" or "nonce". The token key is removed last, which also catches one that came in
    /// through the base parameters.
    /// </summary>
    private static void Finish(Dictionary<string, object?> record, Dictionary<string, object?>? parameters)
    {
        if (parameters != null)
        {
            foreach (KeyValuePair<string, object?> pair in parameters)
            {
                record[pair.Key] = pair.Value;
            }
        }
        record.Remove(k_authTokenKey);
    }

    /// <summary>Unix seconds, rounded down: the server clock once its offset is known, else the device's UTC clock.</summary>
    public static double RecordTimestamp()
    {
        // double.MaxValue marks an offset not yet known. With a device time of 1000.7 and an
        // offset of 2.5 the result is 1003.
        double delta = ServerTime.GetSecondsDelta();
        double device = ServerTime.GetSystemClockCurrentUtcTime();
        return Math.Floor(delta != double.MaxValue ? device + delta : device);
    }

    private void DoPostToServer(Dictionary<string, object?> record)
    {
        // Serialised here, so a queued record is finished text that later changes to the base
        // parameters cannot touch.
        string json = Json.Serialize(record);
        if (m_biService.IsAlive())
        {
            m_biService.SendBiLog(json);
            return;
        }
        // Without a live service the request is started once and its outcome is not read, so a
        // failed record is not queued again.
        var request = new HttpRequest(m_url, Encoding.UTF8.GetBytes(json));
        request.AddHeader("Content-Type", "application/json");
        request.AddHeader(BIService.k_developerHeader, m_devToken);
        request.Send();
    }
}
