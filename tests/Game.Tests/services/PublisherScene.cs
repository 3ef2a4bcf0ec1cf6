using Kerbside.Engine;

namespace Kerbside.Game.Tests.Services;

/// <summary>
/// A headless run with the publisher's fan-out made from settings the test chooses (applied before it
/// starts, as a template would), its desktop SDK recorders and the publisher core's log lines. Hits go
/// to a loopback port where nothing answers unless the test points them elsewhere.
/// </summary>
internal sealed class PublisherScene : IDisposable
{
    /// <summary>A device id whose GUID form starts with 1 as a little-endian number: sampled at every rate above 1.</summary>
    public const string SampledDeviceId = "00000001000000000000000000000000";

    public readonly HeadlessHost Host;
    public readonly List<string> CoreLines = new();
    private readonly string m_dataFolder = Directory.CreateTempSubdirectory("kerbside-publisher-").FullName;

    public PublisherScene(Action<TormelAnalytics>? configure = null, string deviceId = SampledDeviceId, bool start = true, float frameTime = 0.05f)
    {
        Host = new HeadlessHost(new HeadlessOptions { DataFolder = m_dataFolder, FrameTime = frameTime });
        TormelCore.LogEvent += OnCoreLine;
        TormelCore.LogWarningEvent += OnCoreLine;
        TormelCore.Get();
        TormelCore.g_sDeviceId.Value = deviceId;
        var o = new SceneObject("TormelAnalytics");
        o.SetActive(false);
        Analytics = o.AddComponent<TormelAnalytics>();
        Analytics.m_bAmplitudeActive = true;
        Analytics.m_sGACollectUrl = Ports.RefusingUrl("ga/collect");
        Analytics.m_sGAPropertyID = "UA-1-1";
        Analytics.m_sGAAppName = "Kerb side";
        configure?.Invoke(Analytics);
        o.SetActive(true);
        Analytics.SetInstance();
        if (start) TormelAnalytics.StartSession();
    }

    public TormelAnalytics Analytics { get; }

    public static SdkRecorder Amplitude => AmplitudeSdk.Instance?.Recorder ?? throw new InvalidOperationException("the run has no Amplitude SDK");

    public static SdkRecorder AppsFlyer => AppsFlyerSdk.Recorder;

    /// <summary>Amplitude events of that name (its "LogEvent" calls), each with its property map or none.</summary>
    public static List<Dictionary<string, object?>?> AmplitudeEvents(string name) =>
        Amplitude.CallsOf("LogEvent").Where(c => (string?)c[0] == name).Select(c => (Dictionary<string, object?>?)c[1]).ToList();

    /// <summary>AppsFlyer events of that name (its "sendEvent" calls), each with its text map.</summary>
    public static List<Dictionary<string, string>> AppsFlyerEvents(string name) =>
        AppsFlyer.CallsOf("sendEvent").Where(c => (string?)c[0] == name).Select(c => (Dictionary<string, string>)c[1]!).ToList();

    private void OnCoreLine(string text, string[] channels, bool active) => CoreLines.Add(text);

    public void Dispose()
    {
        TormelCore.LogEvent -= OnCoreLine;
        TormelCore.LogWarningEvent -= OnCoreLine;
        Host.Dispose();
        try
        {
            Directory.Delete(m_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
