using System.Diagnostics;
using Kerbside.Engine;
using Kerbside.TestSupport;
using Kerbside.Game.Tests.Backend.Support;
using KV;
using MiniJSON;

namespace Kerbside.Game.Tests.Services;

/// <summary>
/// A headless run with the backend's settings, clock and transaction controller, a BI tracker with
/// its worker and sender thread, and a collector on a loopback listener. Until the tracker is pointed
/// at the collector the records wait in the sender's queue, where a test can read them.
/// </summary>
internal sealed class BIScene : IDisposable
{
    public const string DevToken = "bi-test-dev-token";
    public const string AppToken = "bi-test-app-token";

    public readonly FakeHttpServer Collector;
    public readonly BackendScene Backend;
    public readonly AnalyticsTracker Tracker;

    private readonly List<string> m_errors = new();

    public BIScene(Func<FakeRequest, FakeResponse>? answer = null, string? dataFolder = null, bool connect = true, bool serverTracker = false, string appToken = AppToken)
    {
        Log.MessageLogged += OnLogged;
        Collector = new FakeHttpServer(answer ?? (_ => FakeResponse.Json("")));
        ServerConfig config = BackendScene.Config("http://127.0.0.1:" + Ports.RefusingTcp + "/") with
        {
            BiDevToken = DevToken,
            BiAppToken = appToken,
            BiUseSsl = false,
        };
        Backend = new BackendScene(config, dataFolder: dataFolder, withController: serverTracker);
        Backend.Server?.SetConnectionTestsEnabled(false);
        var bi = new SceneObject("BI");
        Tracker = serverTracker ? bi.AddComponent<ServerAnalyticsTracker>() : bi.AddComponent<AnalyticsTracker>();
        if (connect) Connect();
    }

    public HeadlessHost Host => Backend.Host;

    /// <summary>The collector's host and path as the tweaks table would give it (no scheme).</summary>
    public string CollectorHost => "127.0.0.1:" + Collector.Port + "/collector";

    public BIService Service => Tracker.Worker?.Service ?? throw new InvalidOperationException("the tracker has no worker");

    public void Connect() => Tracker.SetBiServerURL(CollectorHost);

    /// <summary>The records the collector received, in arrival order.</summary>
    public List<Dictionary<string, object?>> Received => Collector.Requests.Select(r => Parse(r.BodyText)).ToList();

    /// <summary>The records waiting in the sender's queue, oldest first.</summary>
    public List<Dictionary<string, object?>> Queued => Service.SnapshotQueue().Select(Parse).ToList();

    public static Dictionary<string, object?> Parse(string json) =>
        Json.Deserialize(json) as Dictionary<string, object?> ?? throw new InvalidOperationException("not a JSON object: " + json);

    public bool Pump(Func<bool> condition, double wallSeconds = 20) => Backend.Pump(condition, wallSeconds);

    /// <summary>Steps frames for this much wall-clock time, so the sender thread and the network run.</summary>
    public void PumpWall(double seconds)
    {
        var watch = Stopwatch.StartNew();
        Backend.Pump(() => watch.Elapsed.TotalSeconds >= seconds, seconds + 5);
    }

    /// <summary>Takes the logged errors that contain the text off the list the scene checks at its end; how many there were.</summary>
    public int ExpectErrors(string text)
    {
        lock (m_errors) return m_errors.RemoveAll(e => e.Contains(text, StringComparison.Ordinal));
    }

    private void OnLogged(LogEntry entry)
    {
        if (entry.Kind is LogKind.Error or LogKind.Assertion or LogKind.Exception)
        {
            lock (m_errors) m_errors.Add(entry.Kind + ": " + entry.Message);
        }
    }

    public void Dispose()
    {
        Backend.Dispose();
        Collector.Dispose();
        Log.MessageLogged -= OnLogged;
        // Nothing in the BI pipeline reports a failure by logging an error during these runs.
        if (m_errors.Count > 0) throw new InvalidOperationException("errors logged: " + string.Join(" | ", m_errors));
    }
}
