/*
 * Wraps a socket.io client so that a test can await server events one by one. The client's
 * callbacks pass events, errors and disconnects to Add, which queues each and releases the
 * semaphore once; NextAsync takes a permit, then dequeues. ConnectAsync hooks up the callbacks
 * before connecting, so early events are kept. Reading uses events up: one skipped while waiting
 * for another name cannot be read later.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Kerbside.Server.Tests.Support;

/// <summary>
/// A standard socket.io client (the SocketIOClient package, with its own URL building) connected to the test
/// server as one player; every event it hears is kept, in order, for <see cref="NextAsync"/>.
/// </summary>
public sealed class SocketPeer : IAsyncDisposable
{
    private readonly ConcurrentQueue<(string Name, JsonElement? Data)> _events = new();
    private readonly SemaphoreSlim _arrived = new(0);

    private SocketPeer(SocketIO client)
    {
        Client = client;
        // Only the first argument is kept; an event without arguments is queued with null data.
        client.OnAny((name, response) => Add(name, response.Count > 0 ? response.GetValue(0) : null));
        // Errors and disconnects are queued under names of their own, so tests await them just
        // like server events.
        client.OnError += (_, message) => Add("error", JsonSerializer.SerializeToElement(message));
        client.OnDisconnected += (_, reason) => Add("disconnected", JsonSerializer.SerializeToElement(reason));
    }

    public SocketIO Client { get; }

    public static async Task<SocketPeer> ConnectAsync(TestServer server, int playerId, string authToken, bool expectConnected = true)
    {
        // Reconnection is off so that a refused or dropped connection stays down and the test sees
        // a single outcome.
        var client = new SocketIO(server.Host.BaseUri, new SocketIOOptions
        {
            EIO = 4,
            Transport = TransportProtocol.WebSocket,
            AutoUpgrade = false,
            Reconnection = false,
            ConnectionTimeout = TimeSpan.FromSeconds(5),
            Query = [new("player_id", playerId.ToString(System.Globalization.CultureInfo.InvariantCulture)), new("authtoken", Uri.EscapeDataString(authToken))],
        });
        var peer = new SocketPeer(client);
        var connecting = client.ConnectAsync();
        if (expectConnected)
        {
            await connecting.WaitAsync(TimeSpan.FromSeconds(10));
        }
        else
        {
            // Reading the exception marks it as observed, so the expected failure does not surface
            // later as an unobserved task exception.
            _ = connecting.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
        }
        return peer;
    }

    private void Add(string name, JsonElement? data)
    {
        // The clone no longer depends on the JSON document it came from. Queueing comes before the
        // release, so a reader holding a permit finds an item.
        _events.Enqueue((name, data?.Clone()));
        _arrived.Release();
    }

    /// <summary>The next event of that name; events of other names before it are skipped.</summary>
    public async Task<JsonElement?> NextAsync(string name, double seconds = 10)
    {
        // Fixed once for the whole search: with 10 s given and another event after 4 s, the next
        // wait lasts at most 6 s.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !await _arrived.WaitAsync(left))
            {
                throw new TimeoutException($"no \"{name}\" within {seconds} s; heard: {string.Join(", ", _events.Select(e => e.Name))}");
            }
            if (_events.TryDequeue(out var item) && item.Name == name)
            {
                return item.Data;
            }
        }
    }

    /// <summary>True when no event of that name arrives within the time (other events are skipped).</summary>
    public async Task<bool> SilentAsync(string name, double seconds = 0.5)
    {
        // The timeout is the proof, so a successful check takes the full time.
        try
        {
            await NextAsync(name, seconds);
            return false;
        }
        catch (TimeoutException)
        {
            return true;
        }
    }

    public Task EmitAsync(string name, object data) => Client.EmitAsync(name, data);

    public async Task<JsonElement> EmitWithAckAsync(string name, object data)
    {
        // The awaiting test continues asynchronously rather than inside the client's callback; a
        // missing ack ends in a TimeoutException after ten seconds.
        var ack = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        await Client.EmitAsync(name, response => ack.TrySetResult(response.GetValue(0).Clone()), data);
        return await ack.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    public async ValueTask DisposeAsync()
    {
        // A peer may already be refused or dropped, so these failures of the disconnect are
        // ignored and the client is still disposed.
        try
        {
            await Client.DisconnectAsync().WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException or System.Net.WebSockets.WebSocketException)
        {
        }
        Client.Dispose();
    }
}
