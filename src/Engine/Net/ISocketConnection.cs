namespace Kerbside.Engine.Net;

/// <summary>
/// One socket.io connection as frame code sees it: connect to a URL, close, handlers per event, emits with
/// or without an acknowledgement. Nothing reaches a handler except from <see cref="DispatchEvents"/>, which
/// the owner calls once a frame on the main thread. It never reconnects by itself.
/// </summary>
public interface ISocketConnection : IDisposable
{
    /// <summary>True between "open" and the drop or <see cref="Close"/>.</summary>
    bool IsConnected { get; }

    /// <summary>Connects to the URL (its query is sent as written). The outcome arrives as "open" or "error".</summary>
    void Connect(string url);

    /// <summary>Closes the connection. A close asked for here raises no "close"; anything still queued from it is dropped.</summary>
    void Close();

    /// <summary>Adds a handler for the event. It receives the JSON text of the event's first value, or null when there is none.</summary>
    void On(string eventName, Action<string?> handler);

    /// <summary>Removes that handler (the same delegate); nothing when it is not registered.</summary>
    void Off(string eventName, Action<string?> handler);

    /// <summary>Sends the event with one JSON value (the text must be JSON). Main thread only.</summary>
    void Emit(string eventName, string json);

    /// <summary>Sends the event and calls <paramref name="ack"/> with the JSON text of each acknowledged value. Main thread only.</summary>
    void Emit(string eventName, string json, Action<IReadOnlyList<string>> ack);

    /// <summary>Runs the handlers of everything that arrived since the last call. Main thread only.</summary>
    void DispatchEvents();
}
