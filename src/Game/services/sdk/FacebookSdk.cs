using Kerbside.Engine;

/// <summary>
/// The desktop's Facebook SDK: initialise, the initialised flag, activate the app and app events,
/// recorded in process (<see cref="Recorder"/>). Initialising finishes at once on the desktop, where
/// nothing has to be fetched: the init-complete callback runs inside <see cref="Init"/>.
/// </summary>
public static class FacebookSdk
{
    private static readonly RunLocal<SdkRecorder> g_recorder = new(() => new SdkRecorder("Facebook"));
    private static readonly RunLocal<bool> g_bInitialised = new(() => false);
    private static readonly RunLocal<bool> g_bCompletesInit = new(() => true);

    public static SdkRecorder Recorder => g_recorder.Value;

    public static bool IsInitialized => g_bInitialised.Value;

    /// <summary>Whether this run's SDK ever reports itself initialised (a test can make it hang, as a phone without network would).</summary>
    public static bool CompletesInit
    {
        get => g_bCompletesInit.Value;
        set => g_bCompletesInit.Value = value;
    }

    public static void Init(Action? onInitComplete, Action<bool>? onHideUnity)
    {
        Recorder.Record(nameof(Init));
        if (!CompletesInit) return;
        g_bInitialised.Value = true;
        onInitComplete?.Invoke();
    }

    public static void ActivateApp() => Recorder.Record(nameof(ActivateApp));

    public static void LogAppEvent(string eventName, float? valueToSum = null, Dictionary<string, object?>? parameters = null) =>
        Recorder.Record(nameof(LogAppEvent), eventName, valueToSum, parameters == null ? null : new Dictionary<string, object?>(parameters));
}
