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
        Tracker = new SceneObject("BI").AddComponent<AnalyticsTracker>();
        AnalyticsTracker.EventLogged += OnEvent;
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
