/*
 * Drives a running server end to end through its socket endpoint and checks sign-in, the relay of
 * world objects between players, the clock reply and the handling of bad input. Each test starts
 * its own TestServer; the socket tests create accounts over HTTP and connect with the returned id
 * and token. Most of them talk through SocketPeer, whose NextAsync discards the events it passes
 * over, so the awaits have to follow the order in which the server sends. The malformed-input test
 * writes raw text to a ClientWebSocket instead. Disposing the server fails the test if it logged
 * an error not declared with ExpectError.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

/// <summary>The socket server, driven by a standard socket.io client and, for bad input, by a bare WebSocket.</summary>
public sealed class SocketServerTests
{
    /// <summary>
    /// Throws when the event carried no argument, or when the property is missing or no 32-bit
    /// integer, so a misshapen reply fails the test at this point.
    /// </summary>
    private static int Int(JsonElement? e, string key) => e!.Value.GetProperty(key).GetInt32();

    [Fact]
    public async Task A_session_of_the_player_is_authenticated_and_a_wrong_token_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();

        // The inner block disposes this client before the forged one connects, so the refusal
        // cannot be put down to a second open client of the same player.
        await using (var peer = await SocketPeer.ConnectAsync(server, playerId, token))
        {
            Assert.Equal(playerId, Int(await peer.NextAsync("authenticated"), "player_id"));
        }

        // The handshake is due to fail, so ConnectAsync is told not to wait for it; the refusal is
        // read as the "error" event that SocketPeer queues from the client's OnError.
        await using var forged = await SocketPeer.ConnectAsync(server, playerId, token + "x", expectConnected: false);
        var error = await forged.NextAsync("error");
        Assert.Contains("not authenticated", error!.Value.GetString(), StringComparison.Ordinal);
        Assert.False(forged.Client.Connected);
    }

    [Fact]
    public async Task Discovery_names_the_socket_server_beside_the_game_server()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();

        // WithClientFields adds the player's id and token only when it is given both, so this
        // request is signed in, while the one at the end, without them, must get a 401.
        var reply = await server.PostAsync("findSocketServerLogic", TestServer.WithClientFields(new JsonObject(), playerId, token));
        var record = reply.Record("findSocketServerLogic");

        Assert.Equal(["/socket.io/?EIO=4&transport=websocket"], record["urls"]!.AsArray().Select(u => u!.GetValue<string>()));
        Assert.Equal("city", record["server_data"]!["room_id"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("findSocketServerLogic", TestServer.WithClientFields(new JsonObject()))).Status);
    }

    [Fact]
    public async Task Long_polling_and_other_protocol_versions_are_refused_with_a_reason()
    {
        await using var server = await TestServer.StartAsync();

        // Neither GET asks for a WebSocket upgrade. The first pairs EIO=4 with polling and the
        // second EIO=3 with websocket, so each query differs in one value from the one the socket
        // tests connect with.
        using var polling = await server.Http.GetAsync("socket.io/?EIO=4&transport=polling");
        using var old = await server.Http.GetAsync("socket.io/?EIO=3&transport=websocket");

        Assert.Equal(HttpStatusCode.BadRequest, polling.StatusCode);
        Assert.Contains("Transport unknown", await polling.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.BadRequest, old.StatusCode);
    }

    [Fact]
    public async Task Objects_added_by_one_player_reach_the_other_with_the_owner_set_by_the_server()
    {
        await using var server = await TestServer.StartAsync();
        var (alice, aliceToken, _) = await server.CreateAccountAsync();
        var (bob, bobToken, _) = await server.CreateAccountAsync();
        await using var a = await SocketPeer.ConnectAsync(server, alice, aliceToken);
        await using var b = await SocketPeer.ConnectAsync(server, bob, bobToken);
        // Both sign-ins are awaited before anything is emitted, so Bob is already in the session
        // when Alice's objects are relayed.
        await a.NextAsync("authenticated");
        await b.NextAsync("authenticated");

        // Bob connects with server_id 0 and is given a positive id, kept for his second connect
        // below. The empty net_objects shows that whatever the world holds later comes from this
        // test.
        await b.EmitAsync("vehicles", new { _c = "connect", server_id = 0 });
        var world = await b.NextAsync("vehicles/connect");
        int serverId = Int(world, "server_id");
        Assert.True(serverId > 0);
        Assert.Empty(world!.Value.GetProperty("net_objects").EnumerateObject());

        // A forged owner is ignored: the connection says who owns the object.
        var ack = await a.EmitWithAckAsync("vehicles", new { _c = "add", _i = 0, net_owner_id = bob, p = new[] { 10, 0, 20 } });
        // The add went out with _i 0; the ack returns the id the server gave the object, and the
        // later messages about it use that id.
        int netId = Int(ack, "_i");
        var added = await b.NextAsync("vehicles/add");
        Assert.Equal(netId, Int(added, "_i"));
        Assert.Equal(alice, Int(added, "net_owner_id"));
        Assert.Equal(20, added!.Value.GetProperty("p")[2].GetInt32());

        await a.EmitAsync("vehicles", new { _c = "update", _i = netId, p = new[] { 11, 0, 20 } });
        var update = await b.NextAsync("vehicles/update");
        Assert.Equal(netId, Int(update, "_i"));
        Assert.Equal(11, update!.Value.GetProperty("p")[0].GetInt32());

        // Bob may not move Alice's car: logged, not relayed.
        server.ExpectError("update of object");
        // Silence is checked for half a second only, so the refusal is also checked in the stored
        // state: the connect below must still find 11 in p[0], not 99.
        await b.EmitAsync("vehicles", new { _c = "update", _i = netId, p = new[] { 99, 0, 0 } });
        Assert.True(await a.SilentAsync("vehicles/update"));

        // A late joiner gets the world's state, with the latest update merged in.
        await b.EmitAsync("vehicles", new { _c = "connect", server_id = serverId });
        var again = await b.NextAsync("vehicles/connect");
        // net_objects is keyed by the object's id written as a decimal string, hence the
        // culture-invariant formatting.
        var held = again!.Value.GetProperty("net_objects").GetProperty(netId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // 11 comes from Alice's accepted update; her add had sent 10.
        Assert.Equal(11, held.GetProperty("p")[0].GetInt32());
        Assert.Equal(alice, held.GetProperty("net_owner_id").GetInt32());

        await a.EmitAsync("vehicles", new { _c = "remove", _i = netId });
        Assert.Equal(netId, Int(await b.NextAsync("vehicles/remove"), "_i"));
        // The host runs in the test's process, so its world can be read directly. Bob's remove
        // event comes first, as the sign that the server has handled the message.
        Assert.Empty(server.Host.Sockets.World.Objects("vehicles"));
    }

    [Fact]
    public async Task A_player_who_drops_takes_their_objects_out_of_the_world()
    {
        await using var server = await TestServer.StartAsync();
        var (alice, aliceToken, _) = await server.CreateAccountAsync();
        var (bob, bobToken, _) = await server.CreateAccountAsync();
        await using var b = await SocketPeer.ConnectAsync(server, bob, bobToken);
        await b.NextAsync("authenticated");
        int netId;
        // Alice's client lives only inside this block, and its disposal is the drop under test.
        // The id is declared outside because it is compared after she has gone.
        await using (var a = await SocketPeer.ConnectAsync(server, alice, aliceToken))
        {
            await a.NextAsync("authenticated");
            netId = Int(await a.EmitWithAckAsync("players", new { _c = "add", _i = 0, p = new[] { 1, 2, 3 } }), "_i");
            // Waiting for the add before the block ends makes sure that Bob knew the object before
            // Alice leaves.
            await b.NextAsync("players/add");
        }

        // Alice never sends a remove, so this event can only be the server's own response to her
        // disconnect.
        Assert.Equal(netId, Int(await b.NextAsync("players/remove"), "_i"));
    }

    [Fact]
    public async Task Unknown_objects_are_answered_and_the_clock_replies_with_the_senders_time()
    {
        await using var server = await TestServer.StartAsync();
        var (alice, token, _) = await server.CreateAccountAsync();
        await using var a = await SocketPeer.ConnectAsync(server, alice, token);
        await a.NextAsync("authenticated");

        // Nothing was added, so id 77 is unknown to the server. An update of it is answered with
        // unknown_object and an unknownObject message with remove, both to the sender and with the
        // same id.
        await a.EmitAsync("vehicles", new { _c = "update", _i = 77, p = new[] { 1, 2, 3 } });
        Assert.Equal(77, Int(await a.NextAsync("vehicles/unknown_object"), "_i"));
        await a.EmitAsync("vehicles", new { _c = "unknownObject", _i = 77 });
        Assert.Equal(77, Int(await a.NextAsync("vehicles/remove"), "_i"));

        await a.EmitAsync("time/send", new { local_time = 1234.5 });
        var time = await a.NextAsync("time/receive");
        Assert.Equal(1234.5, time!.Value.GetProperty("local_time").GetDouble());
        // The manual clock stands still unless a test advances it, so the server's time is known
        // exactly. The last argument is a number of decimal places, not a tolerance in seconds.
        Assert.Equal(server.Clock.UnixSeconds, time.Value.GetProperty("server_time").GetDouble(), 2);
    }

    [Fact]
    public async Task Malformed_and_oversized_messages_are_logged_and_skipped_and_the_session_goes_on()
    {
        await using var server = await TestServer.StartAsync();
        var (alice, token, _) = await server.CreateAccountAsync();
        using var socket = new ClientWebSocket();
        var url = new Uri($"ws://127.0.0.1:{server.Host.Port}/socket.io/?EIO=4&transport=websocket&player_id={alice}&authtoken={Uri.EscapeDataString(token)}");
        await socket.ConnectAsync(url, CancellationToken.None);
        // The handshake has a fixed order: the server's open packet "0{", the client's "40", the
        // answer with the sid, then the authenticated event. All of it is read here, so that later
        // reads meet only replies and pings.
        Assert.StartsWith("0{", await ReceiveAsync(socket), StringComparison.Ordinal);
        await SendAsync(socket, "40");
        Assert.StartsWith("40{\"sid\"", await ReceiveAsync(socket), StringComparison.Ordinal);
        Assert.Contains("authenticated", await ReceiveAsync(socket), StringComparison.Ordinal);

        // Declared texts are matched as substrings, so these three have to cover whatever errors
        // the messages below make the server log.
        server.ExpectError("malformed message");
        server.ExpectError("bad \"vehicles\" message");
        server.ExpectError("over 65536");
        foreach (var bad in new[]
                 {
                     "42{not json", "42{\"an\":\"object\"}", "42[17]", "9", "4x",
                     "42[\"vehicles\",[1,2]]", "42[\"vehicles\",{\"_c\":\"update\",\"_i\":\"seven\"}]", "42[\"time/send\",{}]",
                     "42[\"vehicles\",{\"_c\":\"fly\"}]",
                     "42[\"time/send\",{\"local_time\":1,\"local_time\":2}]", "42[\"time/send\",{\"local_time\":1,\"x\":\"\\ud800\"}]",
                     "42[\"vehicles\",{\"_c\":\"add\",\"_i\":0,\"p\":1,\"\\u0070\":2}]",
                     "42[\"time/send\",{\"local_time\":1,\"pad\":\"" + new string('x', 70 * 1024) + "\"}]",
                 })
        {
            await SendAsync(socket, bad);
        }
        // A valid message on the same connection: its answer shows that the session survived, and,
        // being the first text other than a ping, that no bad message drew a reply.
        await SendAsync(socket, "42[\"time/send\",{\"local_time\":5.25}]");

        string reply;
        // "2" is the protocol's ping, which may arrive at any moment between replies, so it is
        // passed over.
        do
        {
            reply = await ReceiveAsync(socket);
        }
        while (reply == "2");
        Assert.StartsWith("42[\"time/receive\",{\"local_time\":5.25", reply, StringComparison.Ordinal);
    }

    /// <summary>
    /// The true flag ends the message, so each string, the oversized one included, goes out as one
    /// whole message.
    /// </summary>
    private static Task SendAsync(ClientWebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    private static async Task<string> ReceiveAsync(ClientWebSocket socket)
    {
        // One receive of up to 65536 bytes. When nothing comes within ten seconds the token
        // cancels it, so a silent server fails the test instead of hanging it.
        var buffer = new byte[64 * 1024];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var result = await socket.ReceiveAsync(buffer, timeout.Token);
        return Encoding.UTF8.GetString(buffer, 0, result.Count);
    }
}
