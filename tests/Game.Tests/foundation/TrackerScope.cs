using KV;

namespace Kerbside.Game.Tests.Foundation;

/// <summary>A registered BI tracker whose events the test can read.</summary>
internal sealed class TrackerScope : IDisposable
{
    public readonly AnalyticsTracker Tracker = new();
    public readonly List<(string Name, Dictionary<string, object?> Parameters)> Events = new();

    public TrackerScope()
    {
        Tracker.Register();
        AnalyticsTracker.EventLogged += OnEvent;
    }

    public IEnumerable<string> AssertMessages => Events.Where(e => e.Name == "assert").Select(e => (string)e.Parameters["message"]!);

    private void OnEvent(string name, Dictionary<string, object?> parameters) =>
        Events.Add((name, new Dictionary<string, object?>(parameters)));

    public void Dispose()
    {
        AnalyticsTracker.EventLogged -= OnEvent;
        Tracker.Unregister();
    }
}
