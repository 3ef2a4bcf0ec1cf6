using Kerbside.Engine;
using KV;

namespace Kerbside.Game.Tests.Foundation;

/// <summary>A BI tracker in the current engine runtime, whose events the test can read.</summary>
internal sealed class TrackerScope : IDisposable
{
    public readonly AnalyticsTracker Tracker;
    public readonly List<(string Name, Dictionary<string, object?> Parameters)> Events = new();

    public TrackerScope()
    {
        // The tracker takes its place once the server settings exist.
        if (ServerSettings.Instance == null) new SceneObject("ServerSettings").AddComponent<ServerSettings>();
        Tracker = new SceneObject("BI").AddComponent<AnalyticsTracker>();
        AnalyticsTracker.EventLogged += OnEvent;
    }

    /// <summary>
    /// Brings the analytics facade up: it starts once the server controller knows a player id, and
    /// events logged before then arrive on the frame after it has started.
    /// </summary>
    public static void StartAnalytics(HeadlessHost host, int playerId = 1)
    {
        ServerController server = ServerController.Instance ?? new SceneObject("Server").AddComponent<ServerController>();
        server.SetConnectionTestsEnabled(false);
        if (server.GetPlayerId() < 0) server.SetAuthToken("{\"player_id\": " + playerId + "}", null);
        Analytics.Create();
        if (!host.StepUntil(() => Analytics.m_initialised, 10)) throw new InvalidOperationException("the analytics facade did not start");
        host.Step(2);
    }

    public IEnumerable<string> AssertMessages => Events.Where(e => e.Name == "assert").Select(e => (string)e.Parameters["message"]!);

    private void OnEvent(string name, Dictionary<string, object?> parameters) =>
        Events.Add((name, new Dictionary<string, object?>(parameters)));

    public void Dispose()
    {
        AnalyticsTracker.EventLogged -= OnEvent;
        if (Tracker.IsAlive())
        {
            SceneObject.Destroy(Tracker.SceneObject);
        }
    }
}
