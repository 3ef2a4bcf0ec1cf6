/*
 * Covers the answering of repeated requests, first over HTTP with real handlers and then on
 * ReplayMemory directly. The HTTP tests mostly buy cash with gems, because a second run would show
 * in the balance: a new account has 50 gems, so spending 5 once leaves 45. In the memory, TryBegin
 * either claims a key for the caller or hands back a task for the reply of whoever claimed it. A
 * claim ends with Complete, which stores the reply, or with Abandon, which gives the key back.
 */
using System.Net;
using System.Text.Json.Nodes;
using Kerbside.LocalServer.Api;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

/// <summary>A request repeated with the same player, "session_ts" and "nonce" is answered from memory and runs nothing again.</summary>
public sealed class ReplayTests
{
    /// <summary>
    /// The gems are the price and cash is what they buy. To repeat a request, a test sends the same
    /// body again instead of building a second one here.
    /// </summary>
    private static JsonObject BuyCash(int playerId, string token, int gems) =>
        TestServer.WithClientFields(new JsonObject { ["resource_type"] = "cash", ["gems"] = gems }, playerId, token);

    [Fact]
    public async Task The_same_signed_body_sent_twice_buys_once_and_gets_the_same_reply()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();
        var body = BuyCash(playerId, token, 5).ToJsonString();
        // Fixes the header nonce as well, so the two posts are alike in header and body.
        var nonce = server.NextNonce();

        var first = await server.PostAsync("buyResource", body, nonce: nonce);
        // Taken between the two posts, so the later comparison shows that the second changed no
        // resource.
        var balances = server.Host.Admin.Resources(playerId);
        var replayed = await server.PostAsync("buyResource", body, nonce: nonce);

        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(first.Text, replayed.Text);
        Assert.Equal(45, balances["gems"]);
        Assert.Equal(balances, server.Host.Admin.Resources(playerId));
        Assert.Contains(server.LogLines, line => line.Contains("api/buyResource", StringComparison.Ordinal) && line.Contains("status=200 replayed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_retry_with_a_new_header_nonce_and_new_attempt_fields_is_the_same_request()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();
        var body = BuyCash(playerId, token, 5);

        var first = await server.PostAsync("buyResource", body.ToJsonString());
        // The client's retry: same body nonce and session, a later send count and timestamps, freshly signed.
        body["send_count"] = 2;
        // Neither send_count nor ts counts towards the identity of a request: with both changed,
        // the retry still gets the first reply.
        body["ts"] = 1780000009.5;
        var retry = await server.PostAsync("buyResource", body.ToJsonString());

        Assert.Equal(first.Text, retry.Text);
        Assert.Equal(45, server.Host.Admin.Resources(playerId)["gems"]);
    }

    [Theory]
    [InlineData("customiseVehicle")]
    [InlineData("buyVehicleUpgrade")]
    [InlineData("fetchMail")]
    public async Task A_body_replayed_to_another_handler_gets_the_first_reply_and_runs_nothing(string otherHandler)
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();
        // The vehicle must be the player's own, or the vehicle handlers could refuse the body for
        // a reason that has nothing to do with the replay.
        var vehicleId = server.Host.Admin.Vehicles(playerId)[0]!["vehicle_id"]!.GetValue<int>();
        // One body that every one of these handlers would take on its own.
        var body = TestServer.WithClientFields(new JsonObject
        {
            ["resource_type"] = "cash", ["gems"] = 5,
            ["id"] = vehicleId, ["customisations"] = "{}", ["vehicle_id"] = vehicleId, ["part_type"] = "engine", ["stage"] = 0,
            ["cost"] = new JsonObject { ["cash"] = 100 },
        }, playerId, token).ToJsonString();

        var first = await server.PostAsync("buyResource", body);
        // Both snapshots follow the purchase, so any difference later would come from the second
        // handler.
        var resources = server.Host.Admin.Resources(playerId);
        var vehicles = server.Host.Admin.Vehicles(playerId).ToJsonString();
        // The handler's name is not part of the match. Player, session and nonce are the same, so
        // the purchase reply comes back from a different endpoint.
        var other = await server.PostAsync(otherHandler, body);

        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(first.Text, other.Text);
        Assert.Equal(resources, server.Host.Admin.Resources(playerId));
        Assert.Equal(vehicles, server.Host.Admin.Vehicles(playerId).ToJsonString());
    }

    [Fact]
    public async Task Repeats_sent_together_run_once()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();
        var body = BuyCash(playerId, token, 1).ToJsonString();

        // All twelve posts are started before any is awaited, so repeats can arrive while the
        // first is still running. One run leaves 50 - 1 = 49 gems; twelve would leave 38.
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => server.PostAsync("buyResource", body)));

        Assert.All(replies, reply => Assert.Equal(replies[0].Text, reply.Text));
        Assert.Equal(49, server.Host.Admin.Resources(playerId)["gems"]);
    }

    [Fact]
    public async Task A_refusal_is_remembered_too_and_another_nonce_or_session_runs_afresh()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();
        // 500 gems is more than the 50 a new account holds, so the first attempt is refused.
        var tooMany = BuyCash(playerId, token, 500);

        var refused = await server.PostAsync("buyResource", tooMany.ToJsonString());
        // With 1000 gems the purchase could now succeed, so a second identical refusal can only be
        // the remembered one.
        server.Host.Admin.SetResource(playerId, "gems", 1000);
        var again = await server.PostAsync("buyResource", tooMany.ToJsonString());
        // A different session_ts makes this a new request. It runs against the raised balance and
        // leaves 1000 - 500 = 500.
        tooMany["session_ts"] = 1780000500.0;
        var newRun = await server.PostAsync("buyResource", tooMany.ToJsonString());

        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.Equal(refused.Text, again.Text);
        Assert.Equal(HttpStatusCode.OK, newRun.Status);
        Assert.Equal(500, server.Host.Admin.Resources(playerId)["gems"]);
    }

    [Fact]
    public async Task A_replay_needs_the_session_that_made_it()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, secretKey) = await server.CreateAccountAsync();
        var body = BuyCash(playerId, token, 5).ToJsonString();
        await server.PostAsync("buyResource", body);

        // A new login ends the token the body carries: its replay is a stranger's request.
        await server.PostAsync("login", TestServer.LoginBody(secretKey));
        // The answer is 401 and not the stored reply, so the token has to be valid before the
        // memory may answer.
        var replayed = await server.PostAsync("buyResource", body);

        Assert.Equal(HttpStatusCode.Unauthorized, replayed.Status);
    }

    [Fact]
    public async Task The_memory_keeps_each_players_latest_requests_within_its_bounds()
    {
        var memory = new ReplayMemory();
        // Goes ten past the limit, so the entries with nonces 0 to 9 are pushed out.
        for (var nonce = 0; nonce < ReplayMemory.PerPlayer + 10; nonce++)
        {
            Assert.True(memory.TryBegin(new ReplayKey(1, 5.0, nonce), out _));
            memory.Complete(new ReplayKey(1, 5.0, nonce), new StoredReply(200, "[]"));
        }
        Assert.True(memory.TryBegin(new ReplayKey(2, 5.0, 0), out _));

        // The extra one is player 2's request, which counts although it has been begun but not
        // completed.
        Assert.Equal(ReplayMemory.PerPlayer + 1, memory.Count);
        // The oldest of player 1 are forgotten, the latest kept; player 2 is apart.
        Assert.True(memory.TryBegin(new ReplayKey(1, 5.0, 0), out _));
        // PerPlayer + 9 is the last nonce the loop used. False means the key is known, and the
        // task then yields its stored reply.
        Assert.False(memory.TryBegin(new ReplayKey(1, 5.0, ReplayMemory.PerPlayer + 9), out var kept));
        Assert.Equal("[]", (await kept)!.Text);

        // Reply text beyond the byte bound pushes the oldest replies out, whoever they belong to.
        var big = new string('x', (int)(ReplayMemory.MaxBytes / 3));
        // Four replies of a third of the bound each cannot all fit, so player 10's goes first.
        // Using a different player for each keeps the per-player limit out of this.
        for (var player = 10; player < 14; player++)
        {
            memory.TryBegin(new ReplayKey(player, 1.0, 1), out _);
            memory.Complete(new ReplayKey(player, 1.0, 1), new StoredReply(200, big));
        }
        Assert.True(memory.TryBegin(new ReplayKey(10, 1.0, 1), out _));
        Assert.False(memory.TryBegin(new ReplayKey(13, 1.0, 1), out _));
    }

    [Fact]
    public async Task An_abandoned_request_lets_its_waiting_repeat_run()
    {
        var memory = new ReplayMemory();
        var key = new ReplayKey(1, 1.0, 1);
        Assert.True(memory.TryBegin(key, out _));
        // The key is claimed but has no reply yet, so this caller gets a task to wait on.
        Assert.False(memory.TryBegin(key, out var waiting));
        memory.Abandon(key);
        // A null reply tells the waiter that nothing was stored. It has to call TryBegin again,
        // which now succeeds because the key is free.
        Assert.Null(await waiting);
        Assert.True(memory.TryBegin(key, out _));
    }
}
