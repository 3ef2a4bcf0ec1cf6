using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using MiniJSON;

/// <summary>
/// The root of everything the client knows about the logged-in player, for exactly one login: it
/// owns the profile's parts, holds the account details the login and the server's commands set,
/// adds the gem and cash balances to every request, and drives the per-frame work of the
/// statistics and the season. A reboot destroys it and makes a new one from its template.
/// </summary>
public class PlayerData : Component
{
    public const string k_defaultPlayerNameKey = "TEXT_DefaultPlayerName";
    public const string k_termsOfServiceKey = "TermsOfServiceVersion";
    public const string k_chatTermsOfServiceKey = "ChatTermsOfServiceVersion";

    public const string k_debugSectionName = "Profile";

    private static PlayerData? g_instance;

    public event Action? m_playerDetailsUpdatedEvent;

    private string m_playerName = "";
    private bool m_hasSetPlayerName;
    private int m_segment = -1;
    private int m_contentVersion = 1;
    private int m_avatar;
    private int m_level = -1;
    private double m_playTime;
    private int m_daysActive;
    private double m_createTS;

    /// <summary>The message of a BANNED login reply.</summary>
    public string? BannedMessage { get; set; }

    public PlayerResources m_resources = null!;
    public Mailbox m_mailbox = null!;
    public PlayerPreferences m_preferences = null!;
    public PlayerPermissions m_permissions = null!;
    public WorldData m_worldData = null!;
    public VehicleTradeMeetData m_vehicleTradeMeetData = null!;
    public PlayerVehicleRoster m_vehicleRoster = null!;
    public PlayerAvatarData m_avatarData = null!;
    public PlayerStats m_playerStats = null!;
    public SeasonData m_seasonData = null!;
    public PlayerTutorial m_tutorial = null!;

    private Dictionary<string, object?> m_supportMetadata = new();
    private List<string>? m_supportTags = new();
    private Dictionary<string, object?> m_iapStatData = new();

    // The delegates handed to the command table: unregistering needs the very same ones.
    private readonly (string m_id, ResponseHandlerFunc m_handler)[] m_commands;
    private readonly ServerTransactionController.AddGlobalTransactionDataDelegate m_addGlobalData;

    public PlayerData()
    {
        m_commands =
        [
            ("setContentVersion", OnSetContentVersion),
            ("setPlayerAvatar", OnSetPlayerAvatar),
            ("setPlayerLevel", OnSetPlayerLevel),
            ("setActiveTime", OnSetActiveTime),
            ("sendProgressionStats", OnSendProgressionStats),
            ("setSupportMetadata", OnSetSupportMetadata),
            ("setIapStatData", OnSetIapStatData),
        ];
        m_addGlobalData = SendPlayerTransactionData;
    }

    public static PlayerData? Instance => g_instance.IsAlive() ? g_instance : null;

    public static PlayerResources? GetResources() => Instance?.m_resources;

    public static Mailbox? GetMailbox() => Instance?.m_mailbox;

    public static WorldData? GetWorldData() => Instance?.m_worldData;

    public static VehicleTradeMeetData? GetVehicleTradeMeetData() => Instance?.m_vehicleTradeMeetData;

    public static PlayerVehicleRoster? GetVehicleRoster() => Instance?.m_vehicleRoster;

    public static PlayerAvatarData? GetAvatarData() => Instance?.m_avatarData;

    public static PlayerStats? GetStats() => Instance?.m_playerStats;

    public static SeasonData? GetSeasonData() => Instance?.m_seasonData;

    public static PlayerTutorial? GetTutorial() => Instance?.m_tutorial;

    public static PlayerPreferences? GetPreferences() => Instance?.m_preferences;

    public static PlayerPermissions? GetPermissions() => Instance?.m_permissions;

    public static int GetAvatarId() => Instance?.m_avatar ?? 0;

    public static int GetLevel() => Instance?.m_level ?? -1;

    public static int GetPlayerId() => ServerController.Instance?.GetPlayerId() ?? -1;

    /// <summary>
    /// The player id; before the server has set it, the digits that open a stored secret key up to
    /// its first colon (0 when they are not a number), else the negative id.
    /// </summary>
    public static int GetPlayerIdSafe()
    {
        int playerId = GetPlayerId();
        if (playerId >= 0)
        {
            return playerId;
        }
        string secretKey = ServerController.Instance?.GetSecretKey() ?? "";
        int colon = secretKey.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0)
        {
            return playerId;
        }
        return int.TryParse(secretKey.AsSpan(0, colon), NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) ? parsed : 0;
    }

    public string GetPlayerName() => m_playerName;

    public bool HasSetPlayerName() => m_hasSetPlayerName;

    public int GetSegment() => m_segment;

    public int GetContentVersion() => m_contentVersion;

    public double GetPlayTime() => m_playTime;

    public int GetDaysActive() => m_daysActive;

    public double GetCreateTS() => m_createTS;

    protected override void OnCreated()
    {
        g_instance = this;
        m_resources = new PlayerResources();
        m_mailbox = new Mailbox();
        m_preferences = new PlayerPreferences();
        m_permissions = new PlayerPermissions();
        m_worldData = new WorldData();
        m_vehicleTradeMeetData = new VehicleTradeMeetData();
        m_vehicleRoster = new PlayerVehicleRoster();
        m_avatarData = new PlayerAvatarData();
        m_playerStats = new PlayerStats();
        m_seasonData = new SeasonData(m_playerStats);
        m_tutorial = new PlayerTutorial();
        foreach ((string id, ResponseHandlerFunc handler) in m_commands)
        {
            ServerTransactionController.RegisterResponse(id, handler);
        }
        ServerTransactionController? controller = ServerTransactionController.Instance;
        if (controller != null)
        {
            controller.m_addGlobalTransactionData += m_addGlobalData;
        }
    }

    protected override void OnStart()
    {
        if (DebugPanel.Exists)
        {
            DebugPanel.Get()!.RegisterSection(k_debugSectionName, 1, OnRenderDebugGUI);
        }
    }

    protected override void OnFrame()
    {
        m_playerStats.Update();
        ServerTransactionController? controller = ServerTransactionController.Instance;
        if (ServerController.Instance is { HasAuth: true } && controller != null && !controller.IsBusy(false))
        {
            m_seasonData.Update();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            m_seasonData.DoProgressUpdate();
        }
    }

    protected override void OnDestroyed()
    {
        DebugPanel.Get()?.UnregisterSection(k_debugSectionName);
        ServerTransactionController? controller = ServerTransactionController.Instance;
        if (controller != null)
        {
            controller.m_addGlobalTransactionData -= m_addGlobalData;
            foreach ((string id, ResponseHandlerFunc handler) in m_commands)
            {
                ServerTransactionController.UnregisterResponse(id, handler);
            }
            m_resources.Destroy();
            m_mailbox.Destroy();
            m_permissions.Destroy();
            m_worldData.Destroy();
            m_vehicleTradeMeetData.Destroy();
            m_vehicleRoster.Destroy();
            m_playerStats.Destroy();
            m_seasonData.Destroy();
            m_tutorial.Destroy();
        }
        if (g_instance == this)
        {
            g_instance = null;
        }
    }

    /// <summary>The debug panel's "Profile" section: who is logged in and what they hold.</summary>
    private void OnRenderDebugGUI()
    {
        DebugGui.Label(string.Create(CultureInfo.InvariantCulture,
            $"Player {GetPlayerId()} \"{m_playerName}\"  level {m_level}  segment {m_segment}  content {m_contentVersion}"));
        DebugGui.Label(string.Create(CultureInfo.InvariantCulture,
            $"gems {m_resources.GetResource(eResourceType.gems)}  cash {m_resources.GetResource(eResourceType.cash)}  xp {m_resources.GetResource(eResourceType.xp)}  season tokens {m_resources.GetResource(eResourceType.season_tokens)}"));
        DebugGui.Label(string.Create(CultureInfo.InvariantCulture,
            $"vehicles {m_vehicleRoster.Vehicles.Count} (current {m_vehicleRoster.GetCurrentVehicleId()})  play time {m_playTime:0}s  days active {m_daysActive}"));
#if DEBUG
        DebugGui.BeginHorizontal();
        if (DebugGui.Button("+100 gems"))
        {
            new AddDebugResourcesLogic(new ResourceCollection(eResourceType.gems, 100), "debug_panel", true).Submit(null);
        }
        if (DebugGui.Button("+10000 cash"))
        {
            new AddDebugResourcesLogic(new ResourceCollection(eResourceType.cash, 10000), "debug_panel", true).Submit(null);
        }
        DebugGui.EndHorizontal();
#endif
    }

    /// <summary>Called by the "login" and "createAccount" replies, after their commands have set the player id.</summary>
    public void _Login(string playerName, int segment, double createTS)
    {
        _SetName(playerName);
        m_segment = segment;
        m_createTS = createTS;
        m_preferences.Init(GetPlayerId());
        m_vehicleRoster.Login();
        m_avatarData.Login();
        AudioMixerManager? mixer = AudioMixerManager.Instance;
        if (mixer != null)
        {
            mixer.SetMusicVolume(m_preferences.MusicVolume);
            mixer.SetSFXVolume(m_preferences.SfxVolume);
        }
        new GetDevicePerformanceLogic().Submit(null);
    }

    /// <summary>An empty name shows the localised default name and counts as not set.</summary>
    public void _SetName(string? playerName)
    {
        m_hasSetPlayerName = !string.IsNullOrEmpty(playerName);
        m_playerName = m_hasSetPlayerName ? playerName! : (Localization.Get(k_defaultPlayerNameKey) ?? string.Empty);
        m_playerDetailsUpdatedEvent?.Invoke();
    }

    public void _SetAvatar(int avatar)
    {
        m_avatar = avatar;
        m_playerDetailsUpdatedEvent?.Invoke();
    }

    /// <summary>Every send attempt carries the balances of that moment.</summary>
    public void SendPlayerTransactionData(Dictionary<string, object?> data)
    {
        data["d_gems"] = m_resources.GetResource(eResourceType.gems);
        data["d_cash"] = m_resources.GetResource(eResourceType.cash);
    }

    public static bool ShouldShowTermsOfService() =>
        PerPlayerPrefs.GetInt(k_termsOfServiceKey, 0) != TermsOfServiceVersion();

    public static void TermsOfServiceConfirmed() => PerPlayerPrefs.SetInt(k_termsOfServiceKey, TermsOfServiceVersion());

    public static bool ShouldShowChatTermsOfService() =>
        PerPlayerPrefs.GetInt(k_chatTermsOfServiceKey, 0) != TermsOfServiceVersion();

    public static void ChatTermsOfServiceConfirmed() => PerPlayerPrefs.SetInt(k_chatTermsOfServiceKey, TermsOfServiceVersion());

    private static int TermsOfServiceVersion() => ClientTweakParams.Instance?.m_termsOfServiceVersion ?? 1;

    private static int CurrentLevelMaxXp() => LevelingParams.Instance?.GetMaxXp(GetLevel()) ?? 0;

    public static int GetXpNeededForLevelUp()
    {
        int max = CurrentLevelMaxXp();
        int xp = GetResources()?.GetResource(eResourceType.xp) ?? 0;
        return Math.Clamp(max - xp, 0, Math.Max(0, max));
    }

    public static float GetLevelUpProgress()
    {
        int max = CurrentLevelMaxXp();
        if (max <= 0)
        {
            return 0f;
        }
        int xp = GetResources()?.GetResource(eResourceType.xp) ?? 0;
        return Math.Clamp((float)xp / max, 0f, 1f);
    }

    /// <summary>The inbox: every mail for "inbox", read or not, without those whose "expire_ts" has passed.</summary>
    public void GetInboxMail(List<Mailbox.Mail> list)
    {
        list.Clear();
        m_mailbox.GetMail("inbox", false, list);
        double now = ServerTime.GetCurrentTimeInSeconds();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].m_screenData.m_variables.TryGetValue("expire_ts", out object? value) && value != null
                && ExpiryTime(list[i], value) is double expiry && expiry < now)
            {
                list.RemoveAt(i);
            }
        }
    }

    /// <summary>A mail's "expire_ts" as seconds: a number, or a number written as text; anything else is logged and ignored.</summary>
    private static double? ExpiryTime(Mailbox.Mail mail, object value)
    {
        switch (value)
        {
            case double d:
                return d;
            case long or int or float or decimal:
                return Convert.ToDouble(value, CultureInfo.InvariantCulture);
            case string text when double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed):
                return parsed;
            default:
                Log.Error($"PlayerData: mail \"{mail.GetTag()}\" has an \"expire_ts\" that is not a time ({Json.Serialize(value)}); it stays in the inbox");
                return null;
        }
    }

    public double GetTimeSinceInstall() => ServerTime.GetCurrentTimeInSeconds() - m_createTS;

    /// <summary>Manual gear changes are offered once the player is on the drag ladder, and while racing.</summary>
    public static bool EnableGearChanges()
    {
        if ((GetWorldData()?.m_ladderLevel ?? 0) > 0)
        {
            return true;
        }
        NetPlayer? player = WorldNetController.Instance?.LocalPlayer;
        return player != null && player.m_gameState == NetPlayer.eGameState.RACING;
    }

    public void SendProgressionStats() =>
        SendProgressionStats("progression", null, GetPlayerId().ToString(CultureInfo.InvariantCulture), "progression", true);

    /// <summary>Logs one progression table to the studio's collector, and to every provider when asked.</summary>
    public void SendProgressionStats(string tableName, Dictionary<string, object?>? data, string docId, string globalIndex, bool logToAmplitude)
    {
        data ??= StandardParameters();
        if (!string.IsNullOrEmpty(docId))
        {
            data["_doc_id"] = docId;
        }
        if (!string.IsNullOrEmpty(globalIndex))
        {
            data["_global_index"] = globalIndex;
        }
        Analytics.Log(tableName, data, logToAmplitude ? Analytics.k_allProviders : 0, true);
    }

    private static Dictionary<string, object?> StandardParameters()
    {
        AnalyticsTracker? tracker = AnalyticsTracker.Instance;
        return tracker == null ? new Dictionary<string, object?>() : new Dictionary<string, object?>(tracker.GetParamsDictionary());
    }

    public void AddSupportMetadata(Dictionary<string, object?> metadata, List<string> tags)
    {
        foreach (KeyValuePair<string, object?> entry in m_supportMetadata)
        {
            metadata[entry.Key] = entry.Value;
        }
        if (m_supportTags != null)
        {
            tags.AddRange(m_supportTags);
        }
        int playerId = GetPlayerIdSafe();
        if (playerId >= 0)
        {
            metadata["PlayerID"] = playerId;
        }
        if (!string.IsNullOrEmpty(m_playerName))
        {
            metadata["PlayerName"] = m_playerName;
        }
        if (m_level >= 0)
        {
            metadata["PlayerLevel"] = m_level;
        }
    }

    public void AddIapStatData(Dictionary<string, object?> statdata)
    {
        foreach (KeyValuePair<string, object?> entry in m_iapStatData)
        {
            statdata[entry.Key] = entry.Value;
        }
    }

    private void OnSetContentVersion(string? json, TransactionLogic? logic) => new DictReader(json).Serialise("cv", ref m_contentVersion);

    private void OnSetPlayerAvatar(string? json, TransactionLogic? logic)
    {
        new DictReader(json).Serialise("avatar", ref m_avatar);
        m_playerDetailsUpdatedEvent?.Invoke();
    }

    private void OnSetPlayerLevel(string? json, TransactionLogic? logic)
    {
        new DictReader(json).Serialise("level", ref m_level);
        m_playerDetailsUpdatedEvent?.Invoke();
        Analytics.DoUserUpdate();
    }

    private void OnSetActiveTime(string? json, TransactionLogic? logic)
    {
        var reader = new DictReader(json);
        reader.Serialise("play_time", ref m_playTime);
        reader.Serialise("days_active", ref m_daysActive);
    }

    private void OnSendProgressionStats(string? json, TransactionLogic? logic)
    {
        var reader = new DictReader(json);
        Dictionary<string, object?> parameters = StandardParameters();
        string tableName = "";
        string docId = "";
        string globalIndex = "";
        bool amplitude = true;
        foreach (KeyValuePair<string, object?> entry in reader.GetHashtable())
        {
            switch (entry.Key)
            {
                case "table_name":
                    tableName = Text(entry.Value);
                    break;
                case "doc_id":
                    docId = Text(entry.Value);
                    break;
                case "global_index":
                    globalIndex = Text(entry.Value);
                    break;
                case "table_data":
                    if (entry.Value is Dictionary<string, object?> table)
                    {
                        foreach (KeyValuePair<string, object?> field in table)
                        {
                            parameters[field.Key] = field.Value;
                        }
                    }
                    break;
                case "amplitude":
                    reader.Serialise("amplitude", ref amplitude);
                    break;
                default:
                    parameters[entry.Key] = entry.Value;
                    break;
            }
        }
        SendProgressionStats(tableName, parameters, docId, globalIndex, amplitude);
    }

    private static string Text(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    private void OnSetSupportMetadata(string? json, TransactionLogic? logic)
    {
        var reader = new DictReader(json);
        m_supportTags = new List<string>();
        reader.Serialise("tags", ref m_supportTags);
        m_supportMetadata = new Dictionary<string, object?>();
        foreach (KeyValuePair<string, object?> entry in reader.GetHashtable())
        {
            if (entry.Key != "tags")
            {
                m_supportMetadata[entry.Key] = entry.Value;
            }
        }
    }

    private void OnSetIapStatData(string? json, TransactionLogic? logic) =>
        m_iapStatData = new Dictionary<string, object?>(new DictReader(json).GetHashtable());
}
