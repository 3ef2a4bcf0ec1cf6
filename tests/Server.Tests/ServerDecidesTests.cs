using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

/// <summary>
/// What the server decides whatever a client claims: whose car and player an announcement is, which results pay,
/// when a session ends, and what a quick-chat line may say.
/// </summary>
public sealed class ServerDecidesTests
{
    private const int RaceMeet = 20;
    private const double Lobby = 20;

    private static JsonObject Body(int playerId, string token, JsonObject fields) => TestServer.WithClientFields(fields, playerId, token);

    private static async Task<(int Id, string Token, SocketPeer Peer)> Connected(TestServer server, string? name = null)
    {
        var (id, token, _) = await server.CreateAccountAsync();
        if (name is not null)
        {
            var named = await server.PostAsync("setPlayerName", Body(id, token, new JsonObject { ["player_name"] = name }));
            Assert.Equal("SUCCESS", named.Record("setPlayerName")["status"]!.GetValue<string>());
        }
        var peer = await SocketPeer.ConnectAsync(server, id, token);
        await peer.NextAsync("authenticated");
        return (id, token, peer);
    }

    private static async Task<Reply[]> ConcurrentWins(TestServer server, int playerId, string token, int count) =>
        await Task.WhenAll(Enumerable.Range(0, count).Select(_ =>
            server.PostAsync("completeDragRace", Body(playerId, token, new JsonObject { ["won"] = true }))));

    [Fact]
    public async Task Drag_race_wins_pay_only_for_a_race_the_server_issued_and_only_once()
    {
        await using var server = await TestServer.StartAsync();
        server.ExpectError("refused drag race");
        var (id, token, _) = await server.CreateAccountAsync();
        Task<Reply> Start() => server.PostAsync("startDragRace", Body(id, token, new JsonObject()));

        // Twenty wins at once with no race run: nothing is paid and the ladder stays where it was.
        var before = server.Host.Admin.Resources(id).ToDictionary();
        Reply[] unraced = await ConcurrentWins(server, id, token, 20);
        Assert.All(unraced, r => Assert.Equal(HttpStatusCode.BadRequest, r.Status));
        Assert.Equal(before, server.Host.Admin.Resources(id).ToDictionary());

        // One race issued: twenty wins at once pay it once, the first level's 1000.
        Assert.Equal(0, (await Start()).Record("startDragRace")["ladder_level"]!.GetValue<int>());
        Reply[] raced = await ConcurrentWins(server, id, token, 20);
        Assert.Single(raced, r => r.Status == HttpStatusCode.OK);
        Assert.Equal(before["cash"] + 1000, server.Host.Admin.Resources(id)["cash"]);

        // The next race is issued no sooner than the 402 m of the quickest ladder route can be driven (4.7 s).
        server.Clock.Advance(TimeSpan.FromSeconds(4));
        Assert.Equal(HttpStatusCode.BadRequest, (await Start()).Status);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, (await Start()).Record("startDragRace")["ladder_level"]!.GetValue<int>());

        // A lost race is reported too: it takes the race without paying, and a win after it finds none.
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("completeDragRace", Body(id, token, new JsonObject { ["won"] = false }))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await ConcurrentWins(server, id, token, 1))[0].Status);
        Assert.Equal(before["cash"] + 1000, server.Host.Admin.Resources(id)["cash"]);

        // Past the ladder's top the last level can still be raced: issued and reported, it pays nothing.
        server.Host.Admin.SetLadderLevel(id, 99);
        server.Clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(99, (await Start()).Record("startDragRace")["ladder_level"]!.GetValue<int>());
        var top = await server.PostAsync("completeDragRace", Body(id, token, new JsonObject { ["won"] = true }));
        Assert.Equal(HttpStatusCode.OK, top.Status);
        Assert.Empty(top.Record("completeDragRace")["rewards"]!.AsObject());
    }

    [Theory]
    [InlineData(5)]      // one past the five star levels
    [InlineData(999)]
    public async Task An_activity_level_past_the_activitys_star_table_is_refused_and_pays_nothing(int level)
    {
        await using var server = await TestServer.StartAsync();
        server.ExpectError("refused activity level");
        var (id, token, _) = await server.CreateAccountAsync();
        var reply = await server.PostAsync("completeActivityLevel", Body(id, token, new JsonObject
        {
            ["activity_type"] = "time_trial", ["activity_id"] = 10, ["start_level"] = -1, ["level"] = level, ["rewards"] = new JsonObject(),
        }));
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(2500, server.Host.Admin.Resources(id)["cash"]);
    }

    [Theory]
    [InlineData(0.07, false)]
    [InlineData(15.0, false)]   // the route's gates lie 1,309 m apart: 15.2 s at the fastest car's top speed
    [InlineData(16.0, true)]
    public async Task A_race_meet_finish_sooner_than_its_route_can_be_driven_is_refused(double after, bool counted)
    {
        await using var server = await TestServer.StartAsync();
        if (!counted)
        {
            server.ExpectError("under the route's least");
            server.ExpectError("no finished race of meet");
        }
        var (id, token, peer) = await Connected(server);
        await using var _ = peer;
        int netId = (await peer.EmitWithAckAsync("players", new { _c = "add", _i = 0, pid = id })).GetProperty("_i").GetInt32();
        var joined = await peer.EmitWithAckAsync("race", new { _i = netId, meet_id = RaceMeet, space_id = 0, _c = "join" });
        Assert.True(joined.GetProperty("race_id").GetInt32() > 0);
        server.Clock.Advance(TimeSpan.FromSeconds(Lobby + after));
        await peer.EmitAsync("race", new { _i = netId, race_time = after, _c = "finish" });
        await Task.Delay(200);
        Assert.Equal(counted ? [id] : [], server.Host.Sockets.World.Races.Races(RaceMeet).Single().FinishOrder);
        var paid = await server.PostAsync("completeRaceMeet", Body(id, token, new JsonObject
        {
            ["activity_id"] = RaceMeet, ["is_new"] = true, ["position"] = 0, ["num_finished"] = 1, ["cash_reward"] = 2000,
        }));
        Assert.Equal(counted ? HttpStatusCode.OK : HttpStatusCode.BadRequest, paid.Status);
    }

    [Fact]
    public async Task Each_kind_of_refusal_is_logged_once_per_player_and_minute_with_the_count_of_the_ones_between()
    {
        await using var server = await TestServer.StartAsync();
        foreach (var kind in new[] { "refused drag race", "refused activity level", "refused race finish", "refused race meet payout" })
        {
            server.ExpectError(kind);
        }
        var alice = await Connected(server);
        var (bob, bobToken, _) = await server.CreateAccountAsync();
        await using var _ = alice.Peer;
        string[] Lines(string kind, int player) => [.. Snapshot(server).Where(l => l.Contains($"refused {kind} of player {player}:", StringComparison.Ordinal))];

        // Twenty unraced wins at once, and five more of another player's: one line each.
        await ConcurrentWins(server, alice.Id, alice.Token, 20);
        await ConcurrentWins(server, bob, bobToken, 5);
        Assert.Single(Lines("drag race", alice.Id));
        Assert.Single(Lines("drag race", bob));

        // Another kind of refusal of the same player in the same minute has a line of its own, once.
        for (int i = 0; i < 3; i++)
        {
            await server.PostAsync("completeActivityLevel", Body(alice.Id, alice.Token, new JsonObject
            {
                ["activity_type"] = "time_trial", ["activity_id"] = 10, ["start_level"] = -1, ["level"] = 999, ["rewards"] = new JsonObject(),
            }));
        }
        Assert.Single(Lines("activity level", alice.Id));

        // A race meet's finishes sent as the race starts, and payouts claimed for them: one line of each.
        int netId = (await alice.Peer.EmitWithAckAsync("players", new { _c = "add", _i = 0, pid = alice.Id })).GetProperty("_i").GetInt32();
        await alice.Peer.EmitWithAckAsync("race", new { _i = netId, meet_id = RaceMeet, space_id = 0, _c = "join" });
        server.Clock.Advance(TimeSpan.FromSeconds(Lobby + 0.07));
        for (int i = 0; i < 10; i++)
        {
            await alice.Peer.EmitAsync("race", new { _i = netId, race_time = 0.07, _c = "finish" });
            await server.PostAsync("completeRaceMeet", Body(alice.Id, alice.Token, new JsonObject
            {
                ["activity_id"] = RaceMeet, ["is_new"] = true, ["position"] = 0, ["num_finished"] = 1, ["cash_reward"] = 2000,
            }));
        }
        for (int i = 0; i < 100 && Lines("race finish", alice.Id).Length == 0; i++)
        {
            await Task.Delay(10);
        }
        Assert.Single(Lines("race finish", alice.Id));
        Assert.Single(Lines("race meet payout", alice.Id));

        // A minute on, the next refusal is written again, with the count of those left out.
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        await ConcurrentWins(server, alice.Id, alice.Token, 1);
        string[] wins = Lines("drag race", alice.Id);
        Assert.Equal(2, wins.Length);
        Assert.EndsWith("(19 more refused in the minute before)", wins[1], StringComparison.Ordinal);
    }

    private static string[] Snapshot(TestServer server)
    {
        lock (server.LogLines)
        {
            return [.. server.LogLines];
        }
    }

    [Fact]
    public async Task Miles_driven_rise_no_faster_than_the_fastest_car_drives_between_uploads()
    {
        await using var server = await TestServer.StartAsync();
        server.ExpectError("refused miles driven");
        var (id, token, _) = await server.CreateAccountAsync();
        async Task<int> Upload(int miles)
        {
            var reply = await server.PostAsync("bulkUpdatePassTaskProgress", Body(id, token, new JsonObject
            {
                ["list_id"] = "season", ["progress"] = new JsonObject { ["season_drive_50"] = miles },
            }));
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            var season = await server.PostAsync("updateSeasonTasks", Body(id, token, new JsonObject()));
            return season.Record("setSeason")["season"]!["tasks"]!["season_drive_50"]!["progress"]!.GetValue<int>();
        }

        Assert.Equal(1, await Upload(1));
        // A billion miles a minute later: the fastest car (192.5 mph) covers 3 of them, and a mile of slack.
        server.Clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(1 + 3 + 1, await Upload(1_000_000_000));
        // Driven honestly, an hour on: every mile counts, up to the target.
        server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(40, await Upload(40));
    }

    [Theory]
    [InlineData("ban")]
    [InlineData("new login")]
    public async Task A_ban_or_a_new_login_closes_the_players_sockets_within_a_second_and_ends_their_token(string ending)
    {
        await using var server = await TestServer.StartAsync();
        var (id, token, secretKey) = await server.CreateAccountAsync();
        var peer = await SocketPeer.ConnectAsync(server, id, token);
        await using var _ = peer;
        await peer.NextAsync("authenticated");
        await peer.EmitWithAckAsync("players", new { _c = "add", _i = 0, pid = id });
        Assert.Equal(1, server.Host.Sockets.World.SessionCount);

        if (ending == "ban")
        {
            server.Host.Admin.SetBanned(id, true, "Caught speeding");
        }
        else
        {
            var login = await server.PostAsync("login", TestServer.LoginBody(secretKey, api: 2));
            Assert.Equal("SUCCESS", login.Record("login")["status"]!.GetValue<string>());
        }
        await peer.NextAsync("disconnected", seconds: 1);
        // The player's objects leave the world with the socket, for everyone else.
        for (int i = 0; i < 100 && server.Host.Sockets.World.Objects("players").Count > 0; i++)
        {
            await Task.Delay(10);
        }
        Assert.Empty(server.Host.Sockets.World.Objects("players"));

        // The old token answers 401 over HTTP, and opens no socket.
        var stale = await server.PostAsync("completeDragRace", Body(id, token, new JsonObject { ["won"] = false }));
        Assert.Equal(HttpStatusCode.Unauthorized, stale.Status);
        await using var again = await SocketPeer.ConnectAsync(server, id, token, expectConnected: false);
        Assert.True(await again.SilentAsync("authenticated", 1));
    }

    [Fact]
    public async Task An_announcement_names_its_sender_as_owner_and_player_and_a_car_the_sender_does_not_own_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        server.ExpectError("refused car announcement");
        server.ExpectError("refused owner claim");
        var alice = await Connected(server, "Alice");
        var mallory = await Connected(server);
        await using var a = alice.Peer;
        await using var m = mallory.Peer;
        int aliceCar = server.Host.Admin.Vehicles(alice.Id)[0]!["vehicle_id"]!.GetValue<int>();
        int malloryCar = server.Host.Admin.Vehicles(mallory.Id)[0]!["vehicle_id"]!.GetValue<int>();

        // Mallory announces Alice's car by its ids: no object, no acknowledgement, nobody hears of it.
        var claim = new { _c = "add", _i = 0, vehicle_id = aliceCar, def_id = "hatch_d", owner_id = alice.Id };
        var acked = new TaskCompletionSource();
        await m.Client.EmitAsync("vehicles", _ => acked.TrySetResult(), claim);
        Assert.True(await a.SilentAsync("vehicles/add"));
        Assert.False(acked.Task.IsCompleted);
        Assert.Empty(server.Host.Sockets.World.Objects("vehicles"));

        // Her own car with Alice's id as owner: the server's stamp says Mallory's.
        await m.EmitWithAckAsync("vehicles", new { _c = "add", _i = 0, vehicle_id = malloryCar, def_id = "hatch_d", owner_id = alice.Id });
        var added = await a.NextAsync("vehicles/add");
        Assert.Equal((mallory.Id, mallory.Id), (added!.Value.GetProperty("owner_id").GetInt32(), added.Value.GetProperty("net_owner_id").GetInt32()));

        // An update cannot move the car onto Alice's id either.
        int netId = added.Value.GetProperty("_i").GetInt32();
        await m.EmitAsync("vehicles", new { _c = "update", _i = netId, vehicle_id = aliceCar, p = new[] { 1, 2, 3 } });
        var moved = await a.NextAsync("vehicles/update");
        Assert.False(moved!.Value.TryGetProperty("vehicle_id", out JsonElement _));

        // A player announced as Alice, with her name, is Mallory with the name the server holds for her (none).
        await m.EmitWithAckAsync("players", new { _c = "add", _i = 0, pid = alice.Id, name = "Alice" });
        var player = await a.NextAsync("players/add");
        Assert.Equal(mallory.Id, player!.Value.GetProperty("pid").GetInt32());
        Assert.Equal("", player.Value.GetProperty("name").GetString());
        Assert.False(player.Value.TryGetProperty("net_owner_name", out JsonElement _));
    }

    [Fact]
    public async Task Quick_chat_follows_the_chat_rules_and_both_are_cleaned_of_invisible_and_piled_up_characters()
    {
        await using var server = await TestServer.StartAsync();
        server.ExpectError("refused quick chat");
        var alice = await Connected(server, "Alice");
        var bob = await Connected(server, "Bob");
        await using var a = alice.Peer;
        await using var b = bob.Peer;
        int netId = (await a.EmitWithAckAsync("players", new { _c = "add", _i = 0, pid = alice.Id, quick_chat = "" })).GetProperty("_i").GetInt32();
        await b.NextAsync("players/add");

        // Long, with overrides, zero-width characters and a tower of combining marks: cut and cleaned.
        string dirty = "Hi\u202E\u200Bthere e" + new string('\u0301', 40) + new string('x', 5028);
        await a.EmitAsync("players", new { _c = "update", _i = netId, quick_chat = dirty, quick_chat_index = 1 });
        string shown = (await b.NextAsync("players/update"))!.Value.GetProperty("quick_chat").GetString()!;
        Assert.StartsWith("Hithere e\u0301\u0301\u0301x", shown, StringComparison.Ordinal);
        Assert.Equal(1024, shown.Length);

        // Chat-locked: the line and its index go nowhere; the rest of the update still does.
        server.Host.Admin.SetChatLock(alice.Id, server.Clock.UnixSeconds + 60);
        await a.EmitAsync("players", new { _c = "update", _i = netId, quick_chat = "Race?", quick_chat_index = 2, outfit = "o" });
        var locked = (await b.NextAsync("players/update"))!.Value;
        Assert.False(locked.TryGetProperty("quick_chat", out JsonElement _));
        Assert.False(locked.TryGetProperty("quick_chat_index", out JsonElement _));

        // Posting too fast: past the burst, lines are dropped until the allowance refills.
        server.Host.Admin.SetChatLock(alice.Id, 0);
        int relayed = 0;
        for (int i = 0; i < 10; i++)
        {
            await a.EmitAsync("players", new { _c = "update", _i = netId, quick_chat = "Hi " + i, quick_chat_index = i % 10, outfit = "o" + i });
            relayed += (await b.NextAsync("players/update"))!.Value.TryGetProperty("quick_chat", out JsonElement _) ? 1 : 0;
        }
        Assert.InRange(relayed, 1, 5);

        // A chat line is cleaned the same way.
        await using var room = await SocketPeer.ConnectAsync(server, bob.Id, bob.Token);
        await a.EmitAsync("chat/join_room", new { room_id = "world:1", player_id = alice.Id, authtoken = alice.Token });
        await a.NextAsync("chat/joined_room");
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        await a.EmitAsync("chat/msg", new { room_id = "world:1", player_id = alice.Id, message = "gg\u2066\u200D wp", ts = 0, n = 0 });
        Assert.Equal("gg wp", (await a.NextAsync("chat/msg"))!.Value.GetProperty("message").GetString());
    }
}
