using System.Collections;
using System.Globalization;
using Kerbside.Engine;
using MiniJSON;

namespace KV;

/// <summary>
/// The client of the studio's BI collector, a single scene component. It owns the BI worker, offers
/// the BI event API the whole game calls and builds the standard parameter set most events start
/// from; it also keeps the server's user-path rules, the player's cohorts, the install, session and
/// purchase records, and notices a run that ended without a pause or quit. Callers reach it through
/// <see cref="Instance"/>, which is set once the server settings exist, and skip their report
/// while there is none.
/// </summary>
public class AnalyticsTracker : Component
{
    /// <summary>One server rule of user-path logging.</summary>
    public sealed class UserPathRule : DictSerialiser.SimpleSerializable
    {
        public bool m_tutorial;
        public List<string> m_screens = new();
        public bool m_checkScreen;
        public List<string> m_states = new();
        public bool m_specificState;
        public List<string> m_force = new();
        public bool m_forceAll;
        public List<string> m_include = new();
        public bool m_includeAll;
        public List<string> m_cull = new();
        public bool m_cullAll;

        public void Serialise(DictSerialiser s)
        {
            s.Serialise("tutorial", ref m_tutorial);
            SerialiseList(s, "screens", ref m_screens);
            SerialiseList(s, "states", ref m_states);
            SerialiseList(s, "force", ref m_force);
            SerialiseList(s, "include", ref m_include);
            SerialiseList(s, "cull", ref m_cull);
            m_checkScreen = m_screens.Count > 0;
            m_specificState = m_states.Count > 0;
            m_forceAll = m_force.Contains(k_all);
            m_includeAll = m_include.Contains(k_all);
            m_cullAll = m_cull.Contains(k_all);
        }

        private static void SerialiseList(DictSerialiser s, string key, ref List<string> list)
        {
            List<string>? value = list;
            s.Serialise(key, ref value);
            list = value ?? new List<string>();
        }
    }

    private const string k_all = "all";
    public const string k_gracefulExitKey = "gracefull_exit";

    /// <summary>
    /// Host (and path) of the collector, without scheme; the tweaks table sets it. A path alone ("/bi")
    /// names the collector beside the game server, on whatever address that has.
    /// </summary>
    public string m_biUrl = "";

    /// <summary>Developer token sent to the collector; from the settings file when the scene leaves it empty.</summary>
    public string m_devToken = "";

    public string m_appTokenLocal = "";
    public string m_appTokenDevelopment = "";
    public string m_appTokenStaging = "";

    /// <summary>The only app token in use; without one there is no worker and every event is dropped.</summary>
    public string m_appTokenProduction = "";

    public bool m_useSSL = true;

    /// <summary>The player's BI stream, set from the login replies.</summary>
    public int m_streamID;

    protected BIWorker? m_worker;
    protected int m_platformId = 1;
    protected string m_purchaseProvider = "Google";

    // Rebuilt for every request: a caller finishes with one set before asking for the next.
    protected readonly Dictionary<string, object?> m_paramsDictionary = new(32);

    protected bool m_userPathBI;
    protected readonly List<UserPathRule> m_userPathRules = new();
    protected double m_sessionTimestamp;
    private RoutineHandle? m_installRoutine;
    private int m_storedPrevNonce;

    protected static AnalyticsTracker? g_instance;

    /// <summary>The tracker, or null until its start has found the server settings, and after it is destroyed.</summary>
    public static AnalyticsTracker? Instance => g_instance.IsAlive() ? g_instance : null;

    /// <summary>Heard for every event as it goes to the BI worker (diagnostics and tests).</summary>
    internal static event Action<string, Dictionary<string, object?>>? EventLogged;

    static AnalyticsTracker()
    {
        EngineRuntime.Installed += _ => g_instance = null;
    }

    public BIWorker? Worker => m_worker;

    public bool UserPathLoggingOn => m_userPathBI;

    public IReadOnlyList<UserPathRule> UserPathRules => m_userPathRules;

    protected override void OnCreated()
    {
        ApplyConfig(ServerConfig.Current);
        StartRoutine(StartTracker());
    }

    /// <summary>Takes the tokens and the transport from the settings file where the scene set none.</summary>
    public void ApplyConfig(ServerConfig config)
    {
        if (m_devToken.Length == 0) m_devToken = config.BiDevToken;
        if (m_appTokenProduction.Length == 0) m_appTokenProduction = config.BiAppToken;
        if (config.BiUseSsl is bool useSsl) m_useSSL = useSsl;
    }

    // ---- virtual slots ----

    public virtual double GetSessionTimestamp() => m_sessionTimestamp;

    public virtual bool IsInitialising() => false;

    public virtual bool HasAuth() => true;

    /// <summary>Whole Unix seconds of the device's UTC clock.</summary>
    public virtual double GetTimestamp() => Math.Floor(ServerTime.GetSystemClockCurrentUtcTime());

    public virtual void Init()
    {
        if (string.IsNullOrEmpty(m_appTokenProduction))
        {
            return;
        }
        // The tweaks may have been read before the tracker took its place.
        if (m_biUrl.Length == 0 && ClientTweakParams.Instance is { } tweaks) m_biUrl = tweaks.m_biServerUrl ?? "";
        m_worker = GetComponent<BIWorker>() ?? SceneObject.AddComponent<BIWorker>();
        m_worker.Init(m_devToken, m_appTokenProduction, ResolveBiHost(), m_useSSL);
        m_platformId = TormelCore.IsDeviceIOS() ? 2 : 1;
        m_purchaseProvider = TormelCore.IsDeviceIOS() ? "iOS" : "Google";
    }

    /// <summary>Whether a user-path event passes the server's rules in the current scene and screens.</summary>
    public virtual bool IsUserPathLocationEnabled(string eventName)
    {
        string scene = SceneManager.ActiveScene.Name;
        bool result = false;
        foreach (UserPathRule rule in m_userPathRules)
        {
            if (rule.m_specificState && !rule.m_states.Contains(scene)) continue;
            if (rule.m_checkScreen && !AnyScreenOnStack(rule.m_screens)) continue;
            if (rule.m_cullAll || rule.m_cull.Contains(eventName)) return false;
            if (rule.m_forceAll || rule.m_force.Contains(eventName)) return true;
            if (rule.m_includeAll || rule.m_include.Contains(eventName)) result = true;
        }
        return result;
    }

    public virtual Dictionary<string, object?> GetBaseParamsDictionary()
    {
        m_paramsDictionary.Clear();
        m_paramsDictionary["session_ts"] = GetSessionTimestamp();
        m_paramsDictionary["stream_id"] = m_streamID;
        if (ServerController.Instance is { } server)
        {
            m_paramsDictionary["player_id"] = server.GetPlayerId();
        }
        return m_paramsDictionary;
    }

    public virtual Dictionary<string, object?> GetUserPathParamsDictionary()
    {
        Dictionary<string, object?> parameters = GetBaseParamsDictionary();
        parameters["low_level"] = 1;
        if (AnalyticsUiQueries.CurrentFlowStateName() is { } state)
        {
            parameters["flow_state"] = state;
        }
        parameters["rt"] = Time.RealTimeSinceStartup;
        parameters["frame"] = Time.FrameCount;
        return parameters;
    }

    /// <summary>The standard parameter set for one event, in the tracker's one reused dictionary.</summary>
    public virtual Dictionary<string, object?> GetParamsDictionary()
    {
        Dictionary<string, object?> parameters = GetBaseParamsDictionary();
        parameters["language"] = Locale.GetLanguage();
        parameters["country"] = Locale.GetCountry();
        parameters["platform"] = Application.Platform;
        return parameters;
    }

    // ---- the event API ----

    /// <summary>Sends one event as it is; with no parameters the standard set goes. Without a worker it is dropped.</summary>
    public void LogEvent(string eventName, Dictionary<string, object?>? parameters = null)
    {
        parameters ??= GetParamsDictionary();
        EventLogged?.Invoke(eventName, parameters);
        m_worker?.track(eventName, parameters);
    }

    public void AddBaseParam(string key, object? value) => m_worker?.AddBaseParam(key, value);

    public string GetBiServerURL() => m_biUrl;

    /// <summary>Where BI records go from now on (a host without scheme).</summary>
    public void SetBiServerURL(string biUrl)
    {
        m_biUrl = biUrl ?? "";
        m_worker?.SetUrl(ResolveBiHost(), m_useSSL);
    }

    /// <summary>The collector host the endpoint is built on: <see cref="m_biUrl"/>, with a path alone put on the game server's host.</summary>
    public string ResolveBiHost()
    {
        if (!m_biUrl.StartsWith('/')) return m_biUrl;
        string server = ServerController.Instance?.GetServerURL() ?? ServerSettings.Instance?.m_host ?? "";
        if (!Uri.TryCreate(server, UriKind.Absolute, out Uri? uri) || uri.Authority.Length == 0) return "";
        return uri.Authority + uri.AbsolutePath.TrimEnd('/') + m_biUrl;
    }

    /// <summary>
    /// Logs one "user_path" event filled by the callback, once the server has switched user-path
    /// logging on and, unless forced, its rules let the event through.
    /// </summary>
    public void LogUserPathEvent(string eventName, Action<Dictionary<string, object?>>? populateDataDelegate, bool forceLog)
    {
        if (!m_userPathBI) return;
        if (!forceLog && !IsUserPathLocationEnabled(eventName)) return;
        Dictionary<string, object?> parameters = GetUserPathParamsDictionary();
        populateDataDelegate?.Invoke(parameters);
        parameters["event_name"] = eventName;
        LogEvent("user_path", parameters);
    }

    public void NewInstall(string referrer)
    {
        StopRoutine(m_installRoutine);
        m_installRoutine = StartRoutine(InstallRoutine(referrer));
    }

    public void StartSession() => m_worker?.session("Started", m_platformId, GetParamsDictionary());

    public void LogPurchaseStarted(string productID, string price, int gemsPurchased, int creditsPurchased, string source, Dictionary<string, object?>? parameters) =>
        LogPurchase("Started", productID, price, gemsPurchased, creditsPurchased, source, parameters);

    public void LogPurchaseConfirmed(string productID, string price, int gemsPurchased, int creditsPurchased, string source, Dictionary<string, object?>? parameters) =>
        LogPurchase("Confirmed", productID, price, gemsPurchased, creditsPurchased, source, parameters);

    public void LogPurchaseCancelled(string productID, string price, int gemsPurchased, int creditsPurchased, string source, Dictionary<string, object?>? parameters) =>
        LogPurchase("Cancelled", productID, price, gemsPurchased, creditsPurchased, source, parameters);

    // ---- client commands ----

    /// <summary>"setUserPathLoggingParams": the rule list (when given) and the switch (off unless given as true).</summary>
    public void OnSetUserPathLoggingParams(string? json, TransactionLogic? logic)
    {
        if (Json.Deserialize(json) is not Dictionary<string, object?> command || !IsUserPathCommandShape(command))
        {
            Debug.LogError("AnalyticsTracker: setUserPathLoggingParams is not an object with a list of rule objects under \"rules\"; rules and switch unchanged");
            return;
        }
        var reader = new DictReader(command);
        if (reader.HasKey("rules"))
        {
            m_userPathRules.Clear();
            reader.IterateArray("rules", (_, element) =>
            {
                var rule = new UserPathRule();
                if (element != null) rule.Serialise(element);
                m_userPathRules.Add(rule);
            });
        }
        // The switch goes off first and is read from "bi": a "bi" that is not true or false leaves it off (logged).
        m_userPathBI = false;
        if (command.TryGetValue("bi", out object? bi) && bi is not bool)
        {
            Debug.LogError("AnalyticsTracker: setUserPathLoggingParams \"bi\" is not true or false; user-path logging is off");
            return;
        }
        reader.Serialise("bi", ref m_userPathBI);
    }

    private static readonly string[] g_ruleLists = { "screens", "states", "force", "include", "cull" };

    // Checked whole before anything changes, so a command of the wrong shape leaves the old rules in force.
    private static bool IsUserPathCommandShape(Dictionary<string, object?> command)
    {
        if (!command.TryGetValue("rules", out object? rules)) return true;
        if (rules is not IList list) return false;
        foreach (object? rule in list)
        {
            if (rule == null) continue;
            if (rule is not Dictionary<string, object?> fields) return false;
            if (fields.TryGetValue("tutorial", out object? tutorial) && tutorial is not bool) return false;
            foreach (string key in g_ruleLists)
            {
                if (fields.TryGetValue(key, out object? names) && (names is not IList values || values.Cast<object?>().Any(n => n is not string))) return false;
            }
        }
        return true;
    }

    /// <summary>"setPlayerCohorts": each entry becomes the base parameter "cohort_" + key.</summary>
    public void OnSetPlayerCohorts(string? json, TransactionLogic? logic)
    {
        if (Json.Deserialize(json) is not Dictionary<string, object?> cohorts)
        {
            Debug.LogError("AnalyticsTracker: setPlayerCohorts is not a JSON object; cohorts unchanged");
            return;
        }
        foreach (KeyValuePair<string, object?> pair in cohorts)
        {
            AddBaseParam("cohort_" + pair.Key, pair.Value);
        }
    }

    // ---- engine-driven ----

    private IEnumerator StartTracker()
    {
        m_sessionTimestamp = GetTimestamp();
        m_storedPrevNonce = StoredSettings.GetInt(BIWorker.k_prevNonceKey, -1);
        while (IsInitialising()) yield return null;
        while (ServerSettings.Instance == null) yield return null;
        g_instance = this;
        Init();
        while (!HasAuth()) yield return null;
        CheckForCrash();
        StoredSettings.SetString(k_gracefulExitKey, SessionText());
    }

    private void CheckForCrash()
    {
        string stored = StoredSettings.GetString(k_gracefulExitKey, "");
        if (stored.Length == 0 || stored == SessionText()) return;
        // Only numbers or empty text are ever stored; anything else is a damaged setting, reported as 0.
        double previousSession = double.TryParse(stored, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed) ? parsed : 0.0;
        int prevNonce = m_storedPrevNonce;
        LogUserPathEvent("crash", p =>
        {
            p["c_prev_nonce"] = prevNonce;
            p["c_nonce"] = prevNonce + 1;
            p["session_ts"] = previousSession;
        }, true);
        Dictionary<string, object?> parameters = GetParamsDictionary();
        parameters["c_prev_nonce"] = prevNonce;
        parameters["c_nonce"] = prevNonce + 1;
        parameters["session_ts"] = previousSession;
        parameters["device_performance"] = DeviceSettings.CurrentPerformance.ToString();
        parameters["processor_count"] = DeviceInfo.ProcessorCount;
        parameters["system_memory_size"] = DeviceInfo.SystemMemoryMB;
        parameters["graphics_memory_size"] = DesktopFacts.GpuMemoryMB;
        parameters["graphics_device_name"] = DeviceInfo.GpuName;
        parameters["graphics_device_vendor"] = DeviceInfo.GpuVendor;
        parameters["is_low_mem"] = Device.Instance.IsLowMemoryDevice();
        LogEvent("crash", parameters);
    }

    private string SessionText() => GetSessionTimestamp().ToString(CultureInfo.InvariantCulture);

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            LogUserPathEvent("paused", null, false);
            StoredSettings.SetString(k_gracefulExitKey, "");
            return;
        }
        LogUserPathEvent("resumed", null, false);
        if (GetSessionTimestamp() > 0)
        {
            StoredSettings.SetString(k_gracefulExitKey, SessionText());
        }
    }

    protected override void OnApplicationQuit()
    {
        LogUserPathEvent("quit", null, false);
        StoredSettings.SetString(k_gracefulExitKey, "");
    }

    private IEnumerator InstallRoutine(string referrer)
    {
        while (m_worker == null) yield return null;
        Dictionary<string, object?> parameters = GetParamsDictionary();
        parameters["referrer"] = referrer;
        parameters["total_ram"] = Device.Instance.GetTotalRAM();
        parameters["screen_width"] = Screen.Width;
        parameters["screen_height"] = Screen.Height;
        parameters["device_performance"] = DeviceSettings.CurrentPerformance.ToString();
        m_worker.install("Installed", m_platformId, Device.Instance.GetDeviceID(), "", parameters);
        m_installRoutine = null;
    }

    private void LogPurchase(string userAction, string productID, string price, int gemsPurchased, int creditsPurchased, string source, Dictionary<string, object?>? parameters)
    {
        parameters ??= GetParamsDictionary();
        string product = string.IsNullOrEmpty(productID) ? "null" : productID;
        parameters["ProductID"] = product;
        string costCurrency = Locale.GetCurrency();
        float cost = MathUtils.ExtractFloat(price, 0f);
        string currency = "";
        int amount = 0;
        if (gemsPurchased > 0)
        {
            currency = "Gems";
            amount = gemsPurchased;
        }
        else if (creditsPurchased > 0)
        {
            currency = "Credits";
            amount = creditsPurchased;
        }
        m_worker?.purchase(userAction, m_purchaseProvider, currency, amount, costCurrency, cost, source, parameters);
        if (userAction != "Confirmed") return;
        Dictionary<string, object?> spent = GetParamsDictionary();
        spent["ProductID"] = product;
        spent["Currency"] = costCurrency;
        spent["Cost"] = cost;
        spent["Price"] = string.IsNullOrEmpty(price) ? "null" : price;
        LogEvent("RealMoneySpent", spent);
    }

    private static bool AnyScreenOnStack(List<string> screens)
    {
        Func<string, bool>? onStack = AnalyticsUiQueries.IsScreenOnStack;
        if (onStack == null) return false;
        foreach (string screen in screens)
        {
            if (onStack(screen)) return true;
        }
        return false;
    }
}
