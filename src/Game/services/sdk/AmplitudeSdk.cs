using Kerbside.Engine;

/// <summary>
/// The desktop's Amplitude SDK: the calls the publisher's fan-out makes, recorded in process (see
/// <see cref="Recorder"/>) instead of sent to the service. Property maps are copied at the call, as
/// the SDK serialises them then. One shared instance per run; a run can be told to have none, as a
/// phone without the SDK would.
/// </summary>
public sealed class AmplitudeSdk
{
    private static readonly RunLocal<bool> g_bAvailable = new(() => true);
    private static readonly RunLocal<AmplitudeSdk> g_instance = new(() => new AmplitudeSdk());

    private AmplitudeSdk()
    {
    }

    /// <summary>The SDK's shared instance, or none while the run has no SDK.</summary>
    public static AmplitudeSdk? Instance => g_bAvailable.Value ? g_instance.Value : null;

    /// <summary>Whether this run has the SDK at all.</summary>
    public static bool Available
    {
        get => g_bAvailable.Value;
        set => g_bAvailable.Value = value;
    }

    public SdkRecorder Recorder { get; } = new("Amplitude");

    public bool Logging { get; private set; }

    public string ApiKey { get; private set; } = "";

    public string? UserId { get; private set; }

    public bool InSession { get; private set; }

    public void SetLogging(bool logging)
    {
        Logging = logging;
        Recorder.Record(nameof(SetLogging), logging);
    }

    // The key is a secret of the publisher's account: the recorder keeps it but never writes it into a call.
    public void Init(string apiKey)
    {
        ApiKey = apiKey ?? "";
        Recorder.Record(nameof(Init), ApiKey.Length > 0 ? "(key set)" : "(no key)");
    }

    public void StartSession()
    {
        InSession = true;
        Recorder.Record(nameof(StartSession));
    }

    public void EndSession()
    {
        InSession = false;
        Recorder.Record(nameof(EndSession));
    }

    public void LogEvent(string eventName) => Recorder.Record(nameof(LogEvent), eventName, null);

    public void LogEvent(string eventName, IDictionary<string, object?> properties) =>
        Recorder.Record(nameof(LogEvent), eventName, new Dictionary<string, object?>(properties));

    public void SetUserId(string userId)
    {
        UserId = userId;
        Recorder.Record(nameof(SetUserId), userId);
    }

    public void SetUserProperties(IDictionary<string, object?> properties) =>
        Recorder.Record(nameof(SetUserProperties), new Dictionary<string, object?>(properties));

    public void LogRevenue(double amount) => Recorder.Record(nameof(LogRevenue), amount);
}
