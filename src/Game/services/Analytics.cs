using System.Collections;
using System.Globalization;
using Kerbside.Engine;
using MiniJSON;

namespace KV;

/// <summary>
/// The one entry through which the game records an analytics event: one copy to the studio's BI
/// tracker and, when the provider mask is not 0, one to the publisher's fan-out. Around that it keeps
/// the user properties, the install and previous-run dates with per-day run counts, the base
/// parameters of every publisher event, the excluded event names, the batching of currency gains and
/// the server's "sendBiLog". Its data and operations are class-wide, so any system may log before the
/// instance exists: such events wait until start-up has finished.
/// </summary>
public class Analytics : TormelSingleton<Analytics>
{
    /// <summary>One pending currency-gain event.</summary>
    public sealed class BatchedLog
    {
        public string eventName = "";
        public Dictionary<string, object?> parameters = new();
        public int providers;
        public float delay;
        public string source = "";
        public string currency = "";
        public int amount;
        public int batchSize;
    }

    /// <summary>Amplitude and AppsFlyer.</summary>
    public const int k_amplitudeAndAppsFlyer = (int)(TormelAnalytics.EAnalyticsProvider.k_eAmplitude | TormelAnalytics.EAnalyticsProvider.k_eAppsFlyer);

    /// <summary>Every publisher provider (the 28 low bits).</summary>
    public const int k_allProviders = (int)TormelAnalytics.EAnalyticsProvider.k_eAll;

    public const string k_installDateKey = "InstallDateTime";
    public const string k_sessionDateKey = "SessionDateTime";
    public const string k_sessionBucketsKey = "SessionBuckets";
    public const string k_appOpenKey = "AppOpen";
    public const int k_dayBuckets = 31;
    private const string k_dateFormat = "u";

    public static DateTime InstallDateTime;
    public static DateTime SessionDateTime;
    public static string AdvertisingId = "";
    public static float m_bootTime = -1f;
    public static bool m_firstBoot;
    public static readonly Dictionary<string, object?> m_baseParams = new();
    public static readonly int[] m_dailySessions = new int[k_dayBuckets];
    public static int m_sessions7Days;
    public static int m_sessions30Days;
    public static bool m_initialised;
    public static readonly List<string> m_logExcludeList = new();
    public static readonly List<BatchedLog> m_logQueue = new();

    /// <summary>Heard for every call of <see cref="Log"/> as it is made: name, parameters, provider mask, to the studio's collector.</summary>
    public static event Action<string, Dictionary<string, object?>, int, bool>? EventLogged;

    /// <summary>Heard for every user update that was sent, with its properties.</summary>
    public static event Action<Dictionary<string, object?>>? UserUpdated;

    static Analytics()
    {
        EngineRuntime.Installed += _ => ResetClassState();
    }

    private static void ResetClassState()
    {
        InstallDateTime = default;
        SessionDateTime = default;
        AdvertisingId = "";
        m_bootTime = -1f;
        m_firstBoot = false;
        m_baseParams.Clear();
        Array.Clear(m_dailySessions);
        m_sessions7Days = 0;
        m_sessions30Days = 0;
        m_initialised = false;
        m_logExcludeList.Clear();
        m_logQueue.Clear();
    }

    public static IReadOnlyList<string> ExcludedEvents => m_logExcludeList;

    /// <summary>Whole days from the install date to now.</summary>
    public static int DaysSinceInstall => WholeDaysSince(InstallDateTime);

    /// <summary>Whole days from the previous run's start to now, as decimal text.</summary>
    public static string DaysSinceLastSession => WholeDaysSince(SessionDateTime).ToString(CultureInfo.InvariantCulture);

    public static string InstallDateString => InstallDateTime.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    private static int WholeDaysSince(DateTime then) => (int)(Time.UtcNow - then).TotalDays;

    protected override void OnCreated() => StartRoutine(StartUp());

    // ---- logging ----

    /// <summary>
    /// Logs one event: to the studio's collector when asked (merged into the tracker's standard set
    /// unless it brings its own "stream_id"), and to the publisher's providers of the mask. The
    /// dictionary is the facade's from here on.
    /// </summary>
    public static void Log(string sEventName, Dictionary<string, object?>? parameters, int eProviders, bool logToSrBi)
    {
        parameters ??= new Dictionary<string, object?>();
        EventLogged?.Invoke(sEventName, parameters, eProviders, logToSrBi);
        if (!m_initialised)
        {
            Analytics? instance = Get();
            if (instance == null) return;
            instance.StartRoutine(LogWhenReady(sEventName, parameters, eProviders, logToSrBi));
            return;
        }
        LogNow(sEventName, parameters, eProviders, logToSrBi);
    }

    private static IEnumerator LogWhenReady(string sEventName, Dictionary<string, object?> parameters, int eProviders, bool logToSrBi)
    {
        while (!m_initialised) yield return null;
        LogNow(sEventName, parameters, eProviders, logToSrBi);
    }

    private static void LogNow(string sEventName, Dictionary<string, object?> parameters, int eProviders, bool logToSrBi)
    {
        ServerGameParams.AddCohortParams(parameters);
        if (logToSrBi && AnalyticsTracker.Instance is { } tracker)
        {
            Dictionary<string, object?> biParams = parameters;
            if (!parameters.ContainsKey("stream_id"))
            {
                biParams = tracker.GetParamsDictionary();
                foreach (KeyValuePair<string, object?> pair in parameters)
                {
                    biParams[pair.Key] = pair.Value;
                }
            }
            tracker.LogEvent(sEventName, biParams);
            // From here on the facade works with the merged set: the publisher's copy carries the standard
            // parameters too (language, session_ts, stream_id, player_id, platform), the auth token taken out below.
            parameters = biParams;
        }
        if (eProviders == 0 || m_logExcludeList.Contains(sEventName))
        {
            return;
        }
        foreach (KeyValuePair<string, object?> pair in m_baseParams)
        {
            parameters.TryAdd(pair.Key, pair.Value);
        }
        parameters.Remove(BIWorker.k_authTokenKey);
        DotifyParams(parameters);
        TormelAnalytics.Log(sEventName, parameters, eProviders);
    }

    /// <summary>Lifts the entries of nested dictionaries to the top level under dotted keys (a.b.c); lists stay as they are.</summary>
    public static void DotifyParams(Dictionary<string, object?> parameters)
    {
        foreach (string key in parameters.Keys.ToArray())
        {
            if (parameters[key] is not Dictionary<string, object?> nested) continue;
            parameters.Remove(key);
            DotifyParams(nested);
            foreach (KeyValuePair<string, object?> pair in nested)
            {
                parameters[key + "." + pair.Key] = pair.Value;
            }
        }
    }

    /// <summary>
    /// A currency gain, merged with the pending one of the same event, source, currency and mask and
    /// sent <paramref name="delay"/> seconds after the last gain that joined it, with the summed
    /// "amount" and the "batch_size". Sources outside a non-blank source filter go at once.
    /// </summary>
    public static void LogCurrencyGained(string sEventName, Dictionary<string, object?> parameters, int eProviders, string source, string currency, int amount, int delay)
    {
        string filter = ClientTweakParams.Instance?.m_currencyGainedLogSourceFilter ?? "";
        if (!string.IsNullOrWhiteSpace(filter) && !filter.Split(',').Contains(source))
        {
            Log(sEventName, parameters, eProviders, true);
            return;
        }
        foreach (BatchedLog pending in m_logQueue)
        {
            if (pending.eventName == sEventName && pending.source == source && pending.currency == currency && pending.providers == eProviders)
            {
                pending.parameters = parameters;
                pending.delay = delay;
                pending.amount += amount;
                pending.batchSize++;
                return;
            }
        }
        m_logQueue.Add(new BatchedLog
        {
            eventName = sEventName,
            parameters = parameters,
            providers = eProviders,
            delay = delay,
            source = source,
            currency = currency,
            amount = amount,
            batchSize = 1,
        });
        // The batch step runs on the instance.
        Get();
    }

    protected override void OnFrame() => StepBatches(Time.DeltaTime, false);

    private static void StepBatches(float deltaTime, bool flushAll)
    {
        for (int i = m_logQueue.Count - 1; i >= 0; i--)
        {
            BatchedLog batch = m_logQueue[i];
            batch.delay -= deltaTime;
            if (!flushAll && batch.delay > 0f) continue;
            batch.parameters["amount"] = batch.amount;
            batch.parameters["batch_size"] = batch.batchSize;
            m_logQueue.RemoveAt(i);
            Log(batch.eventName, batch.parameters, batch.providers, true);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            TormelPlayerPrefs.SetString(k_appOpenKey, "General");
            return;
        }
        TormelPlayerPrefs.DeleteKey(k_appOpenKey);
        StepBatches(0f, true);
    }

    /// <summary>A blank filter excludes nothing; otherwise the events named in the comma-separated list never reach the publisher.</summary>
    public static void SetupExclusionFilter(string filter)
    {
        m_logExcludeList.Clear();
        if (string.IsNullOrWhiteSpace(filter)) return;
        m_logExcludeList.AddRange(filter.Split(','));
    }

    /// <summary>"sendBiLog": the server has the client log an event, built on the tracker's standard set.</summary>
    public static void SendServerLog(string? json, TransactionLogic? transaction)
    {
        if (Json.Deserialize(json) is not Dictionary<string, object?> command)
        {
            Debug.LogError("Analytics: sendBiLog is not a JSON object; nothing logged");
            return;
        }
        if (command.GetValueOrDefault("table_name") is not string tableName || tableName.Length == 0)
        {
            Debug.LogError("Analytics: sendBiLog without a \"table_name\" text; nothing logged");
            return;
        }
        // The standard set is the tracker's one reused dictionary: the event gets a copy of its own.
        var parameters = AnalyticsTracker.Instance is { } tracker
            ? new Dictionary<string, object?>(tracker.GetParamsDictionary())
            : new Dictionary<string, object?>();
        string docId = "";
        string globalIndex = "";
        foreach (KeyValuePair<string, object?> pair in command)
        {
            switch (pair.Key)
            {
                case "table_name":
                    break;
                case "doc_id":
                    docId = Convert.ToString(pair.Value, CultureInfo.InvariantCulture) ?? "";
                    break;
                case "global_index":
                    globalIndex = Convert.ToString(pair.Value, CultureInfo.InvariantCulture) ?? "";
                    break;
                default:
                    parameters[pair.Key] = pair.Value;
                    break;
            }
        }
        if (docId.Length > 0) parameters["_doc_id"] = docId;
        if (globalIndex.Length > 0) parameters["_global_index"] = globalIndex;
        Log(tableName, parameters, k_allProviders, true);
    }

    // ---- user properties ----

    /// <summary>Rebuilds the user properties and sends them to the BI worker's base fields and the publisher.</summary>
    public static void DoUserUpdate()
    {
        ServerController? server = ServerController.Instance;
        PlayerData? profile = PlayerData.Instance;
        if (server == null || server.GetPlayerId() < 0 || profile == null) return;
        PlayerResources? resources = profile.m_resources;
        int level = PlayerData.GetLevel();
        int gems = resources?.GetResource(eResourceType.gems) ?? 0;
        int cash = resources?.GetResource(eResourceType.cash) ?? 0;
        var properties = new Dictionary<string, object?>
        {
            ["InstallDate"] = InstallDateString,
            ["DaysSinceInstall"] = DaysSinceInstall.ToString(CultureInfo.InvariantCulture),
            ["DaysSinceLastSession"] = DaysSinceLastSession,
            ["UserID"] = server.GetPlayerId(),
            ["PlayerSocialName"] = profile.GetPlayerName(),
            ["DeviceID"] = TormelCore.DeviceIdentifier() ?? "",
            ["Device"] = TormelCore.g_sModel,
            ["Language"] = TormelCore.GetSystemLanguageString(),
            ["ConnectionType"] = TormelCore.GetConnectionType().ToString(),
            ["AdvertisingId"] = AdvertisingId,
            ["PlayerLevel"] = level,
            ["GameVersion"] = ServerSettings.Instance?.m_serverApiVersion ?? 0,
            ["DevicePerformance"] = DeviceSettings.CurrentPerformance.ToString(),
            ["GemsBalance"] = gems,
            ["CashBalance"] = cash,
            ["PassPointsEarned"] = resources?.GetResource(eResourceType.season_tokens) ?? 0,
            ["OwnedCars"] = profile.m_vehicleRoster?.Vehicles.Count ?? 0,
            ["Sessions7Days"] = m_sessions7Days,
            ["Sessions30Days"] = m_sessions30Days,
            ["SessionsLifetime"] = profile.m_playerStats?.SessionsLifetime ?? 0,
        };
        m_baseParams["player_level"] = level;
        m_baseParams["gems_balance"] = gems;
        m_baseParams["cash_balance"] = cash;
        profile.AddIapStatData(properties);
        if (m_bootTime > 0f) properties["BootTime"] = m_bootTime;
        if (FpsBracketName() is { } bracket) properties["fps_bracket"] = bracket;
        LogUserUpdate(properties);
    }

    private static void LogUserUpdate(Dictionary<string, object?> properties)
    {
        if (AnalyticsTracker.Instance is { } tracker)
        {
            foreach (KeyValuePair<string, object?> pair in properties)
            {
                tracker.AddBaseParam(pair.Key, pair.Value);
            }
        }
        TormelAnalytics.LogUserUpdate(properties, 0);
        UserUpdated?.Invoke(properties);
    }

    /// <summary>The frame-rate bracket's name once the frame-rate tracker exists; none before.</summary>
    internal static Func<string?> FpsBracketName = () => null;

    /// <summary>On the first call: the boot time, a user update and "load_time"; true then, false ever after.</summary>
    public static bool OnLoadComplete()
    {
        if (m_bootTime >= 0f) return false;
        m_bootTime = Time.RealTimeSinceStartup;
        DoUserUpdate();
        Log("load_time", new Dictionary<string, object?>
        {
            ["boot_time"] = m_bootTime,
            ["first_boot"] = m_firstBoot,
        }, k_allProviders, true);
        return true;
    }

    // ---- day counters ----

    /// <summary>The sum of the counters of the prevDays days before today (today's own counter never counts).</summary>
    public static int GetStatCount(int[] stats, int prevDays)
    {
        if (prevDays <= 0 || stats.Length == 0) return 0;
        int index = ((DaysSinceInstall % stats.Length) + stats.Length) % stats.Length;
        int sum = 0;
        for (int i = 0; i < prevDays; i++)
        {
            index = index == 0 ? stats.Length - 1 : index - 1;
            sum += stats[index];
        }
        return sum;
    }

    private static void UpdateSessionBuckets()
    {
        Array.Clear(m_dailySessions);
        string stored = TormelPlayerPrefs.GetString(k_sessionBucketsKey, "");
        if (stored.Length > 0)
        {
            string[] parts = stored.Split(',');
            for (int i = 0; i < parts.Length && i < k_dayBuckets; i++)
            {
                // Only the facade writes these, as integers; a damaged entry counts as 0.
                m_dailySessions[i] = int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int count) ? count : 0;
            }
        }
        int today = ((DaysSinceInstall % k_dayBuckets) + k_dayBuckets) % k_dayBuckets;
        m_dailySessions[today]++;
        TormelPlayerPrefs.SetString(k_sessionBucketsKey, string.Join(",", m_dailySessions.Select(c => c.ToString(CultureInfo.InvariantCulture))));
        m_sessions7Days = GetStatCount(m_dailySessions, 7);
        m_sessions30Days = GetStatCount(m_dailySessions, 30);
        DoUserUpdate();
    }

    // ---- start-up ----

    private IEnumerator StartUp()
    {
        TormelAnalytics.Create();
        while (PlayerData.GetPlayerId() < 0) yield return null;
        TormelAnalytics.Get()?.SetUserID(PlayerData.GetPlayerId().ToString(CultureInfo.InvariantCulture));
        TormelAnalytics.StartSession();
        DateTime now = Time.UtcNow;
        if (!TryReadDate(k_installDateKey, out InstallDateTime))
        {
            m_firstBoot = true;
            InstallDateTime = now;
            TormelPlayerPrefs.SetString(k_installDateKey, WriteDate(now));
        }
        if (!TryReadDate(k_sessionDateKey, out SessionDateTime))
        {
            SessionDateTime = now;
        }
        TormelPlayerPrefs.SetString(k_sessionDateKey, WriteDate(now));
        TormelPlayerPrefs.SetString(k_appOpenKey, "General");
        // The desktop has no advertising-id service to ask: the fall-back id is the answer at once.
        AdvertisingId = TormelCore.AdvertisingIdentifierWithFallback();
        if (ServerTransactionController.Instance != null)
        {
            ServerTransactionController.RegisterResponse("sendBiLog", SendServerLog);
        }
        UpdateSessionBuckets();
        m_initialised = true;
    }

    private static bool TryReadDate(string key, out DateTime date)
    {
        string text = TormelPlayerPrefs.GetString(key, "");
        if (DateTime.TryParseExact(text, k_dateFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out date))
        {
            date = DateTime.SpecifyKind(date, DateTimeKind.Utc);
            return true;
        }
        date = default;
        return false;
    }

    private static string WriteDate(DateTime utc) => utc.ToUniversalTime().ToString(k_dateFormat, CultureInfo.InvariantCulture);
}
