/*
 * Exercises the socket client's event contract by recording event names in a list and comparing
 * the exact sequence. One test dials a port that refuses, the other a live local backend, first
 * closing from the client's side and then stopping the server. Events are dispatched by hand
 * between frames, so each wait goes through one helper that pumps and dispatches together.
 */
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.Engine.Net;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Multiplayer;

/// <summary>The engine's socket.io client against the local backend: "open", "error" and "close" as the manager relies on them.</summary>
public sealed class SocketConnectionTests
{
    /// <summary>
    /// Dispatches before testing the condition, so an event delivered in a frame counts in that
    /// same frame.
    /// </summary>
    private static bool Until(HeadlessHost host, SocketIoConnection socket, Func<bool> condition, double seconds = 15) =>
        FramePump.Until(host, () =>
        {
            socket.DispatchEvents();
            return condition();
        }, seconds);

    [Fact]
    public void A_refused_port_raises_error_and_never_reconnects_by_itself()
    {
        using var host = new HeadlessHost();
        using var socket = new SocketIoConnection();
        var heard = new List<string>();
        foreach (var name in new[] { SocketEvents.Open, SocketEvents.Error, SocketEvents.Close })
        {
            socket.On(name, _ => heard.Add(name));
        }
        socket.Connect(Ports.RefusingUrl("socket.io/?EIO=4&transport=websocket"));

        Assert.True(Until(host, socket, () => heard.Count > 0));
        // A further second of frames leaves room for a retry or a late close to show; the exact
        // list then proves a single error.
        FramePump.For(host, 1);
        socket.DispatchEvents();
        Assert.Equal([SocketEvents.Error], heard);
        Assert.False(socket.IsConnected);
    }

    [Fact]
    public async Task A_close_asked_for_raises_nothing_and_a_server_that_goes_away_raises_close()
    {
        var server = await LocalBackend.StartAsync();
        // A player the backend made on a "createAccount" transaction, its socket's address with its id and token.
        string url = (await OtherPlayer.CreateAsync(server)).SocketUrl;
        using var host = new HeadlessHost();
        using var socket = new SocketIoConnection();
        var heard = new List<string>();
        foreach (var name in new[] { SocketEvents.Open, SocketEvents.Error, SocketEvents.Close, "authenticated" })
        {
            socket.On(name, _ => heard.Add(name));
        }
        Action<string?> removed = _ => heard.Add("removed handler");
        // Added and removed before connecting: if Off failed to match the delegate, the exact list
        // below would also hold "removed handler".
        socket.On("authenticated", removed);
        socket.Off("authenticated", removed);

        socket.Connect(url);
        Assert.True(Until(host, socket, () => heard.Contains("authenticated")));
        Assert.True(socket.IsConnected);
        socket.Close();
        FramePump.For(host, 0.5);
        socket.DispatchEvents();
        Assert.Equal([SocketEvents.Open, "authenticated"], heard);

        // Without clearing, the first connection's "authenticated" would satisfy the next wait at
        // once. The handlers stay registered across Close, so the same socket is reused.
        heard.Clear();
        socket.Connect(url);
        Assert.True(Until(host, socket, () => heard.Contains("authenticated")));
        await server.DisposeAsync();
        Assert.True(Until(host, socket, () => heard.Contains(SocketEvents.Close)));
        Assert.False(socket.IsConnected);
    }
}
