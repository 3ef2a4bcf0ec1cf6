using Kerbside.Engine;

/// <summary>
/// The desktop's stand-in for the phone's local-notifications plug-in: there is no tray service every
/// desktop has, so a scheduled notification is recorded here (with its id, texts, icons and fire time)
/// and a cancelled one is taken off. A run that wants to see them reads <see cref="Scheduled"/>.
/// </summary>
public static class DesktopLocalNotifications
{
    public sealed record Notification(int Id, string Title, string Text, string Ticker, string? LargeIcon, string? SmallIcon, int Colour, int DelaySeconds, DateTime FireAtUtc);

    private static readonly RunLocal<State> g_state = new(() => new State());

    private sealed class State
    {
        public int m_nextId = 1;
        public readonly List<Notification> m_scheduled = new();
        public readonly List<string> m_received = new();
    }

    /// <summary>Notifications scheduled and not cancelled, in scheduling order.</summary>
    public static IReadOnlyList<Notification> Scheduled => g_state.Value.m_scheduled;

    /// <summary>Raised with a received notification's extra data as JSON text.</summary>
    public static event Action<string>? NotificationReceived;

    /// <summary>Schedules one notification; its id.</summary>
    public static int Schedule(string title, string text, string ticker, string? largeIcon, string? smallIcon, int colour, int delaySeconds)
    {
        State state = g_state.Value;
        int id = state.m_nextId++;
        state.m_scheduled.Add(new Notification(id, title, text, ticker, largeIcon, smallIcon, colour, delaySeconds, Time.UtcNow.AddSeconds(delaySeconds)));
        return id;
    }

    public static void Cancel(int id) => g_state.Value.m_scheduled.RemoveAll(n => n.Id == id);

    /// <summary>Delivers the received notifications waiting (a test or a launcher queues them with <see cref="Receive"/>).</summary>
    public static void CheckForNotifications()
    {
        State state = g_state.Value;
        List<string> received = state.m_received.ToList();
        state.m_received.Clear();
        foreach (string json in received) NotificationReceived?.Invoke(json);
    }

    /// <summary>Queues a received notification's extra data for the next check.</summary>
    public static void Receive(string extraDataJson) => g_state.Value.m_received.Add(extraDataJson);
}
