/*
 * Runs race meets end to end against a fresh test server per test, with two racers on sockets of
 * their own. RacerAsync creates the account, connects the socket and registers a player object,
 * whose net id the later race messages carry. Joins and finishes go over the socket, while pay is
 * asked for over HTTP through Complete, so the tests can set client claims against the server's
 * record. The tests move server.Clock by hand, and times are worked out from the first join.
 * Updates are read from each peer in turn, so a test must consume a join update before it looks
 * for a later one.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

/// <summary>Race meets on the socket server: joins inside the window, finishes by the server's clock, payment from its record.</summary>
public sealed class RaceMeetTests
{
    // The packaged race meet 20 ("race_downtown"): configuration "duel", two racers, parking with its spaces.
    private const int Meet = 20;
    /// <summary>
    /// Seconds from the first join to the start: a join at time t gives race_ts = t + 20.
    /// </summary>
    private const double Lobby = 20;

    /// <summary>
    /// PlayerId and Token sign the HTTP calls, while NetId names the player object in socket
    /// messages; the two ids are not interchangeable.
    /// </summary>
    private sealed record Racer(int PlayerId, string Token, SocketPeer Peer, int NetId) : IAsyncDisposable
    {
        /// <summary>
        /// The racer owns only its socket. The server belongs to the test and is disposed after the
        /// racers, because await using unwinds in reverse order.
        /// </summary>
        public ValueTask DisposeAsync() => Peer.DisposeAsync();
    }

    /// <summary>
    /// Waits for "authenticated" before adding the player object. The object is sent with _i = 0,
    /// and the id to use from then on is the _i in the server's ack.
    /// </summary>
    private static async Task<Racer> RacerAsync(TestServer server)
    {
        var (playerId, token, _) = await server.CreateAccountAsync();
        var peer = await SocketPeer.ConnectAsync(server, playerId, token);
        await peer.NextAsync("authenticated");
        var ack = await peer.EmitWithAckAsync("players", new { _c = "add", _i = 0, pid = playerId, name = "P" + playerId });
        return new Racer(playerId, token, peer, ack.GetProperty("_i").GetInt32());
    }

    /// <summary>
    /// Each join also carries a forged config, so a test can show that the server answers with its
    /// own. A refused join still gets an ack, with race_id -1.
    /// </summary>
    private static Task<JsonElement> Join(Racer racer, int space, int meet = Meet) =>
        racer.Peer.EmitWithAckAsync("race", new { _i = racer.NetId, meet_id = meet, space_id = space, config = "forged", race_time = 0, _c = "join" });

    /// <summary>
    /// Position counts from 0. Position, finisher count and the reward of 1,000,000 are claims
    /// only; the tests expect pay that follows the recorded finish.
    /// </summary>
    private static Task<Reply> Complete(TestServer server, Racer racer, int position, int finished) =>
        server.PostAsync("completeRaceMeet", TestServer.WithClientFields(new JsonObject
        {
            ["activity_id"] = Meet, ["is_new"] = true, ["position"] = position, ["num_finished"] = finished, ["cash_reward"] = 1_000_000,
        }, racer.PlayerId, racer.Token));

    /// <summary>The next update that carries a finish (a race time without a race id).</summary>
    private static async Task<double> FinishTime(SocketPeer peer)
    {
        // Join and leave updates carry a race_id and are dropped here, so callers need not drain
        // them first. The value returned is the server's measured time in seconds after the start.
        while (true)
        {
            var update = (await peer.NextAsync("players/update"))!.Value;
            if (!update.TryGetProperty("race_id", out _) && update.TryGetProperty("race_time", out var time))
            {
                return time.GetDouble();
            }
        }
    }

    [Fact]
    public async Task Two_racers_join_one_race_and_are_paid_by_the_servers_finish_order_not_their_claims()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await RacerAsync(server);
        await using var b = await RacerAsync(server);
        // Read before the join, so that the expected start is this value plus the 20 s lobby.
        double now = server.Clock.UnixSeconds;

        var joinedA = await Join(a, 0);
        int race = joinedA.GetProperty("race_id").GetInt32();
        double start = joinedA.GetProperty("race_ts").GetDouble();
        Assert.True(race > 0);
        Assert.Equal(now + Lobby, start, 3);
        Assert.Equal("duel", joinedA.GetProperty("config").GetString());  // the activity's own configuration
        // Besides checking what B is told of A's join, this takes the update off B's queue; left
        // there, it would break the silence check further down.
        var seen = await b.Peer.NextAsync("players/update");
        Assert.Equal(a.NetId, seen!.Value.GetProperty("_i").GetInt32());
        Assert.Equal(race, seen.Value.GetProperty("race_id").GetInt32());
        Assert.Equal(0, seen.Value.GetProperty("space_id").GetInt32());

        // A's space is taken; the next one joins the same race at the same start.
        Assert.Equal(-1, (await Join(b, 0)).GetProperty("race_id").GetInt32());
        var joinedB = await Join(b, 1);
        Assert.Equal(race, joinedB.GetProperty("race_id").GetInt32());
        Assert.Equal(start, joinedB.GetProperty("race_ts").GetDouble(), 3);

        // Finishing before the start is refused and recorded nowhere.
        server.ExpectError("has not started");
        await a.Peer.EmitAsync("race", new { _i = a.NetId, race_time = 1.0, _c = "finish" });
        // A finish has no ack, so the refusal is seen by B receiving no update.
        Assert.True(await b.Peer.SilentAsync("players/update"));

        // The clock now stands 30 s after the start, so B's finish is recorded as 30 although it
        // claims 31.
        server.Clock.Advance(TimeSpan.FromSeconds(Lobby + 30));
        // B crosses the line first by the server's clock, although A claims the better time.
        await b.Peer.EmitAsync("race", new { _i = b.NetId, race_time = 31.0, _c = "finish" });
        Assert.Equal(30, await FinishTime(a.Peer), 3);
        server.Clock.Advance(TimeSpan.FromSeconds(2));
        // Two seconds later A's time is 32, whatever its claim of 5 says.
        await a.Peer.EmitAsync("race", new { _i = a.NetId, race_time = 5.0, _c = "finish" });
        Assert.Equal(32, await FinishTime(b.Peer), 3);
        // FinishOrder holds player ids, not net ids.
        Assert.Equal([b.PlayerId, a.PlayerId], server.Host.Sockets.World.Races.Races(Meet).Single().FinishOrder);

        // A claims first place but finished second, so it gets 1000. B claims position 1 and still
        // gets the winner's 2000. Both accounts held 2500 before.
        var paidA = await Complete(server, a, 0, 2);
        Assert.Equal(HttpStatusCode.OK, paidA.Status);
        Assert.Equal(1000, paidA.Record("completeRaceMeet")["cash"]!.GetValue<long>());
        Assert.Equal(2500 + 1000, server.Host.Admin.Resources(a.PlayerId)["cash"]);
        var paidB = await Complete(server, b, 1, 2);
        Assert.Equal(2000, paidB.Record("completeRaceMeet")["cash"]!.GetValue<long>());
        Assert.Equal(1, paidB.Record("setPlayerStats")["race_meets"]!.GetValue<long>());
        Assert.Equal(2500 + 2000, server.Host.Admin.Resources(b.PlayerId)["cash"]);

        // A result is paid once.
        server.ExpectError("no finished race of meet");
        // The claim differs from B's first one, yet it is refused because the result has already
        // been paid, and the balance stays at 4500.
        Assert.Equal(HttpStatusCode.BadRequest, (await Complete(server, b, 0, 2)).Status);
        Assert.Equal(2500 + 2000, server.Host.Admin.Resources(b.PlayerId)["cash"]);
    }

    [Theory]
    [InlineData(-11, true)]    // until 10 s before the start the race takes joiners
    [InlineData(-9, false)]    // then the spaces close ...
    [InlineData(5.9, false)]   // ... until 3 s per racer and 3 more after the start
    [InlineData(6.1, true)]    // a new race then
    public async Task Joins_are_taken_only_inside_the_join_window(double fromStart, bool accepted)
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await RacerAsync(server);
        await using var b = await RacerAsync(server);
        var first = await Join(a, 0);
        // The first join set the start 20 s ahead, so -11 advances 9 s and 5.9 advances 25.9 s.
        // With one racer the race holds its spaces until 3 + 3 = 6 s after the start, which is why
        // 5.9 and 6.1 fall on different sides.
        server.Clock.Advance(TimeSpan.FromSeconds(Lobby + fromStart));
        var second = await Join(b, 1);
        Assert.Equal(accepted, second.GetProperty("race_id").GetInt32() >= 0);
        if (accepted)
        {
            bool sameRace = second.GetProperty("race_id").GetInt32() == first.GetProperty("race_id").GetInt32();
            // A join accepted before the start must land in A's race; one accepted at 6.1 s must
            // get a new race id.
            Assert.Equal(fromStart < 0, sameRace);
        }
    }

    [Fact]
    public async Task A_leaver_frees_the_space_and_the_players_own_race_keys_never_reach_the_others()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await RacerAsync(server);
        await using var b = await RacerAsync(server);

        // A player cannot put itself into a race through its replicated state.
        await a.Peer.EmitAsync("players", new { _c = "update", _i = a.NetId, race_id = 7, meet_id = Meet, space_id = 1, outfit = "A" });
        var update = await b.Peer.NextAsync("players/update");
        Assert.False(update!.Value.TryGetProperty("race_id", out _));
        Assert.Equal("A", update.Value.GetProperty("outfit").GetString());

        Assert.True((await Join(a, 1)).GetProperty("race_id").GetInt32() > 0);
        // Consumes A's join update, so the next read gets the leave.
        await b.Peer.NextAsync("players/update");
        Assert.Equal(-1, (await Join(b, 1)).GetProperty("race_id").GetInt32());
        await a.Peer.EmitAsync("leave", new { _i = a.NetId, _c = "leave" });
        var left = await b.Peer.NextAsync("players/update");
        Assert.Equal(-1, left!.Value.GetProperty("race_id").GetInt32());
        Assert.Equal(-1, left.Value.GetProperty("space_id").GetInt32());
        Assert.True((await Join(b, 1)).GetProperty("race_id").GetInt32() > 0);

        // No finish, no pay; an unknown meet and another player's object are refused.
        server.ExpectError("no finished race of meet");
        // A joined but left without finishing, so there is no result to pay.
        Assert.Equal(HttpStatusCode.BadRequest, (await Complete(server, a, 0, 1)).Status);
        Assert.Equal(-1, (await Join(a, 0, meet: 77)).GetProperty("race_id").GetInt32());
        server.ExpectError("is not the sender's player");
        // A sends the join with B's net id over its own socket.
        var forged = await a.Peer.EmitWithAckAsync("race", new { _i = b.NetId, meet_id = Meet, space_id = 0, _c = "join" });
        Assert.Equal(-1, forged.GetProperty("race_id").GetInt32());
    }

    [Fact]
    public async Task A_finish_more_than_10_s_after_the_first_does_not_count_for_those_who_finished_in_time()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await RacerAsync(server);
        await using var b = await RacerAsync(server);
        await Join(a, 0);
        await Join(b, 1);
        server.Clock.Advance(TimeSpan.FromSeconds(Lobby + 30));
        await a.Peer.EmitAsync("race", new { _i = a.NetId, race_time = 30.0, _c = "finish" });
        // Waiting for the broadcast makes sure the server has recorded A's finish before the clock
        // moves on.
        await FinishTime(b.Peer);
        // B now finishes at 45 s, 15 s behind A and so past the 10 s limit.
        server.Clock.Advance(TimeSpan.FromSeconds(15));
        await b.Peer.EmitAsync("race", new { _i = b.NetId, race_time = 45.0, _c = "finish" });
        await FinishTime(a.Peer);

        // A's run ended 10 s after its finish: A won a race of one. B, later still, is second of two.
        Assert.Equal(1000, (await Complete(server, a, 0, 2)).Record("completeRaceMeet")["cash"]!.GetValue<long>());
        // B claims to be first of one; the reply corrects this to position 1 of 2.
        var late = (await Complete(server, b, 0, 1)).Record("completeRaceMeet");
        Assert.Equal((1, 2, 1000L), (late["position"]!.GetValue<int>(), late["num_finished"]!.GetValue<int>(), late["cash"]!.GetValue<long>()));
    }
}
