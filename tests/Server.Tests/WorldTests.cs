/*
 * Checks the activities of the game world: time trials, drag races and race meets, and the rewards
 * they pay. Each test starts its own server with new accounts, which hold 2500 cash, and expected
 * balances are built on that figure. Results are posted with claims that differ from what the
 * server should pay, so a matching balance shows that the server used its own tables and records.
 * Time trials and drag races need only HTTP requests, whereas a race meet is first driven over
 * sockets and then claimed over HTTP.
 */
using System.Net;
using System.Text.Json.Nodes;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

/// <summary>The world's activities: pushed on login, results priced from the server's own tables.</summary>
public sealed class WorldTests
{
    // The packaged "activities" stars: cash 250/500/750/1000/1500, xp 20/30/40/60/80, tokens 0/5/5/10/15.
    private const int Trial = 10;
    private const int Trap = 30;

    private static JsonObject Body(int playerId, string token, JsonObject fields) => TestServer.WithClientFields(fields, playerId, token);

    /// <summary>
    /// Levels count stars from 0, with -1 for none: going from -1 to 2 wins three stars, going from
    /// 2 to 3 wins one. The default stated cash is far above any real reward, so a server that
    /// believed it would fail the balance checks.
    /// </summary>
    private static JsonObject Level(string type, int id, int start, int level, int statedCash = 999999) => new()
    {
        ["activity_type"] = type,
        ["activity_id"] = id,
        ["start_level"] = start,
        ["level"] = level,
        ["rewards"] = new JsonObject { ["cash"] = statedCash },
    };

    [Fact]
    public async Task A_login_pushes_every_activity_list_with_the_players_levels_and_ladder()
    {
        await using var server = await TestServer.StartAsync();
        var created = await server.PostAsync("createAccount", TestServer.CreateAccountBody());
        JsonObject world = created.Record("SetWorldActivities");
        Assert.Equal(2, world["meet"]!.AsArray().Count);
        Assert.Equal(3, world["time_trial"]!.AsArray().Count);
        Assert.Equal(2, world["race"]!.AsArray().Count);
        Assert.Equal(3, world["speed_trap"]!.AsArray().Count);
        // A new player has no star in any trial, which is level -1; level 0 would already mean the
        // first star.
        Assert.All(world["time_trial"]!.AsArray(), t => Assert.Equal(-1, t!["level"]!.GetValue<int>()));
        Assert.Equal(0, world["ladder"]!.GetValue<int>());
        Assert.NotNull(world["race"]![0]!["data"]!["parking"]);
    }

    [Fact]
    public async Task A_time_trial_pays_the_servers_sum_of_the_newly_won_stars_whatever_the_client_states()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();

        var first = await server.PostAsync("completeActivityLevel", Body(playerId, token, Level("time_trial", Trial, -1, 2)));
        Assert.Equal(HttpStatusCode.OK, first.Status);
        // The starting 2500 plus the stars at levels 0, 1 and 2. The same three give 20 + 30 + 40
        // = 90 xp and 0 + 5 + 5 = 10 tokens.
        Assert.Equal(2500 + 250 + 500 + 750, server.Host.Admin.Resources(playerId)["cash"]);
        Assert.Equal(90, server.Host.Admin.Resources(playerId)["xp"]);
        Assert.Equal(10, server.Host.Admin.Resources(playerId)["season_tokens"]);
        // The reply names the reward really paid, 250 + 500 + 750, and not the 999999 the client
        // stated.
        Assert.Equal(1500, first.Record("completeActivityLevel")["rewards"]!["cash"]!.GetValue<long>());
        var trial = first.Record("SetWorldActivities")["time_trial"]!.AsArray().Single(t => t!["id"]!.GetValue<int>() == Trial)!;
        Assert.Equal(2, trial["level"]!.GetValue<int>());
        Assert.Equal(1, first.Record("setPlayerStats")["time_trials"]!.GetValue<long>());
        // Level 2 is the third star, so the star count is one more than the level.
        Assert.Equal(3, first.Record("setPlayerStats")["time_trial_stars"]!.GetValue<long>());

        // The start level must equal the level now held. Only the star at level 3 is new, so 1000
        // is added to the 1500 already paid.
        var better = await server.PostAsync("completeActivityLevel", Body(playerId, token, Level("time_trial", Trial, 2, 3)));
        Assert.Equal(HttpStatusCode.OK, better.Status);
        Assert.Equal(2500 + 1500 + 1000, server.Host.Admin.Resources(playerId)["cash"]);
        // A better result in the same trial does not count as another trial.
        Assert.Equal(1, better.Record("setPlayerStats")["time_trials"]!.GetValue<long>());
    }

    [Theory]
    [InlineData("time_trial", Trial, 0, 2)]   // start level other than the one held
    [InlineData("time_trial", 99, -1, 1)]       // no such activity
    [InlineData("race", 20, -1, 1)]             // a race has no stars
    [InlineData("speed_trap", Trial, -1, 1)]  // a time trial's id as a speed trap
    [InlineData("time_trial", Trial, -1, -1)] // no improvement
    public async Task A_result_the_server_cannot_accept_writes_nothing(string type, int id, int start, int level)
    {
        await using var server = await TestServer.StartAsync();
        server.ExpectError("refused activity level");
        var (playerId, token, _) = await server.CreateAccountAsync();
        // ToDictionary makes a copy, so the baseline cannot change along with the account. It
        // holds every resource, which also covers xp and tokens.
        var before = server.Host.Admin.Resources(playerId).ToDictionary();
        var reply = await server.PostAsync("completeActivityLevel", Body(playerId, token, Level(type, id, start, level)));
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(before, server.Host.Admin.Resources(playerId).ToDictionary());
    }

    [Fact]
    public async Task A_won_drag_race_pays_the_ladder_level_and_climbs_a_lost_one_changes_nothing()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();
        // Gives each result its own started race, with the server's clock moved on by 30 seconds
        // before the start.
        async Task Race()
        {
            server.Clock.Advance(TimeSpan.FromSeconds(30));
            Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("startDragRace", Body(playerId, token, new JsonObject()))).Status);
        }
        await Race();
        var lost = await server.PostAsync("completeDragRace", Body(playerId, token, new JsonObject { ["won"] = false }));
        Assert.Equal(0, lost.Record("SetWorldActivities")["ladder"]!.GetValue<int>());
        // The loss leaves cash and ladder as they were, so the win below is still paid at ladder
        // level 0: 2500 + 1000 = 3500.
        Assert.Equal(2500, server.Host.Admin.Resources(playerId)["cash"]);

        await Race();
        var won = await server.PostAsync("completeDragRace", Body(playerId, token, new JsonObject { ["won"] = true }));
        Assert.Equal(1, won.Record("SetWorldActivities")["ladder"]!.GetValue<int>());
        Assert.Equal(3500, server.Host.Admin.Resources(playerId)["cash"]);
    }

    /// <summary>
    /// The position is the place in the server's finishing order, counted from 0, and also the
    /// index into the list of racers, who finish in the order they joined.
    /// </summary>
    [Theory]
    [InlineData(0, 2000)]
    [InlineData(1, 1000)]
    public async Task A_race_meet_pays_cash_per_ranking_from_the_servers_table(int position, long cash)
    {
        await using var server = await TestServer.StartAsync();
        var racers = new List<(int Id, string Token, SocketPeer Peer, int NetId)>();
        try
        {
            for (int i = 0; i < 2; i++)
            {
                var (id, token, _) = await server.CreateAccountAsync();
                var peer = await SocketPeer.ConnectAsync(server, id, token);
                await peer.NextAsync("authenticated");
                // The server assigns the network id and returns it in the acknowledgement; the
                // later race messages must carry it to speak for this player.
                var added = await peer.EmitWithAckAsync("players", new { _c = "add", _i = 0, pid = id });
                racers.Add((id, token, peer, added.GetProperty("_i").GetInt32()));
                // Both racers join the same meet but take different spaces, 0 and 1.
                await peer.EmitWithAckAsync("race", new { _i = racers[i].NetId, meet_id = 20, space_id = i, _c = "join" });
            }
            // The clock is moved by hand, past the 20 seconds each racer will claim, so the test
            // need not wait for them.
            server.Clock.Advance(TimeSpan.FromSeconds(40));
            foreach (var racer in racers)
            {
                // Both claim the same time, so the claim cannot decide the ranking. The short
                // delay lets the first finish arrive before the second is sent, and the clock step
                // sets them a second apart.
                await racer.Peer.EmitAsync("race", new { _i = racer.NetId, race_time = 20.0, _c = "finish" });
                await Task.Delay(100);
                server.Clock.Advance(TimeSpan.FromSeconds(1));
            }
            // A finish is sent without waiting for an acknowledgement, so the test polls until the
            // server has recorded both. Claiming earlier could reach the server before the race is
            // complete.
            while (server.Host.Sockets.World.Races.Races(20).Single().FinishOrder.Length < 2)
            {
                await Task.Delay(10);
            }
            var (playerId, token2, _, _) = racers[position];
            // The claim states the opposite place and a million in cash. The winner claims place 1
            // and must still get 2000, ending at 4500; the second claims place 0 and gets 1000,
            // ending at 3500.
            var reply = await server.PostAsync("completeRaceMeet", Body(playerId, token2, new JsonObject
            {
                ["activity_id"] = 20, ["is_new"] = true, ["position"] = 1 - position, ["num_finished"] = 2, ["cash_reward"] = 1_000_000,
            }));
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            Assert.Equal(2500 + cash, server.Host.Admin.Resources(playerId)["cash"]);
            Assert.Equal(1, reply.Record("setPlayerStats")["race_meets"]!.GetValue<long>());
        }
        finally
        {
            // The peers are opened in a loop and outlive it, so they are closed here, also when an
            // assertion fails, and before the server itself is disposed.
            foreach (var racer in racers)
            {
                await racer.Peer.DisposeAsync();
            }
        }
    }

    [Theory]
    [InlineData(20, 0, 3)]  // no race of the meet was finished: whatever the claim, nothing is paid
    [InlineData(20, 0, 1)]
    [InlineData(77, 0, 1)]  // no such race
    public async Task An_impossible_race_result_is_refused(int id, int position, int finished)
    {
        await using var server = await TestServer.StartAsync();
        server.ExpectError("no finished race of meet");
        var (playerId, token, _) = await server.CreateAccountAsync();
        // The player never joined a race, so the claim has no record on the server to rest on,
        // whichever meet or place it names.
        var reply = await server.PostAsync("completeRaceMeet", Body(playerId, token, new JsonObject
        {
            ["activity_id"] = id, ["is_new"] = false, ["position"] = position, ["num_finished"] = finished, ["cash_reward"] = 0,
        }));
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        // The balance is still the starting cash, so the refusal came before any payment.
        Assert.Equal(2500, server.Host.Admin.Resources(playerId)["cash"]);
    }
}
