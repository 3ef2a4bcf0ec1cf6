/// <summary>
/// The publisher's analytics fan-out, as far as the game's facade hands events to it: the user id,
/// the session start, events and user properties, each with the provider mask. The back-ends are
/// not connected yet; listeners hear every call.
/// </summary>
[StandIn("analytics")]
public class TormelAnalytics : TormelSingleton<TormelAnalytics>
{
    /// <summary>Provider bits of the mask; 0 means the publisher's defaults.</summary>
    #pragma warning disable IDE1006 // the publisher layer's name
    public enum EAnalyticsProvider
    #pragma warning restore IDE1006
    {
        k_eAmplitude = 8,
        k_eGoogleAnalytics = 16,
        k_eAppsFlyer = 1024,
        k_eAll = 268435455,
    }

    /// <summary>Heard for every event: name, parameters, provider mask.</summary>
    public static event Action<string, Dictionary<string, object?>, int>? EventLogged;

    /// <summary>Heard for every user update: the properties and the provider mask.</summary>
    public static event Action<Dictionary<string, object?>, int>? UserUpdateLogged;

    public static string UserID { get; private set; } = "";

    public static bool SessionStarted { get; private set; }

    static TormelAnalytics()
    {
        Kerbside.Engine.EngineRuntime.Installed += _ =>
        {
            UserID = "";
            SessionStarted = false;
        };
    }

    public static void SetUserID(string userId) => UserID = userId ?? "";

    public static void StartSession() => SessionStarted = true;

    public static void Log(string eventName, Dictionary<string, object?> parameters, int providers) =>
        EventLogged?.Invoke(eventName, parameters, providers);

    public static void LogUserUpdate(Dictionary<string, object?> properties, int providers) =>
        UserUpdateLogged?.Invoke(properties, providers);
}
