/*
 * Checks how a net object manager keeps its objects in step with the server, using TestCarManager
 * and TestCar over a scripted socket. The tests authenticate first, create a manager on the
 * "vehicles" route, and answer its connect request with a SetAll message that names the world and
 * its objects. Server messages are raised on the socket and take effect through Dispatch, while
 * Acknowledge answers one emitted command directly. A local car has id 0 until its add is
 * acknowledged, and the tests follow that id through adding, re-adding and removal.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Tests.Multiplayer.Support;
using KVNet;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Multiplayer;

public class NetObjectManagerTests
{
    private const int k_me = SocketScene.k_playerId;

    /// <summary>
    /// Call this after ConnectAndAuthenticate if the test expects the connect request at once; the
    /// manager asks for the world only on an authenticated socket.
    /// </summary>
    private static TestCarManager Manager(SocketScene s)
    {
        var manager = new SceneObject("World").AddComponent<TestCarManager>();
        manager.Init(k_me, "vehicles", 0.2f);
        return manager;
    }

    private static TestCar LocalCar(float x = 1)
    {
        var car = new SceneObject("my car").AddComponent<TestCar>();
        car.Position = new Vector3(x, 0, 0);
        return car;
    }

    /// <summary>
    /// Positions travel as tenths, so x = 10 here puts a car at 1. "_i" must stay the first key,
    /// because Id reads it by its place in the text.
    /// </summary>
    private static string State(int id, int owner, int x = 10) => $"{{\"_i\":{id},\"net_owner_id\":{owner},\"p\":[{x},0,0],\"col\":\"blue\"}}";

    /// <summary>
    /// Builds the full world message, with each object stored under its own id as a string key.
    /// Without states it describes an empty world, which is still a valid answer to the connect
    /// request.
    /// </summary>
    private static string SetAll(int serverId, params string[] states) =>
        $"{{\"server_id\":{serverId},\"net_objects\":{{{string.Join(",", states.Select(st => $"\"{Id(st)}\":{st}"))}}}}}";

    /// <summary>
    /// Skips the six characters {"_i": and reads up to the first comma, so
    /// {"_i":41,"net_owner_id":7 gives 41.
    /// </summary>
    private static int Id(string state) => int.Parse(state[6..state.IndexOf(',')], System.Globalization.CultureInfo.InvariantCulture);

    private static void Dispatch(SocketScene s) => s.Host.Step(2);

    [Fact]
    public void Init_registers_the_seven_routes_and_asks_for_the_world_once_authenticated()
    {
        using var s = new SocketScene();
        s.ConnectAndAuthenticate();
        var manager = Manager(s);

        foreach (var route in new[] { "/connect", "/add", "/remove", "/update", "/setall", "/unknown_object", "/set_owner" })
        {
            Assert.True(s.Socket.Handles("vehicles" + route), route);
        }
        var connect = Assert.Single(s.Socket.On("vehicles"));
        Assert.Equal(new Dictionary<string, object?> { ["server_id"] = 0L, ["_c"] = "connect" }, connect.Data);
        Assert.True(manager.IsPendingConnect);

        SceneObject.Destroy(manager.SceneObject);
        // Destruction takes a frame to run its clean-up, and only then are the routes gone from
        // the socket.
        s.Host.Step();
        Assert.False(s.Socket.Handles("vehicles/add"));
    }

    [Fact]
    public void A_local_object_waits_for_the_world_then_is_added_and_sends_only_its_changes()
    {
        using var s = new SocketScene();
        s.ConnectAndAuthenticate();
        var manager = Manager(s);
        var car = LocalCar();
        manager.ConnectLocalNetObject(car, waitFrame: false);
        // The single message is the connect request from Init: the car's add is held back until
        // the world is known.
        Assert.Single(s.Socket.On("vehicles"));

        s.Socket.Raise("vehicles/connect", SetAll(5));
        Dispatch(s);
        var add = s.Socket.On("vehicles").Last();
        Assert.Equal("add", add.Command);
        // The id is 0 because the server has not given one yet. This first message carries the
        // full state, with x = 1 sent as 10.
        Assert.Equal(new Dictionary<string, object?> { ["p"] = new List<object?> { 10L, 0L, 0L }, ["col"] = "red", ["_i"] = 0L, ["_c"] = "add" }, add.Data);
        Assert.True(car.IsConnecting);

        add.Acknowledge("{\"_i\":41}");
        Assert.Equal(41, car.NetId);
        Assert.Same(car, manager.GetNetObject(41));
        Assert.Equal(k_me, car.NetOwnerId);

        int sent = s.Socket.Emits.Count;
        s.Scene.PumpFor(1);
        // A second of frames without a change must send nothing.
        Assert.Equal(sent, s.Socket.Emits.Count);
        car.Position = new Vector3(1.3f, 0, 0);
        s.Scene.PumpFor(0.5);
        var update = Assert.Single(s.Socket.Emits.Skip(sent));
        // Only the moved position is sent, 1.3 as 13; the unchanged colour is left out.
        Assert.Equal(new Dictionary<string, object?> { ["p"] = new List<object?> { 13L, 0L, 0L }, ["_i"] = 41L, ["_c"] = "update" }, update.Data);

        using var _ = ExpectLog.Error("Local object already added: ");
        manager.ConnectLocalNetObject(car, waitFrame: true);
        // The count includes just the update above, so the repeated connect logs an error and
        // sends no second add.
        Assert.Equal(sent + 1, s.Socket.Emits.Count);
        manager.DisconnectLocalNetObject(car);
        Assert.Equal(new Dictionary<string, object?> { ["_i"] = 41L, ["_c"] = "remove" }, s.Socket.Emits[^1].Data);
        Assert.Equal(0, car.NetId);
    }

    [Fact]
    public void Remote_objects_are_created_updated_and_destroyed_as_the_server_says()
    {
        using var s = new SocketScene();
        s.ConnectAndAuthenticate();
        var manager = Manager(s);
        s.Socket.Raise("vehicles/connect", SetAll(5, State(3, 99)));
        Dispatch(s);
        var car = Assert.Single(manager.Created);
        Assert.Equal((3, 99, 1, "blue"), (car.NetId, car.NetOwnerId, car.RemoteInits, car.Colour));
        Assert.Equal(new Vector3(1, 0, 0), car.Position);

        // This update has no "col", so the car must keep its blue colour while its position
        // changes to 2.5.
        s.Socket.Raise("vehicles/update", "{\"_i\":3,\"p\":[25,0,0]}");
        s.Socket.Raise("vehicles/add", State(4, 98, 50));
        Dispatch(s);
        Assert.Equal(new Vector3(2.5f, 0, 0), car.Position);
        Assert.Equal("blue", car.Colour);
        Assert.Equal(2, manager.Created.Count);

        s.Socket.Raise("vehicles/remove", "{\"_i\":3}");
        // Id 300 was never added, and removing it must pass without destroying anything.
        s.Socket.Raise("vehicles/remove", "{\"_i\":300}");
        Dispatch(s);
        Assert.Equal([car], manager.Destroyed);
        Assert.Null(manager.GetNetObject(3));

        using (ExpectLog.Error("No net_owner_id for NetObject"))
        {
            s.Socket.Raise("vehicles/add", "{\"_i\":8,\"p\":[1,1,1]}");
            Dispatch(s);
        }
        // A missing owner is logged, but the object is still created, with owner id 0.
        Assert.Equal(0, manager.GetNetObject(8)!.NetOwnerId);

        manager.Refuse = true;
        // With Refuse set the manager's creation gives no object, so id 9 must not be stored.
        s.Socket.Raise("vehicles/add", State(9, 97));
        using (ExpectLog.Error("malformed \"vehicles/update\" message skipped"))
        {
            s.Socket.Raise("vehicles/update", "{\"p\":[1,1,1]}");
            Dispatch(s);
        }
        Assert.Null(manager.GetNetObject(9));
    }

    [Fact]
    public void A_set_all_from_the_same_world_keeps_what_it_lists_drops_what_it_omits_and_re_adds_a_local_object()
    {
        using var s = new SocketScene();
        s.ConnectAndAuthenticate();
        var manager = Manager(s);
        var mine = LocalCar();
        manager.ConnectLocalNetObject(mine, waitFrame: false);
        s.Socket.Raise("vehicles/connect", SetAll(5, State(3, 99), State(4, 98)));
        Dispatch(s);
        s.Socket.On("vehicles").Last().Acknowledge("{\"_i\":20}");
        var (three, four) = (manager.GetNetObject(3)!, manager.GetNetObject(4)!);
        int emits = s.Socket.Emits.Count;

        // Everything held is listed, including the local car under its id 20, so nothing is sent
        // or destroyed; car 3 is just moved to x = 3.
        s.Socket.Raise("vehicles/setall", SetAll(5, State(3, 99, 30), State(4, 98), State(20, k_me)));
        Dispatch(s);
        Assert.Equal(emits, s.Socket.Emits.Count);
        Assert.Empty(manager.Destroyed);
        Assert.Equal(new Vector3(3, 0, 0), ((TestCar)three).Position);

        // Cars 4 and 20 are missing now. The remote one is destroyed, while the local one goes
        // back to id 0 and is sent as a new add.
        s.Socket.Raise("vehicles/setall", SetAll(5, State(3, 99)));
        Dispatch(s);
        Assert.Equal([four], manager.Destroyed);
        var readd = Assert.Single(s.Socket.Emits.Skip(emits));
        Assert.Equal("add", readd.Command);
        Assert.Equal(0, mine.NetId);
        readd.Acknowledge("{\"_i\":21}");

        // A different server id means another world, so even remote car 3 goes. The local car's
        // new add is still unanswered, so only object 50 is held.
        s.Socket.Raise("vehicles/setall", SetAll(6, State(50, 97)));
        Dispatch(s);
        Assert.Equal([four, three], manager.Destroyed);
        Assert.Equal(6, manager.ServerId);
        Assert.Equal("add", s.Socket.Emits[^1].Command);
        Assert.Equal([50], manager.Objects.Keys);
    }

    [Fact]
    public void Dropping_an_object_whose_add_is_pending_removes_it_with_id_zero_then_by_the_id_its_late_acknowledgement_names()
    {
        using var s = new SocketScene();
        s.ConnectAndAuthenticate();
        var manager = Manager(s);
        s.Socket.Raise("vehicles/connect", SetAll(5));
        Dispatch(s);
        var car = LocalCar();
        manager.ConnectLocalNetObject(car, waitFrame: true);
        // With waitFrame set the add is not sent inside the call, so frames must pass before it
        // can be found.
        s.Host.Step(2);
        var add = s.Socket.On("vehicles").Last();
        Assert.Equal("add", add.Command);

        manager.DisconnectLocalNetObject(car);
        Assert.Equal(new Dictionary<string, object?> { ["_i"] = 0L, ["_c"] = "remove" }, s.Socket.Emits[^1].Data);
        // The server has created the object after all, under id 33. The late answer must not bring
        // the car back, so a second remove names that id.
        add.Acknowledge("{\"_i\":33}");

        Assert.Equal(0, car.NetId);
        Assert.Empty(manager.Objects);
        Assert.Equal(new Dictionary<string, object?> { ["_i"] = 33L, ["_c"] = "remove" }, s.Socket.Emits[^1].Data);
    }

    [Fact]
    public void Updates_for_an_unknown_object_ask_the_server_at_most_once_in_five_seconds()
    {
        using var s = new SocketScene();
        s.ConnectAndAuthenticate();
        // No object 12 is ever added, so each update below is for an id the manager does not hold.
        Manager(s);
        for (var i = 0; i < 80; i++)
        {
            s.Socket.Raise("vehicles/update", "{\"_i\":12,\"p\":[1,1,1]}");
            s.Host.Step();
        }
        // 8 s of frames: one request at once, one after 5 s.
        Assert.Equal(2, s.Socket.On("vehicles").Count(e => e.Command == "unknownObject"));
    }

    [Fact]
    public void A_drop_before_the_worlds_reply_lets_the_next_authentication_ask_again()
    {
        using var s = new SocketScene();
        s.ConnectAndAuthenticate();
        var manager = Manager(s);
        Assert.True(manager.IsPendingConnect);

        s.Socket.Raise("close", "\"transport close\"");
        // The drop must clear the pending flag, or the manager would go on waiting for a reply
        // that belonged to the closed connection.
        Assert.True(s.Pump(() => !manager.IsPendingConnect));
        s.ScriptDiscovery("ws://sockets.test/socket.io/?EIO=4");
        int before = s.Socket.Connects.Count;
        Assert.True(s.Pump(() => s.Socket.Connects.Count > before));
        s.Socket.Raise("open");
        s.Socket.Raise("authenticated", "{}");
        s.Host.Step(3);

        // One request for each authentication, two in total.
        Assert.Equal(2, s.Socket.On("vehicles").Count(e => e.Command == "connect"));
    }

    [Fact]
    public void An_unknown_object_answer_re_adds_a_held_local_object()
    {
        using var s = new SocketScene();
        s.ConnectAndAuthenticate();
        var manager = Manager(s);
        s.Socket.Raise("vehicles/connect", SetAll(5));
        Dispatch(s);
        var car = LocalCar();
        manager.ConnectLocalNetObject(car, waitFrame: false);
        s.Host.Step();
        s.Socket.On("vehicles").Last().Acknowledge("{\"_i\":7}");

        // The server no longer knows id 7, so the car is added again and must be held only under
        // the new id, 8.
        s.Socket.Raise("vehicles/unknown_object", "{\"_i\":7}");
        Dispatch(s);
        var add = s.Socket.On("vehicles").Last();
        Assert.Equal("add", add.Command);
        add.Acknowledge("{\"_i\":8}");
        Assert.Equal(8, car.NetId);
        Assert.Equal([8], manager.Objects.Keys);
    }
}
