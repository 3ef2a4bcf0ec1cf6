/*
 * Serves A/B-test values and applies named attribute values to scene components. The typed getters
 * pass their default as text through a string getter and parse what comes back, so text and parser
 * must agree on culture. ProcessABTestData reads the event sampling rate along that path, then
 * raises its three events in a fixed order. The two ApplyAttribute methods work apart from the
 * getters: they split a key with SplitAttributeName, find the component with FindGameComponent,
 * then send it a message or set its field. The formatters at the end are pure text functions that
 * touch no shared state.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Kerbside.Engine;

/// <summary>
/// The A/B-test side, which in this system has no provider: every getter answers with the caller's
/// default (converted to text and parsed back, as a remote value would be), the attribute setters
/// write a value into a component, and the dormant providers keep their empty operations.
/// </summary>
public partial class TormelAnalytics
{
    /// <summary>
    /// Either this flag or m_bFuseLogging is enough to log a successful write in the two
    /// ApplyAttribute methods; m_bFuseLogging alone also gates DebugLogFuse.
    /// </summary>
    public bool m_bSwrveLogging;
    public bool m_bFuseLogging;

    /// <summary>
    /// ProcessABTestData raises these three in the order Prepare, Received, Finished, in one call
    /// on the caller's thread, so a later handler can rely on the earlier ones having returned.
    /// </summary>
    public event Action? ABTestDataPrepare;
    public event Action? ABTestDataReceived;
    public event Action? ABTestDataFinished;

    /// <summary>Can be listened to; nothing in this system raises it.</summary>
    public static event Action<Dictionary<string, string>>? OnFirebaseRemoteConfigReceived
    {
        // The listeners sit in a list, not in a combined delegate: adding the same handler twice
        // stores two entries, and a removal takes out one of them or, when there is no match, does
        // nothing.
        add => g_firebaseRemoteConfigListeners.Value.Add(value);
        remove => g_firebaseRemoteConfigListeners.Value.Remove(value);
    }

    private static readonly RunLocal<List<Action<Dictionary<string, string>>?>> g_firebaseRemoteConfigListeners = new(() => new());

    /// <summary>
    /// Starts from the requested providers, or from m_eDefaultConfigProviders when k_eNone is
    /// passed, and keeps only the bits set in both the active and the started masks. A provider
    /// that is active but not yet started therefore drops out, and k_eNone as an argument means
    /// "use the defaults", not "no provider".
    /// </summary>
    public static EAnalyticsProvider GetConfigProviders(EAnalyticsProvider providers = EAnalyticsProvider.k_eNone)
    {
        TormelAnalytics? self = Get();
        if (self == null) return EAnalyticsProvider.k_eNone;
        EAnalyticsProvider mask = providers == EAnalyticsProvider.k_eNone ? self.m_eDefaultConfigProviders : providers;
        return mask & self.m_eProvidersActive & self.m_eProvidersStarted;
    }

    public static Dictionary<string, object?>? GetABTestData(EAnalyticsProvider providers = EAnalyticsProvider.k_eNone)
    {
        GetConfigProviders(providers);
        return null;
    }

    public static Dictionary<string, object?>? GetABTestItem(string item, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone)
    {
        GetConfigProviders(providers);
        return null;
    }

    /// <summary>
    /// The base of the typed getters below: they pass their default in as text, and a null default
    /// comes back as null.
    /// </summary>
    public static string? GetABTestAttributeString(string attribute, string? defaultValue = null, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone)
    {
        GetConfigProviders(providers);
        return defaultValue;
    }

    /// <summary>
    /// With the default -1 the text "-1" goes through the string getter and parses back to -1.
    /// Writing and parsing both use the invariant culture, so the sign and digits do not depend on
    /// the user's settings.
    /// </summary>
    public static int GetABTestAttributeInt(string attribute, int defaultValue = -1, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone) =>
        ParseInt(GetABTestAttributeString(attribute, defaultValue.ToString(CultureInfo.InvariantCulture), providers), defaultValue);

    public static bool GetABTestAttributeBool(string attribute, bool defaultValue = true, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone) =>
        ParseBool(GetABTestAttributeString(attribute, defaultValue ? "True" : "False", providers), defaultValue);

    /// <summary>
    /// The current culture must be used on both sides: where the decimal sign is a comma, 0.5
    /// becomes "0,5", which ParseFloat reads back as 0.5. Changing only one side would make the
    /// parse fail.
    /// </summary>
    public static float GetABTestAttributeFloat(string attribute, float defaultValue = -1f, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone) =>
        ParseFloat(GetABTestAttributeString(attribute, defaultValue.ToString(CultureInfo.CurrentCulture), providers), defaultValue);

    public static string? GetABTestItemAttributeString(string item, string attribute, string? defaultValue = null, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone)
    {
        GetConfigProviders(providers);
        return defaultValue;
    }

    public static int GetABTestItemAttributeInt(string item, string attribute, int defaultValue = -1, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone) =>
        ParseInt(GetABTestItemAttributeString(item, attribute, defaultValue.ToString(CultureInfo.InvariantCulture), providers), defaultValue);

    public static bool GetABTestItemAttributeBool(string item, string attribute, bool defaultValue = true, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone) =>
        ParseBool(GetABTestItemAttributeString(item, attribute, defaultValue ? "True" : "False", providers), defaultValue);

    public static float GetABTestItemAttributeFloat(string item, string attribute, float defaultValue = -1f, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone) =>
        ParseFloat(GetABTestItemAttributeString(item, attribute, defaultValue.ToString(CultureInfo.CurrentCulture), providers), defaultValue);

    /// <summary>
    /// Text that is null, malformed or outside the int range gives the fallback instead of an
    /// exception.
    /// </summary>
    private static int ParseInt(string? text, int fallback) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : fallback;

    /// <summary>
    /// TryParse ignores case, so "True", "true" and "TRUE" are equal; "1" or "yes" does not parse
    /// and gives the fallback.
    /// </summary>
    private static bool ParseBool(string? text, bool fallback) => bool.TryParse(text, out bool value) ? value : fallback;

    /// <summary>
    /// NumberStyles.Float accepts a sign, a decimal point and an exponent but no thousands
    /// separators, so text with grouped digits gives the fallback.
    /// </summary>
    private static float ParseFloat(string? text, float fallback) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out float value) ? value : fallback;

    /// <summary>
    /// True here does not promise any data: ABTestData answers null, so callers must handle both
    /// together.
    /// </summary>
    public bool HasReceivedABTestData() => true;

    public Dictionary<string, object?>? ABTestData() => null;

    public void ProcessABTestData()
    {
        Say("[TormelAnalytics] ProcessABTestData");
        // The present rate is passed as the default, so an absent or unreadable value leaves it as
        // it is.
        int rate = GetABTestAttributeInt("EventSamplingRate", m_nEventSamplingRate);
        if (rate != m_nEventSamplingRate)
        {
            m_nEventSamplingRate = rate;
            // The sampled flag is derived from the rate, so it has to be decided again whenever
            // the rate changes, and before the events below let handlers log anything.
            DecideEventSampling();
        }
        Raise(ABTestDataPrepare, nameof(ABTestDataPrepare));
        Raise(ABTestDataReceived, nameof(ABTestDataReceived));
        Raise(ABTestDataFinished, nameof(ABTestDataFinished));
    }

    /// <summary>
    /// The event is passed in as a delegate value, so handlers that subscribe or unsubscribe during
    /// the call do not alter this round. With no handler nothing is logged either. An exception
    /// from a handler leaves ProcessABTestData and the remaining events are not raised.
    /// </summary>
    private static void Raise(Action? handlers, string name)
    {
        if (handlers == null) return;
        Say("[TormelAnalytics] ProcessABTestData : " + name);
        handlers();
    }

    /// <summary>
    /// Works out the provider mask and drops it; no attribute is changed. The item overload and the
    /// AutoApply pair behave the same way.
    /// </summary>
    public static void ApplyABTestAttributes(EAnalyticsProvider providers = EAnalyticsProvider.k_eNone) => GetConfigProviders(providers);

    public static void ApplyABTestAttributes(string item, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone) => GetConfigProviders(providers);

    public static void AutoApplyABTestAttributes(EAnalyticsProvider providers = EAnalyticsProvider.k_eNone) => GetConfigProviders(providers);

    public static void AutoApplyABTestAttributes(string item, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone) => GetConfigProviders(providers);

    /// <summary>Sends the component named by the key the message "SetAttribute" with "member.value".</summary>
    public void ApplyAttributeUsingMessage(string key, object? value)
    {
        SplitAttributeName(key, out string objectName, out string scriptName, out string memberName);
        if (string.IsNullOrEmpty(objectName) || string.IsNullOrEmpty(scriptName) || string.IsNullOrEmpty(memberName)) return;
        if (FindGameComponent(objectName, scriptName, out _) is not { } component) return;
        // For the key "Hud.Panel.speed" and the value 5 the component receives "speed.5". A null
        // value becomes empty text and sends "speed.", and a fraction is written with the decimal
        // sign of the current culture.
        component.SendMessage("SetAttribute", memberName + "." + Convert.ToString(value, CultureInfo.CurrentCulture));
        if (m_bSwrveLogging || m_bFuseLogging) Say("TormelAnalytics: Setting object.script.attribute " + key + " to " + value);
    }

    /// <summary>Parses the value with the field type's TryParse and stores it only when that succeeds.</summary>
    public void ApplyAttributeUsingReflection(string key, object? value)
    {
        SplitAttributeName(key, out string objectName, out string scriptName, out string memberName);
        if (string.IsNullOrEmpty(objectName) || string.IsNullOrEmpty(scriptName) || string.IsNullOrEmpty(memberName)) return;
        if (FindGameComponent(objectName, scriptName, out Type scriptType) is not { } component) return;
        // The lookup runs on the type named in the key, not on the component's runtime type, so
        // private fields of that named type are found but private fields of its base types are
        // not.
        FieldInfo? field = scriptType.GetField(memberName, k_memberFlags);
        // The declaring type must belong to the game, and read-only and constant fields are
        // refused, so only a field that can be written goes further.
        if (field == null || !IsGameMember(field) || field.IsInitOnly || field.IsLiteral) return;
        // Only types with a public static TryParse(string, out T) of their own qualify, such as
        // int, float or bool. A string field has none and is left unchanged.
        MethodInfo? tryParse = field.FieldType.GetMethod("TryParse", BindingFlags.Public | BindingFlags.Static, new[] { typeof(string), field.FieldType.MakeByRefType() });
        if (tryParse == null || tryParse.ReturnType != typeof(bool)) return;
        // Invoke writes the out parameter back into the second slot: for an int field and the
        // value "12", arguments[1] holds the boxed 12 that SetValue then stores.
        object?[] arguments = { Convert.ToString(value, CultureInfo.CurrentCulture), null };
        if (tryParse.Invoke(null, arguments) is not true) return;
        field.SetValue(component, arguments[1]);
        if (m_bSwrveLogging || m_bFuseLogging) Say("TormelAnalytics: Setting object.script.attribute " + key + " to " + arguments[1]);
    }

    // ---- dormant providers: their switches stay, their operations do nothing ----

    private void StartABTests()
    {
    }

    private void StartMessaging()
    {
    }

    private void StartTinyLoot()
    {
    }

    private void UpdateTinyLoot()
    {
    }

    /// <summary>Adds the AppsFlyer bit when AppsFlyer is on; start-up does this through <see cref="InitAttribution"/>, so nothing calls it.</summary>
    public void StartAppsFlyer()
    {
        if (m_bAppsFlyerActive) m_eProvidersActive |= EAnalyticsProvider.k_eAppsFlyer;
    }

    public static void RegisterForPushNotifications()
    {
    }

    public static void DisplayNotifications() => Get();

    public static void TinyLoot_SetActive()
    {
    }

    public static void TinyLoot_SetInactive()
    {
    }

    public static void TinyLoot_StartTimeout()
    {
    }

    public static void TinyLoot_StopTimeout()
    {
    }

    public static void GSApplyABTestAttributes()
    {
    }

    public static void GSAutoApplyABTestAttributes()
    {
    }

    public static void FirebaseApplyABTestAttributes()
    {
    }

    public static void FirebaseAutoApplyABTestAttributes()
    {
    }

    public static string? GSGetABTestAttributeString(string attribute, string? defaultValue = null) => defaultValue;

    public static string? GSGetABTestItemAttributeString(string item, string attribute, string? defaultValue = null) => defaultValue;

    public static string? FirebaseGetABTestAttributeString(string attribute, string? defaultValue = null) => defaultValue;

    public static string? FirebaseGetABTestItemAttributeString(string item, string attribute, string? defaultValue = null) => defaultValue;

    /// <summary>
    /// The text is formatted only while the flag is on, so a format string that does not fit its
    /// arguments throws only then.
    /// </summary>
    public void DebugLogFuse(string format, params object?[] args)
    {
        if (m_bFuseLogging) Say("TormelAnalytics[Fuse]: " + string.Format(CultureInfo.CurrentCulture, format, args));
    }

    // ---- name formatters of a provider not present (no caller) ----

    public static string FirebaseFormatEvent(string name) => Cut(KeepWordCharacters(name), 40);

    /// <summary>
    /// Unwanted characters are removed before the cut, so they do not use up the 40 places:
    /// "level-up 3" becomes "levelup3".
    /// </summary>
    public static string FirebaseFormatParam(string name) => Cut(KeepWordCharacters(name), 40);

    public static string FirebaseFormatValue(string value) => Cut(value, 100);

    public static string FirebaseFormatUserProp(string name)
    {
        string kept = KeepWordCharacters(name);
        // The result has at most 24 characters: a name of 24 stays whole, and one of 25 is cut to
        // 24.
        return kept.Length >= 25 ? kept[..24] : kept;
    }

    public static string FirebaseFormatUserValue(string value) => Cut(value, 36);

    /// <summary>
    /// Keeps letters and digits of any script, not just ASCII, so "é" stays while spaces, dots and
    /// hyphens go. The result can be empty.
    /// </summary>
    private static string KeepWordCharacters(string text)
    {
        var kept = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (char.IsLetterOrDigit(c) || c == '_') kept.Append(c);
        }
        return kept.ToString();
    }

    private static string Cut(string text, int length) => text.Length > length ? text[..length] : text;
}
