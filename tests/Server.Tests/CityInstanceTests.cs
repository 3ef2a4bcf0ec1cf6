using System.Text.Json.Nodes;
using Kerbside.LocalServer.Hosting;
using Kerbside.LocalServer.Sockets;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

/// <summary>City instances: discovery places players in bounded instances, and each instance replicates, races and chats apart.</summary>
public sealed class CityInstanceTests
{
    [Fact]
    public void Instances_fill_in_order_cap_and_keep_a_returning_player_while_it_has_room()
    {
        var clock = new ManualClock();
        var instances = new CityInstances(2, clock);

        Assert.Equal(["city", "city", "city-2", "city-2", "city-3"], new[] { 1, 2, 3, 4, 5 }.Select(instances.Place));
        // Asking again keeps each player where they are, full or not.
        Assert.Equal(["city", "city", "city-2"], new[] { 2, 1, 4 }.Select(instances.Place));
        Assert.Equal([2, 2, 1], instances.Counts());

        // A player with a socket keeps their seat however long it stays open; the others' seats lapse.
        Assert.Equal("city-2", instances.Joined(3));
        clock.Advance(CityInstances.Hold + TimeSpan.FromSeconds(1));
        Assert.Equal([0, 1], instances.Counts());
        // The first instance has room again and is filled first; a returning player keeps theirs while it has room.
        Assert.Equal("city", instances.Place(6));
        Assert.Equal("city-3", instances.Place(5));
        Assert.Equal("city-2", instances.Place(4));
        Assert.Equal("city", instances.Place(7));
        // Full: the returning player is placed in the first with room.
        Assert.Equal("city-3", instances.Place(1));

        // A socket that closes holds its seat a while for the reconnect.
        instances.Left(3);
        Assert.Equal("city-2", instances.Of(3));
        Assert.Equal([2, 2, 2], instances.Counts());
    }

    [Theory]
    [InlineData("city", true)]
    [InlineData("city-2", true)]
    [InlineData("city-17", true)]
    [InlineData("city-1", false)]
    [InlineData("city-02", false)]
    [InlineData("city-", false)]
    [InlineData("town", false)]
    [InlineData("1", false)]
    public void An_instance_id_is_city_or_city_and_its_place_from_two(string text, bool instance) =>
        Assert.Equal(instance, CityInstances.IsId(text));

    private static async Task<(int Id, string Token, string Room)> Placed(TestServer server)
    {
        var (id, token, _) = await server.CreateAccountAsync();
        var reply = await server.PostAsync("findSocketServerLogic", TestServer.WithClientFields(new JsonObject(), id, token));
        return (id, token, reply.Record("findSocketServerLogic")["server_data"]!["room_id"]!.GetValue<string>());
    }

    private static async Task<SocketPeer> Connected(TestServer server, (int Id, string Token, string Room) player)
    {
        var peer = await SocketPeer.ConnectAsync(server, player.Id, player.Token);
        await peer.NextAsync("authenticated");
        return peer;
    }

    [Fact]
    public async Task Players_of_different_instances_never_see_each_others_cars_chat_or_races_and_cannot_reach_into_the_other()
    {
        await using var server = await TestServer.StartAsync(limits: ServerLimits.Default with { CityCapacity = 2 });
        var alice = await Placed(server);
        var amy = await Placed(server);
        var bob = await Placed(server);
        Assert.Equal(["city", "city", "city-2"], new[] { alice.Room, amy.Room, bob.Room });
        await using var a = await Connected(server, alice);
        await using var m = await Connected(server, amy);
        await using var b = await Connected(server, bob);
        Assert.Equal(2, server.Host.Sockets.World.SessionCountIn("city"));
        Assert.Equal(1, server.Host.Sockets.World.SessionCountIn("city-2"));

        // Cars: Alice's car reaches Amy, not Bob; Bob's world holds none of hers.
        var netId = (await a.EmitWithAckAsync("vehicles", new { _c = "add", _i = 0, p = new[] { 1, 0, 2 } })).GetProperty("_i").GetInt32();
        Assert.Equal(netId, (await m.NextAsync("vehicles/add"))!.Value.GetProperty("_i").GetInt32());
        await a.EmitAsync("vehicles", new { _c = "update", _i = netId, p = new[] { 3, 0, 2 } });
        await m.NextAsync("vehicles/update");
        Assert.True(await b.SilentAsync("vehicles/add"));
        Assert.True(await b.SilentAsync("vehicles/update", 0.1));
        await b.EmitAsync("vehicles", new { _c = "connect", server_id = 0 });
        Assert.Empty((await b.NextAsync("vehicles/connect"))!.Value.GetProperty("net_objects").EnumerateObject());

        // Bob cannot move or remove Alice's car by its id: in his instance there is no such object.
        await b.EmitAsync("vehicles", new { _c = "update", _i = netId, p = new[] { 99, 0, 0 } });
        Assert.Equal(netId, (await b.NextAsync("vehicles/unknown_object"))!.Value.GetProperty("_i").GetInt32());
        await b.EmitAsync("vehicles", new { _c = "remove", _i = netId });
        Assert.True(await m.SilentAsync("vehicles/update"));
        Assert.True(await m.SilentAsync("vehicles/remove", 0.1));
        Assert.Equal([netId], server.Host.Sockets.World.Objects("vehicles").Select(o => o.Id));

        // Players too: Bob's character reaches nobody in the first instance.
        var bobPlayer = (await b.EmitWithAckAsync("players", new { _c = "add", _i = 0, p = new[] { 0, 0, 0 } })).GetProperty("_i").GetInt32();
        Assert.True(await a.SilentAsync("players/add"));

        // Race meets: the same start space of the same meet is free in each instance, each its own race.
        var alicePlayer = (await a.EmitWithAckAsync("players", new { _c = "add", _i = 0, p = new[] { 0, 0, 0 } })).GetProperty("_i").GetInt32();
        var aliceRace = (await a.EmitWithAckAsync("race", new { _i = alicePlayer, meet_id = 20, space_id = 0, _c = "join" })).GetProperty("race_id").GetInt32();
        var bobRace = (await b.EmitWithAckAsync("race", new { _i = bobPlayer, meet_id = 20, space_id = 0, _c = "join" })).GetProperty("race_id").GetInt32();
        Assert.True(aliceRace > 0 && bobRace > 0 && aliceRace != bobRace, $"races {aliceRace} and {bobRace}");
        Assert.True(await a.SilentAsync("players/update", 0.1));

        // Chat: each hears their own world room; Bob may not join or post into the first instance's.
        foreach (var (peer, room) in new[] { (a, "world:city"), (m, "world:city"), (b, "world:city-2") })
        {
            await peer.EmitAsync("chat/join_room", new { room_id = room });
            await peer.NextAsync("chat/joined_room");
        }
        server.ExpectError("another city instance");
        await b.EmitAsync("chat/join_room", new { room_id = "world:city" });
        Assert.True(await b.SilentAsync("chat/joined_room"));
        var posted = await server.PostAsync("emitChatMessage", TestServer.WithClientFields(new JsonObject
        {
            ["route"] = "chat/msg",
            ["data"] = new JsonObject { ["room_id"] = "world:city", ["message"] = "from the other instance", ["n"] = 0 },
        }, bob.Id, bob.Token));
        Assert.False(posted.Record("emitChatMessage")["posted"]!.GetValue<bool>());
        await a.EmitAsync("chat/msg", new { room_id = "world:city", n = 0, message = "hello city" });
        Assert.Equal("hello city", (await m.NextAsync("chat/msg"))!.Value.GetProperty("message").GetString());
        Assert.True(await b.SilentAsync("chat/msg"));
        Assert.Equal(0, server.Host.Admin.ChatLineCount("world:city-2"));
        Assert.Equal(1, server.Host.Admin.ChatLineCount("world:city"));
    }
}
