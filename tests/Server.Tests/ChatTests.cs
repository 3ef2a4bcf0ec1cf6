/*
 * Tests chat over sockets and over HTTP against a running server, along with the owner names shown
 * on replicated objects. Helpers create named accounts and bring a socket into a room, waiting for
 * the server's answer at each stage. The tests then send messages from one player and check what
 * others receive, what is stored and what the history returns. The server's clock moves only when
 * a test advances it, which makes time stamps, rate limits and locks predictable.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

/// <summary>Chat rooms on the socket server and the HTTP fall-back's two transactions.</summary>
public sealed class ChatTests
{
    /// <summary>
    /// The name is set by a second request after the account exists, and its success is asserted
    /// here because later checks compare names.
    /// </summary>
    private static async Task<(int Id, string Token)> NamedPlayer(TestServer server, string name)
    {
        var (id, token, _) = await server.CreateAccountAsync();
        var reply = await server.PostAsync("setPlayerName", TestServer.WithClientFields(new JsonObject { ["player_name"] = name }, id, token));
        Assert.Equal("SUCCESS", reply.Record("setPlayerName")["status"]!.GetValue<string>());
        return (id, token);
    }

    /// <summary>
    /// The order matters: the join is sent only after the socket is authenticated, and the peer is
    /// returned only after the server confirms the room. A caller can therefore post at once
    /// without racing its own membership.
    /// </summary>
    private static async Task<SocketPeer> Joined(TestServer server, (int Id, string Token) player, string room)
    {
        var peer = await SocketPeer.ConnectAsync(server, player.Id, player.Token);
        await peer.NextAsync("authenticated");
        await peer.EmitAsync("chat/join_room", new { room_id = room, player_id = player.Id, authtoken = player.Token });
        var joined = await peer.NextAsync("chat/joined_room");
        Assert.Equal(room, joined!.Value.GetProperty("room_id").GetString());
        return peer;
    }

    /// <summary>
    /// Throws when no event arrived or the member is missing, so a lost message fails the test here
    /// instead of passing on a null.
    /// </summary>
    private static string Text(JsonElement? e, string key) => e!.Value.GetProperty(key).GetString()!;

    private static int Int(JsonElement? e, string key) => e!.Value.GetProperty(key).GetInt32();

    [Fact]
    public async Task A_line_reaches_its_room_only_stamped_with_the_sender_the_server_knows()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await NamedPlayer(server, "Alice");
        var bob = await NamedPlayer(server, "Bob");
        var carol = await NamedPlayer(server, "Carol");
        // The two room names share a prefix on purpose: if rooms were matched by prefix, lines for
        // world:1 would also reach world:12.
        await using var a = await Joined(server, alice, "world:1");
        await using var b = await Joined(server, bob, "world:1");
        await using var c = await Joined(server, carol, "world:12");
        // Stores avatar 3, so that the 5 claimed in the message below can be told apart from the
        // server's own value.
        var avatar = await server.PostAsync("setPlayerAvatar", TestServer.WithClientFields(new JsonObject { ["avatar"] = 3 }, alice.Id, alice.Token));
        Assert.Equal(HttpStatusCode.OK, avatar.Status);

        // Alice claims to be Bob, at level 99, with a time of her own: the server's word stands.
        await a.EmitAsync("chat/msg", new { room_id = "world:1", player_id = bob.Id, name = "Bob", level = 99, avatar = 5, ts = 1.0, n = 0, message = "  <b>hi</b> all  " });
        var heard = await b.NextAsync("chat/msg");
        Assert.Equal(alice.Id, Int(heard, "player_id"));
        Assert.Equal("Alice", Text(heard, "name"));
        // A new account is at level 1, against the 99 claimed in the message.
        Assert.Equal(1, Int(heard, "level"));
        Assert.Equal(3, Int(heard, "avatar"));
        Assert.Equal("msg", Text(heard, "type"));
        Assert.Equal("world:1", Text(heard, "room_id"));
        // The spaces at the ends are trimmed, but the markup comes through as it was sent.
        Assert.Equal("<b>hi</b> all", Text(heard, "message"));
        // Compared to three decimal places. The sender's own 1.0 would be far outside that.
        Assert.Equal(server.Clock.UnixSeconds, heard!.Value.GetProperty("ts").GetDouble(), 3);

        // The sender hears its own line back with its sequence number: the echo the client matches.
        var echo = await a.NextAsync("chat/msg");
        Assert.Equal(0, Int(echo, "n"));
        // Carol sits in world:12, so her silence shows that the line stayed in its room.
        Assert.True(await c.SilentAsync("chat/msg"));

        // Joining later gives the room's history; another room's stays apart.
        await using var late = await SocketPeer.ConnectAsync(server, carol.Id, carol.Token);
        await late.NextAsync("authenticated");
        await late.EmitAsync("chat/join_room", new { room_id = "world:1" });
        // Carol's second connection joins after the line was sent, so she can only get it from the
        // stored history.
        var history = (await late.NextAsync("chat/joined_room"))!.Value.GetProperty("messages");
        Assert.Equal("Alice", Assert.Single(history.EnumerateArray()).GetProperty("name").GetString());
        Assert.Equal(0, server.Host.Admin.ChatLineCount("world:12"));

        // After leaving, the room's lines no longer come.
        await b.EmitAsync("chat/leave_room", new { room_id = "world:1", player_id = bob.Id });
        // Nothing confirms the leave, and the next line is sent on another socket. Without the
        // pause it could be handled first, and Bob would still hear it.
        await Task.Delay(100);
        await a.EmitAsync("chat/msg", new { room_id = "world:1", n = 1, message = "bye" });
        // Alice's echo shows that the line has gone out, so Bob's silence below is not merely a
        // matter of asking too early.
        await a.NextAsync("chat/msg");
        Assert.True(await b.SilentAsync("chat/msg"));
    }

    [Fact]
    public async Task Lines_are_capped_rate_limited_refused_while_locked_and_only_the_newest_are_kept()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await NamedPlayer(server, "Alice");
        await using var a = await Joined(server, alice, "world:city");
        // The test calls the chat service directly, so no socket timing is involved. Post returns
        // the line it made, or null when it refuses one.
        var chat = server.Host.Sockets.Chat;

        var line = chat.Post(alice.Id, "world:city", new string('x', 3000) + "\u0007", 0);
        Assert.Equal(1024, line!["message"]!.GetValue<string>().Length);
        // A line of nothing but white space is refused, and it uses up none of the burst:
        // otherwise the last of the four posts below would fail.
        Assert.Null(chat.Post(alice.Id, "world:city", " \t ", 1));

        // The first line took one of the burst of five; the rest go, the next is refused until a second passes.
        for (var i = 0; i < 4; i++)
        {
            Assert.NotNull(chat.Post(alice.Id, "world:city", "line " + i, i + 2));
        }
        Assert.Null(chat.Post(alice.Id, "world:city", "too fast", 9));
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.NotNull(chat.Post(alice.Id, "world:city", "again", 10));

        // The lock is set to end 60 seconds from now on the server's clock.
        server.Host.Admin.SetChatLock(alice.Id, server.Clock.UnixSeconds + 60);
        // Five seconds refill the rate allowance while the lock still has 55 to run, so the
        // refusal below comes from the lock and not from the rate limit.
        server.Clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Null(chat.Post(alice.Id, "world:city", "locked", 11));
        // An end time of 0 lies in the past, which lifts the lock.
        server.Host.Admin.SetChatLock(alice.Id, 0);

        for (var i = 0; i < 210; i++)
        {
            // One second per line keeps the loop within the rate limit.
            server.Clock.Advance(TimeSpan.FromSeconds(1));
            Assert.NotNull(chat.Post(alice.Id, "world:city", "n" + i, 100 + i));
        }
        // Six lines were accepted before the loop (1 + 4 + 1) and 210 in it, 216 in all. Keeping
        // 200 drops 16: those six and n0 to n9.
        Assert.Equal(200, server.Host.Admin.ChatLineCount("world:city"));
        var newest = chat.History("world:city", 0);
        // History runs from oldest to newest, so the first entry is the oldest line that survived.
        Assert.Equal("n10", newest[0]!["message"]!.GetValue<string>());
        Assert.Equal("n209", newest[^1]!["message"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("{\"room_id\":\"bad room!\",\"message\":\"x\"}", "room id")]
    [InlineData("{\"room_id\":\"world:1\",\"message\":7}", "\"message\" must be text")]
    [InlineData("[1,2]", "room id")]
    [InlineData("{\"room_id\":\"world:2\",\"message\":\"not joined\"}", "not joined")]
    public async Task Malformed_chat_messages_are_logged_and_change_nothing(string json, string reason)
    {
        await using var server = await TestServer.StartAsync();
        var alice = await NamedPlayer(server, "Alice");
        await using var a = await Joined(server, alice, "world:1");
        // Registered before the message goes out, so that it is in place when the server handles
        // it.
        server.ExpectError(reason);

        // Sending the parsed JSON as it stands lets a case be a list or carry a number as its
        // message, with no typed object in between.
        await a.EmitAsync("chat/msg", JsonDocument.Parse(json).RootElement);

        // An accepted line would come back to its sender, so silence means it was refused. The
        // wait also gives the server time to act before the counts are read.
        Assert.True(await a.SilentAsync("chat/msg"));
        Assert.Equal(0, server.Host.Admin.ChatLineCount("world:1"));
        Assert.Equal(0, server.Host.Admin.ChatLineCount("world:2"));
    }

    [Fact]
    public async Task The_fall_back_posts_as_the_caller_to_socket_members_and_polls_the_lines_since_a_time()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await NamedPlayer(server, "Alice");
        var bob = await NamedPlayer(server, "Bob");
        await using var b = await Joined(server, bob, "world:city");

        // Alice has no socket here; only Bob has joined. The data names Bob as the sender, but the
        // line must go out under the account that made the request.
        var emit = await server.PostAsync("emitChatMessage", TestServer.WithClientFields(new JsonObject
        {
            ["route"] = "chat/msg",
            ["data"] = new JsonObject { ["room_id"] = "world:city", ["player_id"] = bob.Id, ["name"] = "Bob", ["message"] = "over http", ["ts"] = 5, ["n"] = 3 },
        }, alice.Id, alice.Token));
        Assert.True(emit.Record("emitChatMessage")["posted"]!.GetValue<bool>());
        var heard = await b.NextAsync("chat/msg");
        Assert.Equal(alice.Id, Int(heard, "player_id"));
        Assert.Equal("Alice", Text(heard, "name"));
        Assert.Equal(3, Int(heard, "n"));
        // The server's stamp on the first line is the base for the poll times below.
        double first = heard!.Value.GetProperty("ts").GetDouble();

        // Ten seconds between the two lines leaves room for a poll time that falls clearly between
        // them.
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        Assert.NotNull(server.Host.Sockets.Chat.Post(bob.Id, "world:city", "later", 0));

        // Asks for two rooms at once. Nothing is ever posted to global_test, and it must still
        // come back as an empty list rather than be left out. The interval must be returned as
        // sent.
        async Task<JsonArray> Poll(double since)
        {
            var reply = await server.PostAsync("pollChatHistory", TestServer.WithClientFields(new JsonObject
            {
                ["rooms"] = new JsonObject { ["world:city"] = since, ["global_test"] = 0 },
                ["last_time"] = 0,
                ["poll_interval"] = 30,
            }, alice.Id, alice.Token));
            var record = reply.Record("pollChatHistory");
            Assert.Equal(30, record["poll_interval"]!.GetValue<int>());
            Assert.Empty(record["history"]!["global_test"]!.AsArray());
            return record["history"]!["world:city"]!.AsArray();
        }

        Assert.Equal(["over http", "later"], (await Poll(0)).Select(l => l!["message"]!.GetValue<string>()));
        // From a second before the time the client names: a line in the same second is never missed.
        Assert.Equal(["over http", "later"], (await Poll(Math.Round(first))).Select(l => l!["message"]!.GetValue<string>()));
        // Even with the one-second margin the search starts at first + 4, after the first line and
        // before the second at first + 10.
        Assert.Equal(["later"], (await Poll(first + 5)).Select(l => l!["message"]!.GetValue<string>()));

        // The room and message are acceptable, which leaves the route as the reason for the
        // refusal.
        var wrongRoute = await server.PostAsync("emitChatMessage", TestServer.WithClientFields(new JsonObject
        {
            ["route"] = "vehicles",
            ["data"] = new JsonObject { ["room_id"] = "world:city", ["message"] = "x" },
        }, alice.Id, alice.Token));
        Assert.Equal(HttpStatusCode.BadRequest, wrongRoute.Status);
        var badRoom = await server.PostAsync("pollChatHistory", TestServer.WithClientFields(new JsonObject
        {
            ["rooms"] = new JsonObject { ["no spaces"] = 0 },
        }, alice.Id, alice.Token));
        Assert.Equal(HttpStatusCode.BadRequest, badRoom.Status);
    }

    [Fact]
    public async Task Replicated_objects_carry_the_name_the_server_holds_for_their_owner()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await NamedPlayer(server, "Alice");
        var bob = await NamedPlayer(server, "Bob");
        await using var a = await SocketPeer.ConnectAsync(server, alice.Id, alice.Token);
        await using var b = await SocketPeer.ConnectAsync(server, bob.Id, bob.Token);
        // Both sockets must be authenticated before anything is added, or Bob could miss the
        // event.
        await a.NextAsync("authenticated");
        await b.NextAsync("authenticated");

        // A forged name is dropped: the server's own stands beside the owner's id.
        int netId = Int(await a.EmitWithAckAsync("players", new { _c = "add", _i = 0, name = "Bob", net_owner_name = "Bob" }), "_i");
        var added = await b.NextAsync("players/add");
        Assert.Equal("Alice", Text(added, "net_owner_name"));

        await a.EmitAsync("players", new { _c = "update", _i = netId, net_owner_name = "Mallory" });
        // The update itself must still reach Bob, only without the forged member. IsType fails if
        // nothing arrived and otherwise unwraps the nullable value.
        Assert.False(Assert.IsType<JsonElement>(await b.NextAsync("players/update")).TryGetProperty("net_owner_name", out _));

        // A rename shows once the owner's next update carries its name.
        var renamed = await server.PostAsync("setPlayerName", TestServer.WithClientFields(new JsonObject { ["player_name"] = "Alicia" }, alice.Id, alice.Token));
        Assert.Equal("SUCCESS", renamed.Record("setPlayerName")["status"]!.GetValue<string>());
        await a.EmitAsync("players", new { _c = "update", _i = netId, name = "Alicia" });
        Assert.Equal("Alicia", Text(await b.NextAsync("players/update"), "net_owner_name"));

        // Connecting returns the objects the server holds, so this checks the stored name and not
        // just the update that was passed on. The objects are keyed by their id as text.
        await b.EmitAsync("players", new { _c = "connect", server_id = 0 });
        var world = await b.NextAsync("players/connect");
        var held = world!.Value.GetProperty("net_objects").GetProperty(netId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("Alicia", held.GetProperty("net_owner_name").GetString());
    }
}
