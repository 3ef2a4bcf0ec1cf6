using System.Collections.Concurrent;
using System.Text.Json;
using SocketIOClient;
using SocketIOClient.Transport;
using SocketIOClient.UriConverters;

namespace Kerbside.Engine.Net;

/// <summary>
/// <see cref="ISocketConnection"/> over the SocketIOClient package (Engine.IO 4, WebSocket only, its own
/// reconnection off). The package's socket and ping threads only queue what arrives; handlers run in
/// <see cref="DispatchEvents"/> on the main thread.
/// </summary>
/// <remarks>
/// Emit only from the main thread: the package keeps its acknowledgement table in a plain dictionary that
/// its receive thread reads, so two threads emitting with acknowledgements could corrupt it. Emits from
/// another thread throw.
/// </remarks>
public sealed class SocketIoConnection : ISocketConnection
{
    private readonly Dictionary<string, List<Action<string?>>> m_handlers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Arrival> m_arrivals = new();
    private SocketIO? m_client;

    // Bumped by every Connect and Close: what an old client still raises is dropped at dispatch.
    private int m_generation;

    // Changed only on the main thread, as "open" and "close" are dispatched, so the flag and the events agree.
    private bool m_connected;

    /// <summary>How long a connection attempt may take before it is an "error".</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public bool IsConnected => m_connected && m_client is not null;

    public void Connect(string url)
    {
        var target = SocketUrl.ToWebSocket(url);
        Close();
        int generation = ++m_generation;
        var client = new SocketIO(new Uri(target.GetLeftPart(UriPartial.Authority) + "/"), new SocketIOOptions
        {
            EIO = 4,
            Transport = TransportProtocol.WebSocket,
            Reconnection = false,
            AutoUpgrade = false,
            ConnectionTimeout = ConnectTimeout,
        })
        {
            UriConverter = new FixedUri(target),
        };
        client.OnConnected += (_, _) => m_arrivals.Enqueue(new Arrival(generation, SocketEvents.Open, null, null));
        client.OnError += (_, message) => m_arrivals.Enqueue(new Arrival(generation, SocketEvents.Error, JsonSerializer.Serialize(message ?? ""), null));
        client.OnDisconnected += (_, reason) => m_arrivals.Enqueue(new Arrival(generation, SocketEvents.Close, JsonSerializer.Serialize(reason ?? ""), null));
        client.OnAny((name, response) => m_arrivals.Enqueue(new Arrival(generation, name, response.Count > 0 ? response.GetValue(0).GetRawText() : null, null)));
        m_client = client;
        client.ConnectAsync().ContinueWith(task =>
        {
            if (task.IsFaulted || task.IsCanceled)
            {
                string reason = task.Exception?.GetBaseException().Message ?? "connection cancelled";
                m_arrivals.Enqueue(new Arrival(generation, SocketEvents.Error, JsonSerializer.Serialize(reason), null));
            }
        }, TaskScheduler.Default);
    }

    public void Close()
    {
        var client = m_client;
        m_client = null;
        m_connected = false;
        m_generation++;
        if (client is null)
        {
            return;
        }
        // The goodbye goes out on the package's threads; the frame does not wait for it.
        client.DisconnectAsync().ContinueWith(_ => client.Dispose(), TaskScheduler.Default);
    }

    public void On(string eventName, Action<string?> handler)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(handler);
        if (!m_handlers.TryGetValue(eventName, out var list))
        {
            m_handlers[eventName] = list = new List<Action<string?>>(2);
        }
        list.Add(handler);
    }

    public void Off(string eventName, Action<string?> handler)
    {
        if (m_handlers.TryGetValue(eventName, out var list))
        {
            list.Remove(handler);
        }
    }

    public void Emit(string eventName, string json) => Send(eventName, json, null);

    public void Emit(string eventName, string json, Action<IReadOnlyList<string>> ack)
    {
        ArgumentNullException.ThrowIfNull(ack);
        Send(eventName, json, ack);
    }

    private void Send(string eventName, string json, Action<IReadOnlyList<string>>? ack)
    {
        // The package's acknowledgement table is a plain dictionary its receive thread also reads.
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(json);
        if (!MainThread.IsMainThread)
        {
            throw new InvalidOperationException("SocketIoConnection: emit from the main thread only (the acknowledgement table is not thread-safe)");
        }
        var client = m_client;
        if (client is null || !m_connected)
        {
            Log.Warning($"SocketIoConnection: \"{eventName}\" dropped: not connected");
            return;
        }
        JsonElement payload;
        using (var document = JsonDocument.Parse(json))
        {
            payload = document.RootElement.Clone();
        }
        int generation = m_generation;
        Task sending = ack is null
            ? client.EmitAsync(eventName, payload)
            : client.EmitAsync(eventName, response =>
            {
                var values = new string[response.Count];
                for (var i = 0; i < values.Length; i++)
                {
                    values[i] = response.GetValue(i).GetRawText();
                }
                m_arrivals.Enqueue(new Arrival(generation, null, null, () => ack(values)));
            }, payload);
        sending.ContinueWith(task => Log.Warning($"SocketIoConnection: \"{eventName}\" not sent: {task.Exception?.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    public void DispatchEvents()
    {
        // Only what was queued before this call: a handler that reconnects must not see the new socket's events this frame.
        int count = m_arrivals.Count;
        for (var i = 0; i < count && m_arrivals.TryDequeue(out var arrival); i++)
        {
            if (arrival.Generation != m_generation)
            {
                continue;
            }
            if (arrival.Ack is not null)
            {
                arrival.Ack();
                continue;
            }
            if (arrival.Event == SocketEvents.Open)
            {
                m_connected = true;
            }
            else if (arrival.Event is SocketEvents.Close or SocketEvents.Error)
            {
                m_connected = false;
            }
            if (arrival.Event is not null && m_handlers.TryGetValue(arrival.Event, out var list) && list.Count > 0)
            {
                // A copy: handlers may add or remove handlers.
                foreach (var handler in list.ToArray())
                {
                    handler(arrival.Json);
                }
            }
        }
    }

    public void Dispose() => Close();

    private readonly record struct Arrival(int Generation, string? Event, string? Json, Action? Ack);

    /// <summary>Hands the package the address already made, so it adds nothing of its own to the query.</summary>
    private sealed class FixedUri(Uri target) : IUriConverter
    {
        public Uri GetServerUri(bool ws, Uri serverUri, int eio, string path, IEnumerable<KeyValuePair<string, string>> queryParams) => target;
    }
}
