/*
 * Drives the server over raw sockets, with messages written out as Socket.IO text, to check the
 * limits on stored objects, message rates, log lines and unsent packets. Most tests lower the
 * limits, send past them, and then compare what a second player hears with the objects, rooms and
 * log lines the server holds. Since handling is asynchronous, a clock request and its reply mark
 * the point up to which everything has been dealt with. One test skips the server and gives a
 * session a socket whose sends never finish.
 */
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Kerbside.LocalServer.Hosting;
using Kerbside.LocalServer.Sockets;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

/// <summary>What one socket or player may hold and send: bounded state, bounded rates, bounded log lines, and a reader that stops is dropped.</summary>
public sealed class SocketLimitTests
{
    /// <summary>
    /// The bounds nest: one value of 200 bytes fits an object of 400, and two full objects fit a
    /// player's 1000. A test can therefore pass one bound while staying under the next.
    /// </summary>
    private static readonly ServerLimits Small = ServerLimits.Default with
    {
        MaxKeysPerObject = 4,
        MaxValueBytes = 200,
        MaxObjectBytes = 400,
        MaxPlayerBytes = 1000,
    };

    /// <summary>Sends the messages, then waits for the sender's clock reply: everything before it has been handled and relayed.</summary>
    private static async Task SendAllAsync(BareSocket socket, params string[] messages)
    {
        foreach (var message in messages)
        {
            await socket.SendAsync(message);
        }
        // The marker goes out last on the same socket, and its reply shows that the messages
        // before it are done. Checking without it would race the server.
        await socket.SendAsync("42[\"time/send\",{\"local_time\":1}]");
        Assert.NotNull(await socket.NextAsync("42[\"time/receive\""));
    }

    /// <summary>What the socket hears up to the answer of its own clock request (which every earlier relay precedes).</summary>
    private static async Task<List<string>> HeardAsync(BareSocket socket)
    {
        await socket.SendAsync("42[\"time/send\",{\"local_time\":2}]");
        var heard = new List<string>();
        // A null from the socket ends the loop as well, so the caller then gets whatever was heard
        // until then.
        while (await socket.ReceiveAsync() is { } text && !text.StartsWith("42[\"time/receive\"", StringComparison.Ordinal))
        {
            heard.Add(text);
        }
        return heard;
    }

    /// <summary>
    /// The number after "42" is the acknowledgement id, and keys is either empty or begins with a
    /// comma. Add(1, ",\"p\":1") gives 421["vehicles",{"_c":"add","_i":0,"p":1}], which is answered
    /// by a message starting with "431".
    /// </summary>
    private static string Add(int ack, string keys) => $"42{ack}[\"vehicles\",{{\"_c\":\"add\",\"_i\":0{keys}}}]";

    [Fact]
    public async Task Objects_past_their_bounds_of_keys_and_bytes_are_refused_whole_and_the_others_hear_nothing()
    {
        await using var server = await TestServer.StartAsync(limits: Small);
        server.ExpectError("refused");
        var (alice, aliceToken, _) = await server.CreateAccountAsync();
        var (bob, bobToken, _) = await server.CreateAccountAsync();
        using var a = await BareSocket.OpenAsync(server, alice, aliceToken);
        using var b = await BareSocket.OpenAsync(server, bob, bobToken);

        await a.SendAsync(Add(1, ",\"p\":[1,2,3]"));
        var ack = await a.NextAsync("431");
        // Cutting the three characters "431" leaves a JSON array whose first element holds the id
        // the server assigned.
        var id = JsonNode.Parse(ack![3..])![0]!["_i"]!.GetValue<int>();
        var big = new string('x', 300);
        // In order: five keys against four, a value of 300 bytes against 200 in an add and then in
        // an update, and four new keys that would make five with "p". Only the last update, which
        // replaces "p", stays within the bounds.
        await SendAllAsync(a,
            Add(2, ",\"k1\":1,\"k2\":2,\"k3\":3,\"k4\":4,\"k5\":5"),
            Add(3, $",\"big\":\"{big}\""),
            $"42[\"vehicles\",{{\"_c\":\"update\",\"_i\":{id},\"big\":\"{big}\"}}]",
            $"42[\"vehicles\",{{\"_c\":\"update\",\"_i\":{id},\"k1\":1,\"k2\":2,\"k3\":3,\"k4\":4}}]",
            $"42[\"vehicles\",{{\"_c\":\"update\",\"_i\":{id},\"p\":[4,5,6]}}]");
        // Each a little under the object's bound, together past the player's.
        var half = new string('y', 140);
        // Each object holds 280 bytes of values, under 400. Three make 840 and fit beside the
        // first car; a fourth would make 1120, over the player's 1000.
        await SendAllAsync(a, Add(4, $",\"s1\":\"{half}\",\"s2\":\"{half}\""), Add(5, $",\"s1\":\"{half}\",\"s2\":\"{half}\""),
            Add(6, $",\"s1\":\"{half}\",\"s2\":\"{half}\""), Add(7, $",\"s1\":\"{half}\",\"s2\":\"{half}\""));

        var heard = await HeardAsync(b);
        Assert.Single(heard, h => h.Contains("\"p\":[1,2,3]", StringComparison.Ordinal));
        // Exactly one update reaches Bob, so a refused update is not relayed in part either.
        Assert.Equal(["42[\"vehicles/update\",{\"p\":[4,5,6],\"_i\":" + id + "}]"], heard.Where(h => h.Contains("/update", StringComparison.Ordinal)));
        Assert.Equal(1 + 3, server.Host.Sockets.World.Objects("vehicles").Count);
        Assert.Contains(server.LogLines, l => l.Contains("more than 4 keys", StringComparison.Ordinal));
        Assert.Contains(server.LogLines, l => l.Contains("over 200", StringComparison.Ordinal));
        Assert.Contains(server.LogLines, l => l.Contains("over 1000", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_object_cap_counts_a_players_objects_over_all_their_sockets_and_a_removal_frees_room()
    {
        await using var server = await TestServer.StartAsync();
        server.ExpectError("more than 32 objects");
        var (alice, token, _) = await server.CreateAccountAsync();
        using var first = await BareSocket.OpenAsync(server, alice, token);
        using var second = await BareSocket.OpenAsync(server, alice, token);

        // Add always writes an id, so -1 is put in as a mark and "42-1[" is then cut to "42[", an
        // event that asks for no acknowledgement.
        await SendAllAsync(first, Enumerable.Range(0, 20).Select(_ => Add(-1, "")).Select(m => m.Replace("42-1[", "42[", StringComparison.Ordinal)).ToArray());
        await SendAllAsync(second, Enumerable.Range(0, 20).Select(_ => "42[\"vehicles\",{\"_c\":\"add\",\"_i\":0}]").ToArray());
        // Twenty and twenty make 40 requests against a cap of 32, so eight from the second socket
        // are refused.
        Assert.Equal(ReplicationWorld.MaxObjectsPerPlayerAndRoute, server.Host.Sockets.World.Objects("vehicles").Count);

        var one = server.Host.Sockets.World.Objects("vehicles")[0].Id;
        await SendAllAsync(first, $"42[\"vehicles\",{{\"_c\":\"remove\",\"_i\":{one}}}]");
        // The removal leaves 31. Of these two adds one fits and the other is refused, so the count
        // returns to the cap, and room freed on one socket serves the other.
        await SendAllAsync(second, "42[\"vehicles\",{\"_c\":\"add\",\"_i\":0}]", "42[\"vehicles\",{\"_c\":\"add\",\"_i\":0}]");
        Assert.Equal(ReplicationWorld.MaxObjectsPerPlayerAndRoute, server.Host.Sockets.World.Objects("vehicles").Count);
    }

    [Fact]
    public async Task A_flooding_socket_is_held_to_its_rate_and_its_log_lines_to_a_few_a_minute_with_one_summary()
    {
        // At 0.001 a second one allowance takes 1000 seconds to come back, so in this test the
        // burst is all a socket gets.
        await using var server = await TestServer.StartAsync(limits: ServerLimits.Default with
        {
            ReplicationBurst = 3,
            ReplicationPerSecond = 0.001,
            ChatEventsBurst = 2,
            ChatEventsPerSecond = 0.001,
            LogLinesPerPlayerAndMinute = 3,
        });
        server.ExpectError("malformed message");
        var (alice, aliceToken, _) = await server.CreateAccountAsync();
        var (bob, bobToken, _) = await server.CreateAccountAsync();
        using var a = await BareSocket.OpenAsync(server, alice, aliceToken);
        using var b = await BareSocket.OpenAsync(server, bob, bobToken);

        await a.SendAsync(Add(1, ",\"p\":1"));
        var id = JsonNode.Parse((await a.NextAsync("431"))![3..])![0]!["_i"]!.GetValue<int>();
        // The add above used one of the three replication allowances. Of these six updates, p from
        // 2 to 7, two are therefore relayed and four dropped.
        await SendAllAsync(a, Enumerable.Range(2, 6).Select(p => $"42[\"vehicles\",{{\"_c\":\"update\",\"_i\":{id},\"p\":{p}}}]").ToArray());
        await SendAllAsync(a, "42[\"chat/join_room\",{\"room_id\":\"r1\"}]", "42[\"chat/join_room\",{\"room_id\":\"r2\"}]", "42[\"chat/join_room\",{\"room_id\":\"r3\"}]");
        await SendAllAsync(a, Enumerable.Range(0, 10).Select(_ => "4x").ToArray());

        var heard = await HeardAsync(b);
        Assert.Equal(2, heard.Count(h => h.Contains("vehicles/update", StringComparison.Ordinal)));
        // Summed over the rooms: two joins of three are let through.
        Assert.Equal(2, server.Host.Sockets.Chat.MemberCount("r1") + server.Host.Sockets.Chat.MemberCount("r2") + server.Host.Sockets.Chat.MemberCount("r3"));
        string[] lines;
        // The server may add lines while the test reads, so the list is read under its lock.
        lock (server.LogLines)
        {
            lines = server.LogLines.Where(l => l.Contains("player=" + alice, StringComparison.Ordinal) || l.Contains("player " + alice, StringComparison.Ordinal)).ToArray();
        }
        // Lines for signing in and for HTTP calls are left out of the count, which leaves the
        // three the limit allows.
        Assert.Equal(3, lines.Count(l => !l.Contains("authenticated", StringComparison.Ordinal) && !l.Contains("api/", StringComparison.Ordinal)));

        server.Clock.Advance(TimeSpan.FromMinutes(1));
        // The summary is written with the first line after the minute has passed, so one more
        // malformed message is needed to bring it out. Four updates, one join and ten malformed
        // messages make 15 refusals; less the three logged, 12 remain.
        await SendAllAsync(a, "4x");
        lock (server.LogLines)
        {
            Assert.Contains(server.LogLines, l => l.Contains($"player {alice}: 12 more log lines left out", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task A_session_whose_send_queue_fills_up_is_dropped_instead_of_losing_packets_unseen()
    {
        var session = new SocketSession(new StalledSocket(), "sid", 1, true, maxQueuedPackets: 2);
        session.StartWriter();

        // The writer can hold at most one packet in its stuck send while two wait in the queue, so
        // five are enough to overflow however the writer is scheduled.
        for (var i = 0; i < 5; i++)
        {
            session.Send("42[\"vehicles/update\",{\"_i\":1}]");
        }

        Assert.True(session.Overrun);
        Assert.True(session.Closing.IsCancellationRequested);

        // The same for the bound in bytes: 60 fits, and a second 60 makes 120 against 100.
        var bytes = new SocketSession(new StalledSocket(), "sid", 1, true, maxQueuedBytes: 100);
        bytes.StartWriter();
        bytes.Send(new string('x', 60));
        bytes.Send(new string('x', 60));
        Assert.True(bytes.Overrun);
    }

    [Fact]
    public async Task A_player_who_stops_reading_is_dropped_and_the_others_hear_their_car_removed()
    {
        // The queue is short so that Bob falls behind soon, and the rates are high so that Alice's
        // updates are not held back by her own limit.
        await using var server = await TestServer.StartAsync(limits: ServerLimits.Default with
        {
            MaxQueuedPackets = 32,
            ReplicationPerSecond = 100_000,
            ReplicationBurst = 100_000,
        });
        var (alice, aliceToken, _) = await server.CreateAccountAsync();
        var (bob, bobToken, _) = await server.CreateAccountAsync();
        var (carol, carolToken, _) = await server.CreateAccountAsync();
        using var a = await BareSocket.OpenAsync(server, alice, aliceToken);
        // A small receive buffer fills quickly, after which unsent packets pile up on the server's
        // side.
        using var b = await BareSocket.OpenAsync(server, bob, bobToken, receiveBuffer: 4096);
        using var c = await BareSocket.OpenAsync(server, carol, carolToken);
        await b.SendAsync(Add(1, ",\"p\":1"));
        var bobCar = JsonNode.Parse((await b.NextAsync("431"))![3..])![0]!["_i"]!.GetValue<int>();
        await a.SendAsync(Add(1, ",\"p\":1"));
        var aliceCar = JsonNode.Parse((await a.NextAsync("431"))![3..])![0]!["_i"]!.GetValue<int>();

        // Bob reads nothing from here on; Carol reads everything, and listens for Bob's car to go.
        var removed = $"42[\"vehicles/remove\",{{\"_i\":{bobCar}}}]";
        // In steps of four updates, each step handled, and read by Carol, before the next: a reader that keeps up stays
        // (however slowly this machine runs her), one that stopped falls behind.
        var value = new string('x', 30_000);
        string? carolHeard = null;
        // Usually left by the removal being heard; 500 steps only keep the test finite if Bob is
        // never dropped.
        for (var step = 0; step < 500 && carolHeard is null; step++)
        {
            await SendAllAsync(a, Enumerable.Range(4 * step, 4)
                .Select(p => $"42[\"vehicles\",{{\"_c\":\"update\",\"_i\":{aliceCar},\"p\":{p},\"pad\":\"{value}\"}}]").ToArray());
            // Step 2 sends p from 8 to 11, so Carol reads until 11 or until Bob's car is removed.
            carolHeard = await ReadThroughAsync(c, aliceCar, 4 * step + 3, removed);
        }

        // Still null if all steps ran without the removal, which fails here.
        Assert.Equal(removed, carolHeard);
        Assert.DoesNotContain(server.Host.Sockets.World.Objects("vehicles"), o => o.Id == bobCar);
        lock (server.LogLines)
        {
            Assert.Contains(server.LogLines, l => l.Contains($"player={bob} status=dropped: not reading", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Reads until the update of <paramref name="car"/> that sets "p" to <paramref name="last"/> (null: read through it)
    /// or a message equal to <paramref name="listenedFor"/> (returned); fails if the socket closes first.
    /// </summary>
    private static async Task<string?> ReadThroughAsync(BareSocket socket, int car, int last, string listenedFor)
    {
        while (true)
        {
            var text = await socket.ReceiveAsync(seconds: 30);
            Assert.NotNull(text);
            if (text == listenedFor)
            {
                return text;
            }
            // The prefix is tested first so that only updates are parsed. Dropping "42" leaves an
            // array with the event name at 0 and its fields at 1.
            if (text.StartsWith("42[\"vehicles/update\"", StringComparison.Ordinal)
                && JsonNode.Parse(text[2..])![1] is JsonObject update && update["_i"]?.GetValue<int>() == car
                && update["p"]?.GetValue<int>() == last)
            {
                return null;
            }
        }
    }

    /// <summary>A peer that never takes what is sent to it.</summary>
    private sealed class StalledSocket : WebSocket
    {
        public override WebSocketCloseStatus? CloseStatus => null;
        public override string? CloseStatusDescription => null;
        /// <summary>
        /// Stays open whatever happens, so the session cannot learn from the state that its peer
        /// has stalled.
        /// </summary>
        public override WebSocketState State => WebSocketState.Open;
        public override string? SubProtocol => null;
        public override void Abort() { }
        public override Task CloseAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) => Task.CompletedTask;
        public override Task CloseOutputAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) => Task.CompletedTask;
        public override void Dispose() { }
        /// <summary>
        /// Pending until cancelled; the continuation then turns the cancelled wait into an ordinary
        /// close message, so the reader sees an end and no exception.
        /// </summary>
        public override Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken) =>
            Task.Delay(Timeout.Infinite, cancellationToken).ContinueWith(_ => new WebSocketReceiveResult(0, WebSocketMessageType.Close, true), TaskScheduler.Default);
        /// <summary>
        /// Completes only by cancellation, which keeps the session's writer stuck on its first
        /// packet while the queue behind it fills.
        /// </summary>
        public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken) =>
            Task.Delay(Timeout.Infinite, cancellationToken);
    }
}
