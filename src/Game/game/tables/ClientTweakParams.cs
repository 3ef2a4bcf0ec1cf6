/*
 * Moves the client's tunable settings between public fields and the keyed "tweaks" table. One
 * private Serialise method lists the keys for both directions: WriteGameData runs it with a writer
 * and ReadGameData with a reader, so the two cannot drift apart. Some settings are also pushed
 * into other systems, namely chat and the memory watermarks from inside Serialise, and the
 * analytics filter and server address once it has returned. Other code reads the fields through
 * Instance.
 */
using Kerbside.Engine;
using KV;

/// <summary>
/// The "tweaks" table: client settings the live service changes without a new build. The field
/// initialisers are the built-in defaults; every read overwrites only the keys it carries.
/// </summary>
public class ClientTweakParams : ServerGameParamsTable<ClientTweakParams>
{
    public const string k_id = "tweaks";

    /// <summary>The driving camera's edge smoothing; the names are the table's values.</summary>
    public enum eAntialiasingMode
    {
        /// <summary>
        /// The table carries these names as text, so renaming a member changes which values the
        /// table may hold.
        /// </summary>
        None = 0,
        FastApproximateAntialiasing = 1,
        SubpixelMorphologicalAntiAliasing = 2,
    }

    /// <summary>
    /// These are plain fields and not properties because Serialise passes each one by ref. The text
    /// and list settings are nullable, so code that uses them has to allow for null.
    /// </summary>
    public string? m_supportEmail = "support@kerbside.invalid";
    public int m_termsOfServiceVersion = 1;
    public bool m_enableNotificationAskIOS;
    public List<string>? m_clanLanguages = ["en", "fr", "it", "de", "es"];
    public string? m_forumUrl = "";
    public string? m_creditsUrl = "";
    public bool m_enableRateGameIOS;
    public bool m_enableRateGameAndroid;
    public int m_rateGameMaxSkips = 3;
    public int m_rateGameTimeBetweenSkips = 86400;
    public int m_rateGamePlayerLevelBeforeDialog = 2;
    public float m_notificationNagCooldownHours = 24f;
    public string? m_globalChatRoomId = "global_test";
    public int m_chatCharacterLimit = 1024;
    public bool m_enableChatPolling = true;
    public bool m_enableChatPollBeforeEmit = true;
    public bool m_enableSocialSettingsButton = true;
    public bool m_sendDebugCurrencyGainedLogs;
    public int m_currencyGainedLogBatchDelay = 5;
    public string? m_currencyGainedLogSourceFilter = "";
    public string? m_biLogExcludeFilter = "";
    public bool m_clearAddressableCache;
    public bool m_enableAddressablePrecache = true;
    /// <summary>
    /// A number with a default of 3, not an on/off flag like its neighbours, whatever the name
    /// suggests.
    /// </summary>
    public int m_enableVerboseAddressableLogging = 3;
    /// <summary>
    /// The built-in catalogue addresses for both platforms point at the device itself, so content
    /// on any other host is reached only once the table supplies its own.
    /// </summary>
    public string? m_addressablesCatalogUrlAndroid = "http://127.0.0.1/content/android/catalog.json";
    public string? m_addressablesCatalogUrlIOS = "http://127.0.0.1/content/ios/catalog.json";
    public bool m_logLoadTimes = true;
    public string? m_biServerUrl = "/bi";
    public int m_lowMemoryWatermark = 1024;
    public int m_highMemoryWatermark = 2048;
    public string? m_defaultSocialName = "";
    public bool m_allowDebugServerSwitching = true;
    public bool m_renderRouteToObjective = true;
    public bool m_objectiveMarkerIsOnRoute;
    public bool m_addExtraRouteRendererNodes = true;
    public float m_routeRendererHeight = 0.2f;
    public float m_routeSmoothDistance = 9.8f;
    public eAntialiasingMode m_antialiasingMode = eAntialiasingMode.None;
    public bool m_keyframeVehicleSyncing;
    public float m_initialKeyframeSyncDelay = 0.5f;
    public float m_keyframeSyncErrorMargin = 0.1f;
    public float m_maxKeyframeSyncDelay = 2f;
    public bool m_alwaysShowLadderOpponentTime = true;
    public int m_tutorialPerfectGearChanges = 20;
    public int m_tutorialMissedGearChanges = 3;

    /// <summary>Set only on the table's template: upload a screenshot after a failed transaction.</summary>
    public bool m_uploadScreenshotOnTransactionError;

    /// <summary>
    /// Can be null, so callers need a check or a fallback of their own.
    /// </summary>
    public static ClientTweakParams? Instance => Current;

    public override string GetGameDataId() => k_id;

    public override Dictionary<string, object?> WriteGameData()
    {
        // The writer starts empty and takes the present value of each field, so keys that no read
        // has touched go out with their built-in defaults.
        var writer = new DictWriter();
        Serialise(writer);
        return writer.GetHashtable();
    }

    public override void ReadGameData(Dictionary<string, object?>? data)
    {
        // Has to come first: the two pushes below use fields that this call fills. A key that is
        // absent keeps its earlier value, which is then pushed again.
        Serialise(new DictReader(data));
        Analytics.SetupExclusionFilter(m_biLogExcludeFilter ?? "");
        // Without a tracker the address is not pushed, but it stays in m_biServerUrl.
        AnalyticsTracker.Instance?.SetBiServerURL(m_biServerUrl ?? "");
    }

    /// <summary>Every key in table order, with the pushes to the chat transport and the device layer where the order puts them.</summary>
    private void Serialise(DictSerialiser s)
    {
        // A new setting needs both a field and a line in this method; a field without a line here
        // is neither read from the table nor written to it.
        s.Serialise("support_email", ref m_supportEmail);
        // This key is in camel case, unlike the others, and has to match the table exactly.
        s.Serialise("termsOfServiceVersion", ref m_termsOfServiceVersion);
        s.Serialise("enable_notification_ask_ios", ref m_enableNotificationAskIOS);
        s.Serialise("clan_languages", ref m_clanLanguages);
        s.Serialise("forum_url", ref m_forumUrl);
        s.Serialise("credits_url", ref m_creditsUrl);
        s.Serialise("enable_rate_game_ios", ref m_enableRateGameIOS);
        s.Serialise("enable_rate_game_android", ref m_enableRateGameAndroid);
        s.Serialise("rate_game_max_skips", ref m_rateGameMaxSkips);
        s.Serialise("rate_game_time_between_skips", ref m_rateGameTimeBetweenSkips);
        s.Serialise("rate_game_player_level_before_dialog", ref m_rateGamePlayerLevelBeforeDialog);
        s.Serialise("notification_nag_cooldown_hours", ref m_notificationNagCooldownHours);
        // Some keys differ from their field names, as here and with "enable_chat_emit_poll" and
        // "low_mem_watermark", so search for the key text before renaming either side.
        s.Serialise("global_chat_id", ref m_globalChatRoomId);
        s.Serialise("chat_character_limit", ref m_chatCharacterLimit);
        s.Serialise("enable_chat_polling", ref m_enableChatPolling);
        s.Serialise("enable_chat_emit_poll", ref m_enableChatPollBeforeEmit);
        s.Serialise("enable_social_button", ref m_enableSocialSettingsButton);
        s.Serialise("send_debug_currency_gained_logs", ref m_sendDebugCurrencyGainedLogs);
        s.Serialise("currency_gained_log_batch_delay", ref m_currencyGainedLogBatchDelay);
        s.Serialise("currency_gained_log_source_filter", ref m_currencyGainedLogSourceFilter);
        s.Serialise("bi_log_exclude_filter", ref m_biLogExcludeFilter);
        s.Serialise("clear_addressable_cache", ref m_clearAddressableCache);
        s.Serialise("precache_addressables", ref m_enableAddressablePrecache);
        s.Serialise("verbose_addressable_logs", ref m_enableVerboseAddressableLogging);
        s.Serialise("catalog_url_android", ref m_addressablesCatalogUrlAndroid);
        s.Serialise("catalog_url_ios", ref m_addressablesCatalogUrlIOS);
        s.Serialise("log_load_times", ref m_logLoadTimes);
        s.Serialise("bi_server_url", ref m_biServerUrl);
        // Must stay below the two chat keys, or the controller would get the values from before
        // this read. There is no test for reading, so WriteGameData pushes the current values as
        // well. With no controller the push is skipped and the fields alone hold the settings.
        ChatController? chat = ChatController.Instance;
        if (chat != null)
        {
            chat.EnablePolling = m_enableChatPolling;
            chat.EnablePollBeforeEmit = m_enableChatPollBeforeEmit;
        }
        s.Serialise("low_mem_watermark", ref m_lowMemoryWatermark);
        s.Serialise("high_mem_watermark", ref m_highMemoryWatermark);
        // Only a read reaches the device layer; writing the table leaves it alone. Both watermarks
        // are set in one call, so both keys must be read before it. If the table carries only
        // "low_mem_watermark" with 512 and nothing was read before, the device gets 512 and the
        // default 2048.
        if (s.IsReading())
        {
            Device.Instance.SetMemoryWatermarks(m_lowMemoryWatermark, m_highMemoryWatermark);
        }
        s.Serialise("default_name", ref m_defaultSocialName);
        s.Serialise("enable_server_switching", ref m_allowDebugServerSwitching);
        s.Serialise("render_objective_route", ref m_renderRouteToObjective);
        s.Serialise("objective_marker_on_route", ref m_objectiveMarkerIsOnRoute);
        s.Serialise("add_extra_route_nodes", ref m_addExtraRouteRendererNodes);
        s.Serialise("route_renderer_height", ref m_routeRendererHeight);
        s.Serialise("route_smooth_distance", ref m_routeSmoothDistance);
        // Goes through SerialiseEnum because the setting travels as an enum name and not as a
        // number.
        s.SerialiseEnum("antialiasing", ref m_antialiasingMode, true);
        s.Serialise("keyframe_vehicle_sync", ref m_keyframeVehicleSyncing);
        s.Serialise("initial_keyframe_sync_delay", ref m_initialKeyframeSyncDelay);
        s.Serialise("keyframe_sync_error_margin", ref m_keyframeSyncErrorMargin);
        s.Serialise("max_keyframe_sync_delay", ref m_maxKeyframeSyncDelay);
        s.Serialise("always_show_ladder_opponent_time", ref m_alwaysShowLadderOpponentTime);
        s.Serialise("tutorial_perfect_gear_changes", ref m_tutorialPerfectGearChanges);
        s.Serialise("tutorial_missed_gear_changes", ref m_tutorialMissedGearChanges);
    }
}
