/*
 * Sends analytics events and user properties to several back-ends through one engine singleton.
 * Its static methods reach the live instance with Get() and send nothing when there is none.
 * OnCreated turns the switches into the active mask, prepares Amplitude and follows the user id;
 * StartSession then sets started bits, and EndSession clears them. A log call resolves its mask
 * with GetEventProviders and tests the result once per back-end, so an event logged before
 * StartSession is dropped for a provider that has not started, not kept for later.
 */
using System.Globalization;
using Kerbside.Engine;
using MiniJSON;
using TormelPlatform;

/// <summary>
/// The publisher's analytics hub. It keeps the providers switched on and the providers whose session
/// has started, and sends an event only to the back-ends that the caller's mask, the active mask and
/// the started mask all allow. Three back-ends are live: Amplitude, AppsFlyer (through a queue that
/// sends at most one event every second frame) and Google Analytics Measurement Protocol hits for a
/// sample of users; the other providers have switches and bits only. On the desktop the two SDKs are
/// in-process recorders (<see cref="AmplitudeSdk"/>, <see cref="AppsFlyerSdk"/>); the Measurement
/// Protocol hits are real requests to the configured collector (the local backend by default).
/// The payload configuration and the A/B-test side are in the other parts of this class.
/// </summary>
public partial class TormelAnalytics : TormelSingleton<TormelAnalytics>
{
    /// <summary>Provider bits of a mask; 0 means the caller's defaults.</summary>
    [Flags]
    #pragma warning disable IDE1006 // the publisher layer's names
    public enum EAnalyticsProvider
    {
        k_eNone = 0,
        k_eFlurry = 1,
        k_eSwrve = 2,
        k_eFuse = 4,
        k_eAmplitude = 8,
        k_eGoogle = 0x10,
        k_eHelpshift = 32,
        k_eTinyLoot = 64,
        k_eFacebook = 128,
        /// <summary>
        /// k_eMAT and k_eTune are the same bit, so switching on one makes a test for the other true
        /// as well.
        /// </summary>
        k_eMAT = 256,
        k_eTune = 256,
        k_eSingular = 512,
        k_eAppsFlyer = 0x400,
        k_eGameSparks = 4096,
        k_eFirebase = 8192,
        /// <summary>
        /// Equals 2^28 - 1, the 28 lowest bits set, so it covers each provider bit above and also
        /// unnamed ones such as 2048. Being non-zero, it is taken as an explicit mask and is not
        /// replaced by the defaults.
        /// </summary>
        k_eAll = 268435455,
    }

    public enum EAnalyticsGender
    {
        k_eUnknown = 0,
        k_eMale = 1,
        k_eFemale = 2,
    }

    /// <summary>Measurement Protocol hit types; indexes <see cref="k_sTypeCode"/>.</summary>
    public enum CollectType
    {
        k_eScreen = 0,
        k_eEvent = 1,
    }
    #pragma warning restore IDE1006

    /// <summary>One AppsFlyer event waiting in the queue; the parameters are the caller's map, not a copy.</summary>
    public sealed class AFEvent
    {
        public string EventName = "";
        public Dictionary<string, string> Parameters = new();
    }

    /// <summary>
    /// The order must follow the CollectType values: 0 gives "appview" and 1 gives "event".
    /// Reordering either side alone would send hits under the wrong type.
    /// </summary>
    public static readonly string[] k_sTypeCode = { "appview", "event" };

    public const string k_sEventStartSession = "StartSession";
    public const string k_sEventResumeSession = "ResumeSession";
    public const string k_sEventUserUpdate = "UserUpdate";
    public const string k_sEventPurchaseItem = "PurchaseItem";
    public const string k_sEventBuyIn = "BuyIn";
    public const string k_sEventCurrencyGiven = "CurrencyGiven";
    public const string k_sEventCurrencySpent = "CurrencySpent";
    public const string k_sEventCurrencyBalance = "CurrencyBalance";
    public const string k_sEventLevelComplete = "LevelComplete";
    public const string k_sEventUserGender = "UserGender";

    /// <summary>
    /// Repeats the enum's value as a class constant, which lets it stand as a default argument, as
    /// in IsSessionStarted.
    /// </summary>
    public const EAnalyticsProvider k_eAll = EAnalyticsProvider.k_eAll;

    // ---- settings (template data) ----

    public bool LogStorePurchaseAttempts = true;
    /// <summary>
    /// Has an effect in OnCreated only when LogStorePurchaseAttempts is also true, since it is
    /// handed to the logger component made there.
    /// </summary>
    public bool LogStorePurchaseAttemptsToAllProvider = true;
    public bool LogStoreProductList = true;
    public bool m_bFlurryActive = true;
    public bool m_bSwrveActive = true;
    public bool m_bFuseActive = true;
    public bool m_bHelpshiftActive = true;
    public bool m_bTinyLootActive = true;
    public bool m_bMATActive = true;
    public bool m_bSingularActive = true;
    public bool m_bGameSparksActive;
    /// <summary>
    /// While this is false at creation, OnCreated neither sets the Amplitude bit nor fetches the
    /// SDK object, so m_amplitude stays null there.
    /// </summary>
    public bool m_bAmplitudeActive;
    /// <summary>
    /// Controls the log lines and the SDK's own logging, not the sending of events. It also decides
    /// whether SetUserID reports an active Amplitude that has no SDK object.
    /// </summary>
    public bool m_bAmplitudeLogging = true;
    public string m_sAmplitudeApiKey = "";
    /// <summary>
    /// When false, InitAttribution has to be called by hand; until then StartAttributionSession
    /// returns at once, even if AppsFlyer is switched on.
    /// </summary>
    public bool m_bAutoInitAttribution = true;
    public bool m_bAppsFlyerActive = true;
    public bool m_bAppsFlyerLogging;
    public string m_sAppsFlyerDevKey = "";
    public string m_sAppsFlyerIOSAppId = "";
    public bool m_bLogPurchasesToAppsFlyer;
    public bool m_rateLimitLogs = true;
    public bool m_logAllToAppsflyer = true;
    /// <summary>
    /// Takes the place of a caller's mask of 0. The active and started masks still narrow it, so
    /// k_eAll here does not force an event to a provider that is off.
    /// </summary>
    public EAnalyticsProvider m_eDefaultEventProviders = k_eAll;
    public EAnalyticsProvider m_eDefaultConfigProviders = k_eAll;
    public int m_nEventSamplingRate = 1;

    // ---- run-time state ----

    public EAnalyticsProvider m_eProvidersActive;
    /// <summary>
    /// Bits are added one provider at a time as sessions start, but EndSession empties the whole
    /// mask. GetEventProviders reads it on each call, so a change takes effect with the next event.
    /// </summary>
    public EAnalyticsProvider m_eProvidersStarted;
    /// <summary>
    /// Can be null even when the Amplitude bit is set, because the SDK may offer no instance. That
    /// is why the log methods test both the bit and this field.
    /// </summary>
    public AmplitudeSdk? m_amplitude;
    public bool m_bAttributionInited;
    /// <summary>
    /// Read by the two Log overloads that take no map or a text map. When false they drop the event
    /// for Amplitude and AppsFlyer too, not just for Google Analytics.
    /// </summary>
    public bool m_bEventsSampled = true;
    /// <summary>
    /// Transaction id to base64 receipt. It is null before OnCreated and after OnDestroyed, and
    /// LogPurchaseAttempt takes null as a sign to do nothing.
    /// </summary>
    public Dictionary<string, string>? m_transactionReceiptDict;
    public readonly List<AFEvent> m_eventQueue = new();

    /// <summary>
    /// Kept so that OnDestroyed can remove the handler from the same object that OnCreated added it
    /// to.
    /// </summary>
    private UserDetails? m_userDetails;

    /// <summary>Raised once per provider session start.</summary>
    public static event Action<EAnalyticsProvider>? SessionStarted;

    /// <summary>The AppsFlyer receiver's conversion data, re-raised: success flag and data.</summary>
    public static event Action<bool, Dictionary<string, object?>>? OnConversionDataReceived;

    /// <summary>The AppsFlyer receiver's app-open attribution, re-raised: success flag and data.</summary>
    public static event Action<bool, Dictionary<string, object?>>? OnAppOpenAttribution;

    /// <summary>Heard for every object-map event given to the fan-out, before routing: name, parameters, the caller's mask (diagnostics and tests).</summary>
    public static event Action<string, Dictionary<string, object?>, int>? EventLogged;

    /// <summary>Heard for every object-map user update given to the fan-out: the properties and the caller's mask.</summary>
    public static event Action<Dictionary<string, object?>, int>? UserUpdateLogged;

    /// <summary>
    /// A static constructor runs once, before the class is first used, so the handler is added a
    /// single time however many runtimes are installed afterwards.
    /// </summary>
    static TormelAnalytics()
    {
        // Class-wide events belong to one run: a new engine runtime starts without listeners.
        EngineRuntime.Installed += _ =>
        {
            SessionStarted = null;
            OnConversionDataReceived = null;
            OnAppOpenAttribution = null;
        };
    }

    // ---- logging helpers: the publisher's core, channel "Default" ----

    private static void Say(string text) => TormelCore.Log(text, Array.Empty<string>());

    private static void Warn(string text) => TormelCore.LogWarning(text, Array.Empty<string>());

    private static void Fail(string text) => TormelCore.LogError(text, Array.Empty<string>());

    /// <summary>
    /// True when the two masks share at least one bit, so a combined second argument needs only one
    /// match. For example 0x408 with k_eAmplitude gives 8, which is true, while k_eNone as the bit
    /// is always false.
    /// </summary>
    private static bool Has(EAnalyticsProvider mask, EAnalyticsProvider bit) => (mask & bit) != 0;

    private bool IsActive(EAnalyticsProvider bit) => Has(m_eProvidersActive, bit);

    // ---- start ----

    protected override void OnCreated()
    {
        // The switches are folded into the active mask below before anything is set up from it.
        // Changing a switch after this method has run does not alter the bit it set or left out
        // here, so settings must be in place before creation.
        DecideEventSampling();
        if (m_bFlurryActive) m_eProvidersActive |= EAnalyticsProvider.k_eFlurry;
        if (m_bSwrveActive) m_eProvidersActive |= EAnalyticsProvider.k_eSwrve;
        if (m_bFuseActive) m_eProvidersActive |= EAnalyticsProvider.k_eFuse;
        if (m_bAmplitudeActive) m_eProvidersActive |= EAnalyticsProvider.k_eAmplitude;
        if (m_bHelpshiftActive) m_eProvidersActive |= EAnalyticsProvider.k_eHelpshift;
        if (m_bTinyLootActive) m_eProvidersActive |= EAnalyticsProvider.k_eTinyLoot;
        if (m_bMATActive) m_eProvidersActive |= EAnalyticsProvider.k_eMAT;
        if (m_bSingularActive) m_eProvidersActive |= EAnalyticsProvider.k_eSingular;
        if (m_bGameSparksActive) m_eProvidersActive |= EAnalyticsProvider.k_eGameSparks;
        m_transactionReceiptDict ??= new Dictionary<string, string>();

        if (IsActive(EAnalyticsProvider.k_eAmplitude))
        {
            m_amplitude = AmplitudeSdk.Instance;
            if (m_amplitude != null)
            {
                // Logging is set before Init so that the SDK already has the setting while it
                // initialises.
                m_amplitude.SetLogging(m_bAmplitudeLogging);
                m_amplitude.Init(m_sAmplitudeApiKey);
            }
            else
            {
                Say("TormelAnalytics[Amplitude]: ERROR no Amplitude instance exists!");
            }
        }
        if (m_bAutoInitAttribution) InitAttribution();

        SetupPayloads();
        SetupGoogleAnalytics();

        if (LogStorePurchaseAttempts)
        {
            var logger = SceneObject.AddComponent<LogStorePurchaseAttempt>();
            logger.LogToAllAnalyticsProviders = LogStorePurchaseAttemptsToAllProvider;
        }
        if (LogStoreProductList) SceneObject.AddComponent<LogStoreProductList>();

        m_userDetails = SceneObject.AddComponent<UserDetails>();
        // An id that was known before this hub subscribed will not be announced to it, so it is
        // applied by hand first; the subscription then covers later changes. This must come after
        // the Amplitude block, or SetUserID would find m_amplitude still null.
        if (UserDetails.HasUserId) SetUserID(UserDetails.UserId);
        m_userDetails.OnUserIdUpdated += SetUserID;

        StartTinyLoot();
        StartABTests();
        StartMessaging();
    }

    protected override void OnDestroyed()
    {
        // The user details hold a delegate to this hub and would go on calling SetUserID after its
        // destruction. The check covers shutdown orders in which that component has gone first.
        if (m_userDetails.IsAlive()) m_userDetails.OnUserIdUpdated -= SetUserID;
        m_transactionReceiptDict?.Clear();
        m_transactionReceiptDict = null;
    }

    protected override void OnFrame() => UpdateTinyLoot();

    protected override void OnApplicationPause(bool paused)
    {
        // Called for both directions of the change; only the return from a pause is logged. Both
        // masks must hold Amplitude, so nothing is sent before StartSession or after EndSession.
        // The event goes straight to the SDK and skips sampling.
        if (paused) return;
        if (IsActive(EAnalyticsProvider.k_eAmplitude) && Has(m_eProvidersStarted, EAnalyticsProvider.k_eAmplitude))
        {
            if (m_bAmplitudeLogging) Say("TormelAnalytics[Amplitude] - log event " + k_sEventResumeSession);
            m_amplitude?.LogEvent(k_sEventResumeSession);
        }
    }

    protected override void OnApplicationQuit() => Say("TormelAnalytics - Application quit.");

    // ---- masks and sessions ----

    /// <summary>The providers an event goes to: the mask (or the default when 0), active and started.</summary>
    public static EAnalyticsProvider GetEventProviders(EAnalyticsProvider providers = EAnalyticsProvider.k_eNone)
    {
        TormelAnalytics? self = Get();
        if (self == null) return EAnalyticsProvider.k_eNone;
        EAnalyticsProvider mask = providers == EAnalyticsProvider.k_eNone ? self.m_eDefaultEventProviders : providers;
        // A provider must be in all three masks. For example, with a caller's mask of 0, a default
        // of k_eAll, active 0x409 (Flurry, Amplitude, AppsFlyer) and started 8, the result is 8,
        // so only Amplitude gets the event.
        return mask & self.m_eProvidersActive & self.m_eProvidersStarted;
    }

    /// <summary>True when no provider of the mask that is switched on is still waiting for its session.</summary>
    public static bool IsSessionStarted(EAnalyticsProvider providers = k_eAll)
    {
        TormelAnalytics? self = Get();
        if (self == null) return false;
        // Leaves the bits that were asked for and are active but not started. With active 0x408
        // and started 8, k_eAll leaves 0x400 and gives false, while k_eAmplitude leaves 0 and
        // gives true. A provider that is switched off does not count, so asking only for such
        // providers gives true.
        return (providers & self.m_eProvidersActive & ~self.m_eProvidersStarted) == 0;
    }

    /// <summary>
    /// Starts each active provider it handles, then the attribution side. It does not check for a
    /// session already running, so a second call raises SessionStarted and logs StartSession again.
    /// </summary>
    public static void StartSession()
    {
        TormelAnalytics? self = Get();
        if (self == null) return;
        Say("TormelAnalytics: StartSession");
        if (self.IsActive(EAnalyticsProvider.k_eAmplitude))
        {
            if (self.m_bAmplitudeLogging) Say("TormelAnalytics[Amplitude] - Starting session");
            // The bit is set before listeners are told, so an event they log from SessionStarted
            // already passes GetEventProviders. Such events reach the SDK before the StartSession
            // event logged below.
            self.m_eProvidersStarted |= EAnalyticsProvider.k_eAmplitude;
            self.m_amplitude?.StartSession();
            SessionStarted?.Invoke(EAnalyticsProvider.k_eAmplitude);
            if (self.m_bAmplitudeLogging) Say("TormelAnalytics[Amplitude] - log event " + k_sEventStartSession);
            self.m_amplitude?.LogEvent(k_sEventStartSession);
        }
        if (self.IsActive(EAnalyticsProvider.k_eGoogle))
        {
            Say("TormelAnalytics[Google] Starting session for property ID: " + self.m_sGAPropertyID);
            self.m_eProvidersStarted |= EAnalyticsProvider.k_eGoogle;
            SessionStarted?.Invoke(EAnalyticsProvider.k_eGoogle);
        }
        StartAttributionSession();
    }

    public static void StartAttributionSession()
    {
        TormelAnalytics? self = Get();
        // Requires InitAttribution first, since that is what puts AppsFlyer into the active mask.
        // It can be called separately when attribution was initialised after StartSession had
        // already run.
        if (self == null || !self.m_bAttributionInited) return;
        Say("TormelAnalytics: StartAttributionSession");
        if (self.IsActive(EAnalyticsProvider.k_eAppsFlyer)) self.StartAppsFlyerSession();
    }

    public static void EndSession()
    {
        TormelAnalytics? self = Get();
        if (self == null) return;
        if (self.IsActive(EAnalyticsProvider.k_eAmplitude))
        {
            if (self.m_bAmplitudeLogging) Say("TormelAnalytics[Amplitude] - ending session");
            self.m_amplitude?.EndSession();
        }
        // Clears the bits of all providers, not only Amplitude's, so later events resolve to an
        // empty mask. The active mask is left alone, which lets StartSession begin again without a
        // new setup.
        self.m_eProvidersStarted = EAnalyticsProvider.k_eNone;
    }

    public void InitAttribution()
    {
        // The flag makes repeated calls harmless, but it also means m_bAppsFlyerActive is read
        // only on the first call. This sets the active bit and starts no session; if StartSession
        // has already run, StartAttributionSession must follow.
        if (m_bAttributionInited) return;
        Say("TormelAnalytics: InitAttribution");
        if (m_bAppsFlyerActive) m_eProvidersActive |= EAnalyticsProvider.k_eAppsFlyer;
        m_bAttributionInited = true;
    }

    public void SetUserID(string? userId)
    {
        // An empty id is ignored, so this method cannot be used to clear an id that was set
        // earlier.
        if (string.IsNullOrEmpty(userId)) return;
        Say("TormelAnalytics Setting user id to " + userId);
        if (m_amplitude != null)
        {
            m_amplitude.SetUserId(userId);
        }
        else if (m_bAmplitudeLogging && IsActive(EAnalyticsProvider.k_eAmplitude))
        {
            // Amplitude switched off is no fault: only a switched-on provider without its SDK is reported.
            Fail("TormelAnalytics[Amplitude] - can't set the user ID, as amplitude has not been created.");
        }
        // Done whatever the active mask says, so the recorder has the id even if attribution is
        // initialised later.
        AppsFlyerSdk.setCustomerUserId(userId);
    }

    // ---- events ----

    public static void Log(string eventName, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone)
    {
        TormelAnalytics? self = Get();
        // Sampling is tested before the mask, so an unsampled user sends nothing through this
        // overload, whichever providers the caller names.
        if (self == null || !self.m_bEventsSampled) return;
        EAnalyticsProvider p = GetEventProviders(providers);
        if (Has(p, EAnalyticsProvider.k_eAmplitude) && self.m_amplitude != null)
        {
            if (self.m_bAmplitudeLogging) Say("TormelAnalytics[Amplitude] - log event " + eventName);
            self.m_amplitude.LogEvent(eventName);
        }
        if (Has(p, EAnalyticsProvider.k_eGoogle)) self.GALogEventParameters(eventName, new Dictionary<string, string>());
        if (Has(p, EAnalyticsProvider.k_eAppsFlyer)) Log_AppsFlyer(eventName, new Dictionary<string, string>());
    }

    /// <summary>
    /// The static type of the map picks the overload: a text map comes here, with sampling and
    /// Google Analytics, while an object map takes the overloads below, with neither. Changing a
    /// caller's map type therefore changes where its events go.
    /// </summary>
    public static void Log(string eventName, Dictionary<string, string>? parameters, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone)
    {
        TormelAnalytics? self = Get();
        if (self == null || !self.m_bEventsSampled) return;
        parameters ??= new Dictionary<string, string>();
        EAnalyticsProvider p = GetEventProviders(providers);
        if (Has(p, EAnalyticsProvider.k_eAmplitude) && self.m_amplitude != null)
        {
            // The SDK takes object values, and a Dictionary of strings cannot be cast to one of
            // objects, so a new map is built. Amplitude's map is thus separate from the caller's.
            var copy = parameters.ToDictionary(pair => pair.Key, pair => (object?)pair.Value);
            if (self.m_bAmplitudeLogging) Say("TormelAnalytics[Amplitude] - log event " + eventName + " params: " + Json.Serialize(copy));
            self.m_amplitude.LogEvent(eventName, copy);
        }
        if (Has(p, EAnalyticsProvider.k_eGoogle)) self.GALogEventParameters(eventName, parameters);
        // The caller's own map goes on towards the queue, so the caller should not change it after
        // this call; an edit made before the queued event is sent could show up in it.
        if (Has(p, EAnalyticsProvider.k_eAppsFlyer)) Log_AppsFlyer(eventName, parameters);
    }

    /// <summary>The game's road: Amplitude gets the map itself, AppsFlyer a text copy; never Google Analytics, and no event sampling.</summary>
    public static void Log(string eventName, Dictionary<string, object?>? parameters, int providers) =>
        Log(eventName, parameters, (EAnalyticsProvider)providers);

    public static void Log(string eventName, Dictionary<string, object?>? parameters, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone)
    {
        parameters ??= new Dictionary<string, object?>();
        // Raised before the instance is looked up, so listeners hear the event even when no hub
        // exists or no provider will take it. They get the caller's raw mask, where 0 is still 0,
        // and the same map that is sent on, so a listener's edits would reach the back-ends.
        EventLogged?.Invoke(eventName, parameters, (int)providers);
        TormelAnalytics? self = Get();
        if (self == null) return;
        EAnalyticsProvider p = GetEventProviders(providers);
        if (Has(p, EAnalyticsProvider.k_eAmplitude) && self.m_amplitude != null)
        {
            if (self.m_bAmplitudeLogging) Say("<color=#ff00ff>TormelAnalytics[Amplitude]</color> - log event " + eventName + " params: " + Json.Serialize(parameters));
            self.m_amplitude.LogEvent(eventName, parameters);
        }
        // The text copy is made only when AppsFlyer will take the event, and it keeps the queued
        // event apart from later changes to the caller's map.
        if (Has(p, EAnalyticsProvider.k_eAppsFlyer)) Log_AppsFlyer(eventName, TextCopy(parameters));
    }

    /// <summary>Each key with its value's own text (numbers in the current culture); a null value is the empty text.</summary>
    public static Dictionary<string, string> TextCopy(Dictionary<string, object?> parameters)
    {
        var copy = new Dictionary<string, string>(parameters.Count);
        foreach (KeyValuePair<string, object?> pair in parameters)
        {
            // The culture matters for fractions: 1.5 becomes "1.5" in US English but "1,5" in
            // German. True becomes "True", and a list gives only its type name, so nested values
            // should be flattened by the caller first.
            copy[pair.Key] = Convert.ToString(pair.Value, CultureInfo.CurrentCulture) ?? "";
        }
        return copy;
    }

    /// <summary>
    /// Unlike the text-map Log, this does not test m_bEventsSampled here. Amplitude stores the
    /// values as user properties.
    /// </summary>
    public static void LogUserUpdate(Dictionary<string, string>? properties, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone)
    {
        TormelAnalytics? self = Get();
        if (self == null) return;
        properties ??= new Dictionary<string, string>();
        EAnalyticsProvider p = GetEventProviders(providers);
        if (Has(p, EAnalyticsProvider.k_eAmplitude) && self.m_amplitude != null)
        {
            var copy = properties.ToDictionary(pair => pair.Key, pair => (object?)pair.Value);
            if (self.m_bAmplitudeLogging) Say("TormelAnalytics[Amplitude] - setUserProperties: " + Json.Serialize(copy));
            self.m_amplitude.SetUserProperties(copy);
        }
        // The properties are sent here as an ordinary event named UserUpdate, with the map as its
        // parameters.
        if (Has(p, EAnalyticsProvider.k_eGoogle)) self.GALogEventParameters(k_sEventUserUpdate, properties);
    }

    /// <summary>The game's road: user properties to Amplitude only.</summary>
    public static void LogUserUpdate(Dictionary<string, object?>? properties, int providers) =>
        LogUserUpdate(properties, (EAnalyticsProvider)providers);

    public static void LogUserUpdate(Dictionary<string, object?>? properties, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone)
    {
        properties ??= new Dictionary<string, object?>();
        // As with EventLogged, listeners are told before the instance and the masks are checked,
        // so hearing an update does not mean that it was sent.
        UserUpdateLogged?.Invoke(properties, (int)providers);
        TormelAnalytics? self = Get();
        if (self == null) return;
        EAnalyticsProvider p = GetEventProviders(providers);
        if (Has(p, EAnalyticsProvider.k_eAmplitude) && self.m_amplitude != null)
        {
            if (self.m_bAmplitudeLogging) Say("TormelAnalytics[Amplitude] - setUserProperties: " + Json.Serialize(properties));
            self.m_amplitude.SetUserProperties(properties);
        }
    }

    // ---- typed operations (the publisher's interface; nothing in the game calls them) ----

    private static string Text(object value) => Convert.ToString(value, CultureInfo.CurrentCulture) ?? "";

    /// <summary>
    /// Amplitude gets the numbers as text, so a cost of 50 arrives as "50". Google Analytics is
    /// passed the item with the cost as a number, and not the currency or quantity.
    /// </summary>
    public static void LogPurchaseItem(string item, string currency, int cost, int quantity, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone)
    {
        TormelAnalytics? self = Get();
        if (self == null) return;
        EAnalyticsProvider p = GetEventProviders(providers);
        if (Has(p, EAnalyticsProvider.k_eAmplitude) && self.m_amplitude != null)
        {
            self.m_amplitude.LogEvent(k_sEventPurchaseItem, new Dictionary<string, object?>
            {
                ["Item"] = item, ["Currency"] = currency, ["Cost"] = Text(cost), ["Quantity"] = Text(quantity),
            });
            if (self.m_bAmplitudeLogging) Say("TormelAnalytics[Amplitude] logged PurchaseItem event:" + string.Join(",", item, currency, Text(cost), Text(quantity)));
        }
        if (Has(p, EAnalyticsProvider.k_eGoogle)) self.GALogEvent(self.m_sGADefaultEventCategory, k_sEventPurchaseItem, item, cost);
    }

    /// <summary>
    /// Google Analytics is passed the reward currency and amount; the local price goes to Amplitude
    /// only, as text in the current culture, so 0.99 may arrive as "0,99".
    /// </summary>
    public static void LogBuyIn(string paymentProvider, string rewardCurrency, int rewardAmount, float localCost, string localCurrency, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone)
    {
        TormelAnalytics? self = Get();
        if (self == null) return;
        EAnalyticsProvider p = GetEventProviders(providers);
        if (Has(p, EAnalyticsProvider.k_eAmplitude) && self.m_amplitude != null)
        {
            self.m_amplitude.LogEvent(k_sEventBuyIn, new Dictionary<string, object?>
            {
                ["PaymentProvider"] = paymentProvider, ["RewardCurrency"] = rewardCurrency, ["RewardAmount"] = Text(rewardAmount),
                ["LocalCost"] = Text(localCost), ["LocalCurrency"] = localCurrency,
            });
            if (self.m_bAmplitudeLogging) Say("TormelAnalytics[Amplitude] - logged BuyIn event:" + string.Join(",", paymentProvider, rewardCurrency, Text(rewardAmount), Text(localCost), localCurrency));
        }
        if (Has(p, EAnalyticsProvider.k_eGoogle)) self.GALogEvent(self.m_sGADefaultEventCategory, k_sEventBuyIn, rewardCurrency, rewardAmount);
    }

    /// <summary>
    /// Only the bare number is passed to Amplitude; currencyCode appears in the log line alone, and
    /// no conversion is done.
    /// </summary>
    public static void LogRevenue(double revenue, string currencyCode, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone)
    {
        TormelAnalytics? self = Get();
        if (self == null) return;
        EAnalyticsProvider p = GetEventProviders(providers);
        if (Has(p, EAnalyticsProvider.k_eAmplitude) && self.m_amplitude != null)
        {
            self.m_amplitude.LogRevenue(revenue);
            if (self.m_bAmplitudeLogging) Say("TormelAnalytics[Amplitude] - logged revenue " + Text(revenue) + " " + currencyCode);
        }
    }

    /// <summary>
    /// The reward type and bonus reach Amplitude only; Google Analytics is passed the currency and
    /// the amount.
    /// </summary>
    public static void LogCurrencyGiven(string currency, int amount, string rewardType, float bonus, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone)
    {
        TormelAnalytics? self = Get();
        if (self == null) return;
        EAnalyticsProvider p = GetEventProviders(providers);
        if (Has(p, EAnalyticsProvider.k_eAmplitude) && self.m_amplitude != null)
        {
            self.m_amplitude.LogEvent(k_sEventCurrencyGiven, new Dictionary<string, object?>
            {
                ["GivenCurrency"] = currency, ["Amount"] = Text(amount), ["RewardType"] = rewardType, ["Bonus"] = Text(bonus),
            });
            if (self.m_bAmplitudeLogging) Say("TormelAnalytics[Amplitude] - logged CurrencyGiven event:" + currency + "," + Text(amount));
        }
        if (Has(p, EAnalyticsProvider.k_eGoogle)) self.GALogEvent(self.m_sGADefaultEventCategory, k_sEventCurrencyGiven, currency, amount);
    }

    public static void LogCurrencySpent(string currency, int amount, string itemType, string item, float discount, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone)
    {
        EAnalyticsProvider p = GetEventProviders(providers);
        // This return is needed because Log reads a mask of 0 as "use the defaults". If a caller
        // asks for Amplitude alone before it has started, p is 0; passing that on could send the
        // event to AppsFlyer, which the caller did not ask for.
        if (p == EAnalyticsProvider.k_eNone) return;
        // Going through the text-map Log means that sampling applies here and that AppsFlyer can
        // receive the event, unlike in the typed operations that call the SDK directly. Filtering
        // p a second time there leaves it unchanged.
        Log(k_sEventCurrencySpent, new Dictionary<string, string>
        {
            ["SpentCurrency"] = currency, ["Amount"] = Text(amount), ["ItemType"] = itemType, ["Item"] = item, ["Discount"] = Text(discount),
        }, p);
    }

    /// <summary>
    /// Goes to Amplitude only, with the level as text: level 3 is sent as "3".
    /// </summary>
    public static void LogLevelComplete(int level, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone)
    {
        TormelAnalytics? self = Get();
        if (self == null) return;
        EAnalyticsProvider p = GetEventProviders(providers);
        if (Has(p, EAnalyticsProvider.k_eAmplitude) && self.m_amplitude != null)
        {
            var properties = new Dictionary<string, object?> { ["Level"] = Text(level) };
            self.m_amplitude.LogEvent(k_sEventLevelComplete, properties);
            if (self.m_bAmplitudeLogging) Say("TormelAnalytics[Amplitude] - logged event:LevelComplete : " + Json.Serialize(properties));
        }
    }

    /// <summary>Keeps the receipt of a transaction the first time its id is seen; nothing is sent.</summary>
    public static void LogPurchaseAttempt(string productId, string transactionId, string base64Receipt, byte[]? receipt, string signature, bool successful, bool actualSale)
    {
        TormelAnalytics? self = Get();
        if (self?.m_transactionReceiptDict == null || string.IsNullOrEmpty(transactionId)) return;
        // TryAdd leaves an existing entry as it is, so a repeated attempt with the same id does
        // not replace the first receipt. A null receipt is stored as empty text, and that too
        // blocks a later one for the same id.
        self.m_transactionReceiptDict.TryAdd(transactionId, base64Receipt ?? "");
    }

    public static void LogCurrencyBalance(string currency, int balance, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone) => GetEventProviders(providers);

    public static void LogGender(EAnalyticsGender gender, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone) => GetEventProviders(providers);

    // ---- attribution ----

    public void ConversionDataReceived(bool success, Dictionary<string, object?> data)
    {
        // C# lets only the declaring class raise an event, so the receiver has to come through
        // this method. The switch silences the log line only; listeners are called either way, and
        // all get the same map object.
        if (m_bAppsFlyerLogging) Say("TormelAnalytics[Appsflyer] ConversionDataReceived. Successful " + (success ? "True" : "False"));
        OnConversionDataReceived?.Invoke(success, data);
    }

    /// <summary>
    /// The counterpart of ConversionDataReceived for app-open data, with its own event so that
    /// listeners can tell the two apart.
    /// </summary>
    public void AppOpenAttribution(bool success, Dictionary<string, object?> data)
    {
        if (m_bAppsFlyerLogging) Say("TormelAnalytics[Appsflyer] AppOpenAttribution. Successful " + (success ? "True" : "False"));
        OnAppOpenAttribution?.Invoke(success, data);
    }

    // ---- debug dumps ----

    public static void ShowAnalytics(string eventName) =>
        Warn(string.Format(CultureInfo.CurrentCulture, "Analytics event: {0}", eventName));

    /// <summary>
    /// Builds a heading and one tabbed line per pair, such as "Level =&gt; 3", and writes them as a
    /// single warning so that other log output cannot split the block. The map must not be null, as
    /// the loop would throw.
    /// </summary>
    public static void ShowAnalytics(string eventName, Dictionary<string, string> parameters)
    {
        var text = new System.Text.StringBuilder(string.Format(CultureInfo.CurrentCulture, "Analytics event: {0}\n", eventName));
        foreach (KeyValuePair<string, string> pair in parameters)
        {
            text.Append(string.Format(CultureInfo.CurrentCulture, "\t{0} => {1}\n", pair.Key, pair.Value));
        }
        Warn(text.ToString());
    }

    /// <summary>
    /// format is a composite format string filled from args: "{0} of {1}" with 2 and 5 gives "2 of
    /// 5" under the heading. A literal brace in it must be doubled, or string.Format throws; braces
    /// in eventName do no harm, because it is passed as an argument.
    /// </summary>
    public static void ShowAnalytics(string eventName, string format, params object?[] args) =>
        Warn(string.Format(CultureInfo.CurrentCulture, "Analytics event: {0}\n", eventName) + string.Format(CultureInfo.CurrentCulture, format, args));
}
