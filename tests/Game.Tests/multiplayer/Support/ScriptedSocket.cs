/*
 * Stands in for the network behind ISocketConnection. Raise queues an event and DispatchEvents
 * later hands it to the handlers registered through On, so the test decides what arrives and in
 * which dispatch. Connect only records the URL: the connected flag turns true when an open event
 * is dispatched, and false on a dispatched close or error or at once on Close. Emits are kept with
 * their JSON parsed, for the test to look up and acknowledge.
 */
using Kerbside.Engine.Net;
using MiniJSON;

namespace Kerbside.Game.Tests.Multiplayer.Support;

/// <summary>
/// A socket client the test drives: it records connects and emits, and delivers the events the test raises at
/// the next dispatch, the way the real client hands over what its threads received.
/// </summary>
internal sealed class ScriptedSocket : ISocketConnection
{
    private readonly Dictionary<string, List<Action<string?>>> m_handlers = new();
    private readonly Queue<(string Event, string? Json)> m_pending = new();

    public sealed record Emitted(string Event, Dictionary<string, object?> Data, Action<IReadOnlyList<string>>? Ack)
    {
        /// <summary>
        /// Reads as empty when the payload has no "_c" key.
        /// </summary>
        public string Command => Data.TryGetValue("_c", out var c) ? (string)c! : "";

        /// <summary>Acknowledges the emit with one JSON value.</summary>
        public void Acknowledge(string json) => Ack!([json]);
    }

    public List<string> Connects { get; } = new();

    public List<Emitted> Emits { get; } = new();

    public int Closes { get; private set; }

    public bool IsConnected { get; private set; }

    public void Connect(string url)
    {
        Connects.Add(url);
        // Drops events still queued, so an open event must be raised after Connect or it is lost.
        m_pending.Clear();
    }

    public void Close()
    {
        IsConnected = false;
        Closes++;
        m_pending.Clear();
    }

    public void On(string eventName, Action<string?> handler)
    {
        if (!m_handlers.TryGetValue(eventName, out var list)) m_handlers[eventName] = list = new();
        list.Add(handler);
    }

    public void Off(string eventName, Action<string?> handler)
    {
        if (m_handlers.TryGetValue(eventName, out var list)) list.Remove(handler);
    }

    public bool Handles(string eventName) => m_handlers.TryGetValue(eventName, out var list) && list.Count > 0;

    public void Emit(string eventName, string json) => Emits.Add(new Emitted(eventName, (Dictionary<string, object?>)Json.Deserialize(json)!, null));

    public void Emit(string eventName, string json, Action<IReadOnlyList<string>> ack) =>
        Emits.Add(new Emitted(eventName, (Dictionary<string, object?>)Json.Deserialize(json)!, ack));

    /// <summary>Queues an event for the next dispatch.</summary>
    public void Raise(string eventName, string? json = null) => m_pending.Enqueue((eventName, json));

    public IEnumerable<Emitted> On(string eventName) => Emits.Where(e => e.Event == eventName);

    public void DispatchEvents()
    {
        // The count is fixed first, so an event raised by a handler waits for the next dispatch.
        // The second loop condition covers a handler that calls Connect or Close, which empties
        // the queue.
        int count = m_pending.Count;
        for (var i = 0; i < count && m_pending.Count > 0; i++)
        {
            var (name, json) = m_pending.Dequeue();
            if (name == SocketEvents.Open) IsConnected = true;
            if (name is SocketEvents.Close or SocketEvents.Error) IsConnected = false;
            if (m_handlers.TryGetValue(name, out var list))
            {
                // Walks a copy, because a handler may call On or Off for this event.
                foreach (var handler in list.ToArray()) handler(json);
            }
        }
    }

    public void Dispose()
    {
    }
}
