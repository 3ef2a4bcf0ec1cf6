/*
 * Checks how the server records ladder runs: the quickest run per level is kept and sent back as
 * the player's replay table, and impossible ones are refused. Requests are built by Body, and
 * Replays digs the table out of a reply's setGameData record using Unpack. The first test is one
 * sequence on a single player, where each post depends on the best time left by those before it.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

public class LadderReplayTests
{
    private static JsonObject Body(int playerId, string token, int level, double time, string replay = "eJwDAAAAAAE=") =>
        TestServer.WithClientFields(new JsonObject { ["ladder_level"] = level, ["time"] = time, ["replay"] = replay }, playerId, token);

    private static JsonArray Replays(Reply reply)
    {
        // The player's replays travel as one more packed entry, named "replay", beside the
        // ordinary game-data tables.
        JsonObject entry = reply.Record("setGameData")["data"]!["replay"]!.AsObject();
        return JsonNode.Parse(Unpack(entry["data"]!.GetValue<string>()))!["replays"]!.AsArray();
    }

    // The client's unpacking of a table entry, written from the format.
    private static string Unpack(string packed)
    {
        var bytes = Convert.FromBase64String(packed);
        // The first four bytes give the unpacked length, little-endian, and the zlib stream starts
        // right after them.
        var length = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        using var zlib = new ZLibStream(new MemoryStream(bytes, 4, bytes.Length - 4), CompressionMode.Decompress);
        var text = new byte[length];
        zlib.ReadExactly(text);
        return Encoding.UTF8.GetString(text);
    }

    [Fact]
    public async Task The_best_run_of_each_ladder_level_is_kept_and_served_as_the_players_replay_table()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();

        var first = await server.PostAsync("recordLadderReplay", Body(playerId, token, 1, 20.5, "Zmlyc3Q="));
        Assert.True(first.Record("recordLadderReplay")["kept"]!.GetValue<bool>());
        JsonObject served = Assert.Single(Replays(first))!.AsObject();
        // Level 1 is served under the id drag_south, and level 0, recorded further down, under
        // drag_north.
        Assert.Equal(("drag_south", "Zmlyc3Q="), (served["id"]!.GetValue<string>(), served["replay"]!.GetValue<string>()));

        // 21 s is slower than the stored 20.5 s, so the request succeeds but the old time stands,
        // and no table is pushed because nothing changed.
        var slower = await server.PostAsync("recordLadderReplay", Body(playerId, token, 1, 21, "c2xvdw=="));
        Assert.False(slower.Record("recordLadderReplay")["kept"]!.GetValue<bool>());
        Assert.Equal(20.5, slower.Record("recordLadderReplay")["best_time"]!.GetValue<double>());
        Assert.DoesNotContain("setGameData", slower.Ids);

        var faster = await server.PostAsync("recordLadderReplay", Body(playerId, token, 1, 19, "ZmFzdA=="));
        Assert.True(faster.Record("recordLadderReplay")["kept"]!.GetValue<bool>());
        await server.PostAsync("recordLadderReplay", Body(playerId, token, 0, 22));
        var login = await server.PostAsync("getGameParams", TestServer.WithClientFields(new JsonObject { ["data_versions"] = new JsonObject() }, playerId, token));
        JsonArray table = Replays(login);
        // Level 0 was recorded last yet comes first, so the table isn't in order of arrival. Two
        // rows after three kept runs show that the faster run replaced the older one on its level.
        Assert.Equal(["drag_north", "drag_south"], table.Select(r => r!["id"]!.GetValue<string>()));
        Assert.Equal("ZmFzdA==", table[1]!["replay"]!.GetValue<string>());
    }

    /// <summary>
    /// An accepted time has to be above what a car could manage and within the 25 s time-out. 4.5 s
    /// over 402 m would mean an average of about 89 m/s, some 320 km/h, from gate to gate.
    /// </summary>
    [Theory]
    [InlineData(5, 30.0, "eJwDAAAAAAE=")]   // past the ladder
    [InlineData(-1, 30.0, "eJwDAAAAAAE=")]
    [InlineData(0, 0.0, "eJwDAAAAAAE=")]
    [InlineData(0, -3.0, "eJwDAAAAAAE=")]
    [InlineData(0, 20.0, "not base64!")]
    [InlineData(0, 5e-324, "eJwDAAAAAAE=")]   // quicker than any car drives the 402 m from gate to gate
    [InlineData(0, 4.5, "eJwDAAAAAAE=")]
    [InlineData(0, 30.0, "eJwDAAAAAAE=")]     // slower than the race's time-out, 25 s
    public async Task An_impossible_run_is_refused(int level, double time, string replay)
    {
        await using var server = await TestServer.StartAsync();
        // Of these cases, only those with a real level and readable replay are refused for their
        // time, and that refusal is logged as an error the test has to announce beforehand. A bad
        // level or replay text is refused without announcing one.
        if (level == 0 && replay != "not base64!")
        {
            server.ExpectError("refused ladder time");
        }
        var (playerId, token, _) = await server.CreateAccountAsync();
        var reply = await server.PostAsync("recordLadderReplay", Body(playerId, token, level, time, replay));
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
    }
}
