using Kerbside.Engine;
using MiniJSON;

/// <summary>
/// The desktop's AppsFlyer SDK: initialisation, start, events and the customer id, recorded in
/// process (<see cref="Recorder"/>) instead of sent. No install attribution exists on the desktop, so
/// the SDK never calls its listener by itself; <see cref="Listener"/> is the one it was given.
/// Event maps are copied at the call, as the SDK serialises them then.
/// </summary>
#pragma warning disable IDE1006 // the SDK's own operation names
public static class AppsFlyerSdk
{
    private static readonly RunLocal<SdkRecorder> g_recorder = new(() => new SdkRecorder("AppsFlyer"));
    private static readonly RunLocal<IAppsFlyerConversionData?> g_listener = new(() => null);
    private static readonly RunLocal<bool> g_bStarted = new(() => false);

    public static SdkRecorder Recorder => g_recorder.Value;

    public static IAppsFlyerConversionData? Listener => g_listener.Value;

    public static bool Started => g_bStarted.Value;

    // The developer key is the publisher account's secret: recorded only as present or not.
    public static void initSDK(string devKey, string appId, IAppsFlyerConversionData? listener)
    {
        g_listener.Value = listener;
        Recorder.Record(nameof(initSDK), string.IsNullOrEmpty(devKey) ? "(no key)" : "(key set)", appId ?? "", listener);
    }

    public static void startSDK()
    {
        g_bStarted.Value = true;
        Recorder.Record(nameof(startSDK));
    }

    public static void sendEvent(string eventName, Dictionary<string, string> eventValues) =>
        Recorder.Record(nameof(sendEvent), eventName, new Dictionary<string, string>(eventValues));

    public static void setCustomerUserId(string id) => Recorder.Record(nameof(setCustomerUserId), id);

    /// <summary>The SDK's own debug log: kept with the calls.</summary>
    public static void AFLog(string methodName, string text) => Recorder.Record(nameof(AFLog), methodName, text);

    /// <summary>The SDK's parser of callback text: a JSON object as a map; anything else gives an empty map.</summary>
    public static Dictionary<string, object?> CallbackStringToDictionary(string? text)
    {
        if (Json.Deserialize(text) is Dictionary<string, object?> map) return map;
        Debug.LogWarning("AppsFlyerSdk: callback text is not a JSON object; read as empty");
        return new Dictionary<string, object?>();
    }
}
#pragma warning restore IDE1006
