/*
 * Plays server messages into the player and vehicle managers and checks which claims of a peer
 * take effect. World builds the scene on a scripted socket, registers small templates for the
 * objects the managers create, and connects both managers; its Raise then delivers one message and
 * steps the host before a test looks. The JSON helpers set the server's stamp, "net_owner_id",
 * apart from the ids the peer writes, so a test can make them disagree. The first test stands
 * alone and covers forced detail levels on a car.
 */
using Brelwyn.CharacterCustomization;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Content;
using Kerbside.Game.Tests.Multiplayer.Support;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Multiplayer;

/// <summary>
/// Remote players and cars announced over a scripted socket: what a peer's state may claim. The server
/// stamps "net_owner_id" with the sender; everything else in a state is the peer's word.
/// </summary>
public class ReplicatedPlayersAndCarsTests
{
    /// <summary>
    /// ForceHighDetail pins level 0, the most detailed, and releasing it returns ForcedLevel to -1,
    /// the automatic choice. The spare body is inactive to show that the group search covers
    /// inactive children.
    /// </summary>
    [Fact]
    public void Forcing_high_detail_shows_the_top_level_of_every_level_of_detail_group_of_the_car_inactive_ones_included()
    {
        using var host = new HeadlessHost();
        var car = new SceneObject("Car");
        var body = new SceneObject("Body");
        body.Transform.SetParent(car.Transform, keepWorldPose: false);
        var spare = new SceneObject("Spare Body");
        spare.Transform.SetParent(car.Transform, keepWorldPose: false);
        spare.SetActive(false);
        var groups = new[] { body, spare }.Select(o =>
        {
            var group = o.AddComponent<Kerbside.Engine.Rendering.LodGroup>();
            group.SetLevels([new Kerbside.Engine.Rendering.LodLevel(0.5f), new Kerbside.Engine.Rendering.LodLevel(0.1f)]);
            return group;
        }).ToArray();
        // Added after both groups, because m_lodGroups is read straight away and must already hold
        // the two.
        NetVehicle vehicle = car.AddComponent<NetVehicle>();
        Assert.Equal(2, vehicle.m_lodGroups.Count);

        vehicle.ForceHighDetail(true);
        Assert.True(vehicle.IsHighDetail);
        Assert.All(groups, g => Assert.Equal(0, g.ForcedLevel));
        vehicle.ForceHighDetail(false);
        Assert.All(groups, g => Assert.Equal(-1, g.ForcedLevel));
    }

    private const int k_me = SocketScene.k_playerId;
    private const int k_peer = 8;
    private const int k_other = 9;

    /// <summary>
    /// A connected session with no remote objects in it yet. The constructor's order matters:
    /// templates and the vehicle definition come first, since the managers look them up when a
    /// message makes them create something.
    /// </summary>
    private sealed class World : IDisposable
    {
        public readonly SocketScene S = new();
        public readonly NetPlayerManager Players;
        public readonly NetVehicleManager Cars;
        public readonly WorldNetController Coordinator;
        private readonly RegistrationGroup m_templates = new();

        public World()
        {
            m_templates.Add(Templates.Register(NetPlayerManager.k_rootTemplate, () =>
            {
                var root = new SceneObject("PlayerRoot");
                new SceneObject("Body").Transform.SetParent(root.Transform, false);
                return root;
            }));
            m_templates.Add(Templates.Register("Vehicles/test_body", () =>
            {
                var car = new SceneObject("test_body");
                var collision = new SceneObject("Collision");
                collision.Transform.SetParent(car.Transform, false);
                // The child groups exist before VehicleCollision is added. The driver test finds
                // "World" and "Network" by these names to see which of them is active.
                foreach (string group in new[] { "World", "Grounded", "NonGrounded", "Network" })
                {
                    new SceneObject(group).Transform.SetParent(collision.Transform, false);
                }
                car.AddComponent<VehicleCollision>();
                return car;
            }));
            m_templates.Add(Templates.Register(VehicleAudio.k_engineTemplatePath + "test_engine", () =>
            {
                var sound = new SceneObject("engine");
                sound.AddComponent<EngineSound>();
                return sound;
            }));
            var table = new SceneObject("VehicleParams").AddComponent<VehicleParams>();
            // Joins the names used by the tests: "def_id" "test" leads to the template registered
            // as Vehicles/test_body and to the engine sound test_engine.
            table.m_definitions!.Add(new VehicleDefinition { m_defId = "test", m_template = "test_body", m_engineAudio = "test_engine" });
            S.ConnectAndAuthenticate();
            Coordinator = new SceneObject("World").AddComponent<WorldNetController>();
            Cars = new SceneObject("Cars").AddComponent<NetVehicleManager>();
            // The spawn point must be a child of the manager before CollectSpawnPoints runs. Its
            // object name, "default", is the key later given to CreateVehicle and GetSpawnPoint.
            new SceneObject("default").AddComponent<VehicleSpawnPoint>().Transform.SetParent(Cars.Transform, false);
            Cars.CollectSpawnPoints();
            Cars.Init(k_me, "vehicles", 0.2f);
            Players = new SceneObject("Players").AddComponent<NetPlayerManager>();
            // Gives the new components two frames to start before the connect answers arrive.
            S.Host.Step(2);
            S.Socket.Raise("players/connect", "{\"server_id\":5,\"net_objects\":{}}");
            S.Socket.Raise("vehicles/connect", "{\"server_id\":5,\"net_objects\":{}}");
            S.Host.Step(2);
        }

        /// <summary>
        /// Delivers a message and runs two frames, so that work put off to a later frame is
        /// finished when the caller asserts.
        /// </summary>
        public void Raise(string route, string json)
        {
            S.Socket.Raise(route, json);
            S.Host.Step(2);
        }

        /// <summary>
        /// The owner argument is the server's stamp and pid the peer's own claim; giving different
        /// values plays a peer that poses as someone else.
        /// </summary>
        public static string Player(int netId, int owner, int pid) =>
            $"{{\"_i\":{netId},\"net_owner_id\":{owner},\"pid\":{pid},\"name\":\"p{pid}\",\"v\":-1,\"p\":[10,0,0],\"r\":[0,0,0]}}";

        /// <summary>
        /// Three ids can disagree here: owner is the stamped sender, while carOwner and driver are
        /// what the sender claims. A purchase of 0 is used where no sale is claimed.
        /// </summary>
        public static string Car(int netId, int owner, int vehicleId, int carOwner, int driver, int purchase = 0) =>
            $"{{\"_i\":{netId},\"net_owner_id\":{owner},\"vehicle_id\":{vehicleId},\"def_id\":\"test\",\"owner_id\":{carOwner},\"driver_id\":{driver},\"purchase_id\":{purchase},\"p\":[0,0,0],\"r\":[0,0,0],\"t\":1.0}}";

        /// <summary>
        /// The scene goes first, while the templates its objects were made from are still
        /// registered.
        /// </summary>
        public void Dispose()
        {
            S.Dispose();
            m_templates.Dispose();
        }
    }

    /// <summary>
    /// Sender 8 first claims to be player 9, then the local player, and neither creates anything.
    /// Only the announcement whose pid equals the stamp makes a player.
    /// </summary>
    [Fact]
    public void A_player_is_bound_only_to_the_sender_the_server_names_and_never_to_the_local_player()
    {
        using var w = new World();
        w.Raise("players/add", World.Player(3, k_peer, k_other));
        w.Raise("players/add", World.Player(4, k_peer, k_me));
        Assert.Null(w.Players.GetPlayer(k_other));
        Assert.Null(w.Players.GetPlayer(k_me));
        Assert.Empty(w.Players.Players);

        w.Raise("players/add", World.Player(5, k_peer, k_peer));
        NetPlayer peer = Assert.Single(w.Players.Players);
        Assert.Equal(k_peer, peer.PlayerId);
        Assert.False(peer.IsLocal);

        // A later "pid" does not rebind the object to somebody else.
        w.Raise("players/update", "{\"_i\":5,\"pid\":9}");
        Assert.Equal(k_peer, peer.PlayerId);
        Assert.Null(w.Players.GetPlayer(k_other));
    }

    /// <summary>
    /// Both announcements resolve to one NetPlayer, since the sender is the same. Removing id 3
    /// leaves it reachable through id 4, and it is destroyed when that id goes too.
    /// </summary>
    [Fact]
    public void One_player_under_two_net_ids_goes_only_with_its_last_id()
    {
        using var w = new World();
        w.Raise("players/add", World.Player(3, k_peer, k_peer));
        w.Raise("players/add", World.Player(4, k_peer, k_peer));
        NetPlayer peer = Assert.Single(w.Players.Players);

        w.Raise("players/remove", "{\"_i\":3}");
        Assert.True(peer.IsAlive());
        Assert.Same(peer, w.Players.GetPlayer(k_peer));

        w.Raise("players/remove", "{\"_i\":4}");
        Assert.False(peer.IsAlive());
        Assert.Empty(w.Players.Players);
    }

    [Fact]
    public void A_remote_character_is_rebuilt_with_the_type_in_its_own_outfit()
    {
        using var w = new World();
        w.Raise("players/add", World.Player(3, k_peer, k_peer));
        NetPlayer peer = Assert.Single(w.Players.Players);
        Assert.Equal(CharacterBuilder.CharacterType.MALE, peer.CharacterType);
        // The outfit is JSON text inside a JSON string, which is why its quotes are escaped twice.
        // The type is taken from that inner text.
        w.Raise("players/update", "{\"_i\":3,\"outfit\":\"{\\\"type\\\":\\\"FEMALE\\\"}\"}");
        Assert.Equal(CharacterBuilder.CharacterType.FEMALE, peer.CharacterType);
        // One entry after the rebuild shows that the old body was replaced in the list, not joined
        // by the new one.
        Assert.Single(peer.m_onFootOnly);
    }

    [Fact]
    public void A_remote_character_dresses_in_each_outfit_it_sends_and_stays_dressed_through_updates_without_one()
    {
        // Declared before the world so that it is disposed after it: the character templates
        // outlast the objects built from them.
        using var characters = Kerbside.Content.Characters.CharacterTemplates.Register();
        using var w = new World();
        w.Raise("players/add", World.Player(3, k_peer, k_peer));
        NetPlayer peer = Assert.Single(w.Players.Players);
        // Sorted, because the order of the dictionary's keys is not something to assert on.
        string[] Worn() => peer.CharacterOutfit!.m_controller!.equippedOutfits.Keys.Select(o => o.outfitName).Order().ToArray();

        w.Raise("players/update", "{\"_i\":3,\"outfit\":\"{\\\"type\\\":\\\"MALE\\\",\\\"skin\\\":2,\\\"parts\\\":[1,5,21]}\"}");
        Assert.Equal(["Bare Arms", "Beanie", "Buzz Cut and Beard", "Hoodie", "Jeans", "Trainers"], Worn());
        Assert.Equal(2, peer.CharacterOutfit!.SkinType);

        // An update carries only some fields, so a missing outfit means unchanged, not undressed.
        w.Raise("players/update", "{\"_i\":3,\"name\":\"renamed\"}");
        Assert.Equal(["Bare Arms", "Beanie", "Buzz Cut and Beard", "Hoodie", "Jeans", "Trainers"], Worn());

        w.Raise("players/update", "{\"_i\":3,\"outfit\":\"{\\\"type\\\":\\\"FEMALE\\\",\\\"skin\\\":0,\\\"parts\\\":[2]}\"}");
        Assert.Equal(CharacterBuilder.CharacterType.FEMALE, peer.CharacterType);
        Assert.Contains("Long Hair", Worn());
        Assert.Single(peer.m_onFootOnly);
    }

    /// <summary>
    /// The car's sender is player 8. A claim for 9, who is present, and one for 7, who is not, both
    /// leave the driver at -1; only a claim for 8 itself is taken.
    /// </summary>
    [Fact]
    public void A_car_takes_only_its_sender_as_driver()
    {
        using var w = new World();
        w.Raise("players/add", World.Player(3, k_peer, k_peer));
        w.Raise("players/add", World.Player(4, k_other, k_other));
        w.Raise("vehicles/add", World.Car(10, k_peer, 100, k_peer, k_other));
        NetVehicle car = Assert.Single(w.Cars.Vehicles);
        Assert.Equal(-1, car.DriverId);

        w.Raise("vehicles/update", "{\"_i\":10,\"driver_id\":7}");
        Assert.Equal(-1, car.DriverId);

        w.Raise("vehicles/update", "{\"_i\":10,\"driver_id\":8}");
        Assert.Equal(k_peer, car.DriverId);
        Assert.True(car.IsRemote);
        // Another player's car meets the world only through its network group.
        Transform collision = car.Transform.Find("Collision")!;
        Assert.True(collision.Find("Network")!.SceneObject.ActiveSelf);
        Assert.Equal(Layers.NameToLayer("NetworkVehicle"), collision.Find("Network")!.SceneObject.Layer);
        Assert.False(collision.Find("World")!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Sale car 500 has owner -1. With no record, a claim to it produces a separate car and the
    /// sale stays. Once the record names vehicle 601 and the peer as buyer, the claim must also
    /// come from that buyer before the sale car takes the new owner and id.
    /// </summary>
    [Fact]
    public void A_claimed_purchase_converts_the_car_on_sale_only_when_the_server_confirmed_that_sale()
    {
        using var w = new World();
        NetVehicle sale = w.Cars.CreateVehicle(-1, 500, "test", new int[6], "", "default")!;

        w.Raise("vehicles/add", World.Car(10, k_peer, 600, k_peer, k_peer, purchase: 500));
        Assert.Equal(-1, sale.OwnerId);
        Assert.Equal(500, sale.VehicleId);
        Assert.Equal(2, w.Cars.Vehicles.Count());

        // The server's trade-meet record names the sale.
        var record = new VehicleTradeMeetData();
        record.SetVehicleTradeMeets("{\"meets\":[],\"sales\":[{\"sale_id\":500,\"vehicle_id\":601,\"owner_id\":" + k_peer + "}]}", null);
        // The component is destroyed at once, yet the later claim is still judged by this record,
        // so the recorded sales must outlive the component.
        record.Destroy();
        // Vehicle id and claimed owner match the record, but the sender is player 9, so the sale
        // is left alone.
        w.Raise("vehicles/add", World.Car(11, k_other, 601, k_peer, k_other, purchase: 500));
        Assert.Equal(-1, sale.OwnerId);

        w.Raise("vehicles/add", World.Car(12, k_peer, 601, k_peer, k_peer, purchase: 500));
        Assert.Equal(k_peer, sale.OwnerId);
        Assert.Equal(601, sale.VehicleId);
        // The converted car keeps the six upgrade levels it was created with; the announcement
        // carries none.
        Assert.Equal(6, sale.m_upgradeLevels.Count);
    }
    /// <summary>The local player's car, connected: its "add" acknowledged with the net id.</summary>
    private static NetVehicle LocalCar(World w, int vehicleId, int netId)
    {
        NetVehicle mine = w.Cars.CreateVehicle(k_me, vehicleId, "test", new int[6], "", "default")!;
        w.Cars.ConnectLocalNetObject(mine, false);
        w.S.Host.Step(2);
        // Last picks the newest "add" in the socket's log. The net id arrives only with this
        // acknowledgement, which is why the car is stepped before and after it.
        w.S.Socket.On("vehicles").Last(e => e.Command == "add").Acknowledge("{\"_i\":" + netId + "}");
        w.S.Host.Step(2);
        Assert.Equal(netId, mine.NetId);
        return mine;
    }

    /// <summary>
    /// The peer copies vehicle id 100 and names the local player as owner. The local car must keep
    /// its ids, and the peer's car must be filed under the stamped sender instead.
    /// </summary>
    [Fact]
    public void A_peer_announcing_the_local_car_by_its_ids_gets_a_car_of_its_own_and_cannot_be_driven_off_in()
    {
        using var w = new World();
        NetVehicle mine = LocalCar(w, 100, 7);

        // The peer names the local car's ids and the local player as owner: the server's stamp says whose it is.
        w.Raise("vehicles/add", World.Car(20, k_peer, 100, k_me, -1));
        Assert.Equal((k_me, k_me, 7), (mine.OwnerId, mine.NetOwnerId, mine.NetId));
        Assert.Contains(mine, w.Cars.LocalObjects);
        NetVehicle theirs = Assert.Single(w.Cars.Vehicles, v => v != mine);
        Assert.Equal((k_peer, k_peer), (theirs.OwnerId, theirs.NetOwnerId));
        Assert.True(w.Cars.IsOwnCar(mine));
        Assert.False(w.Cars.IsOwnCar(theirs));
        // Asked from the other car's own position, the search still returns the local car, so it
        // is limited to cars of the given player.
        Assert.Same(mine, w.Cars.GetClosest(theirs.Transform.Position, k_me));

        // Neither an add nor an update under the local car's own net id touches it.
        w.Raise("vehicles/add", World.Car(7, k_peer, 100, k_peer, -1));
        w.Raise("vehicles/update", "{\"_i\":7,\"owner_id\":8,\"p\":[900,0,0]}");
        Assert.Equal((k_me, k_me), (mine.OwnerId, mine.NetOwnerId));
        Assert.Same(mine, w.Cars.GetNetObject(7));

        // "/unknown_object" for the peer's car announces nothing: only this client's own objects are re-connected.
        int adds = w.S.Socket.On("vehicles").Count(e => e.Command == "add");
        w.Raise("vehicles/unknown_object", "{\"_i\":20}");
        Assert.Equal(adds, w.S.Socket.On("vehicles").Count(e => e.Command == "add"));
        Assert.Equal(k_peer, theirs.NetOwnerId);
        w.Raise("vehicles/unknown_object", "{\"_i\":7}");
        Assert.Equal(adds + 1, w.S.Socket.On("vehicles").Count(e => e.Command == "add"));

        // Getting into the peer's car is refused, whatever its announcement claimed.
        w.Coordinator.EnterVehicle(theirs);
        Assert.Null(w.Coordinator.LocalPlayerVehicle);
        Assert.False(DrivingControlsLayer.CanEnterVehicle(theirs));
    }

    /// <summary>
    /// The record here would let the peer take over sale 500, as in the purchase test. The only
    /// difference is that the local player sits in the car, so the sale keeps its ids and the peer
    /// gets a second car.
    /// </summary>
    [Fact]
    public void A_car_on_sale_that_the_local_player_sits_in_or_owns_is_never_handed_to_a_peer()
    {
        using var w = new World();
        NetVehicle sale = w.Cars.CreateVehicle(-1, 500, "test", new int[6], "", "default")!;
        w.Coordinator.SetLocalPlayerVehicle(sale);
        var record = new VehicleTradeMeetData();
        record.SetVehicleTradeMeets("{\"meets\":[],\"sales\":[{\"sale_id\":500,\"vehicle_id\":601,\"owner_id\":" + k_peer + "}]}", null);
        record.Destroy();
        w.Raise("vehicles/add", World.Car(12, k_peer, 601, k_peer, k_peer, purchase: 500));
        Assert.Equal((-1, 500), (sale.OwnerId, sale.VehicleId));
        Assert.Equal(2, w.Cars.Vehicles.Count());
    }

    /// <summary>
    /// Whether a net id is announced again for the same owner or for another decides the outcome:
    /// the first keeps the existing object, the second destroys it and makes a new one under the
    /// same net id.
    /// </summary>
    [Fact]
    public void A_car_or_player_announced_again_for_another_owner_is_made_again_at_the_default_spawn_and_the_old_one_goes()
    {
        using var w = new World();
        w.Raise("vehicles/add", "{\"_i\":10,\"net_owner_id\":8,\"vehicle_id\":100,\"def_id\":\"test\",\"owner_id\":8,\"driver_id\":-1,\"p\":[500,0,0],\"r\":[0,0,0],\"t\":1.0}");
        NetVehicle first = Assert.Single(w.Cars.Vehicles);
        // Positions travel in tenths, so 500 on the wire is 50 here.
        Assert.Equal(50, first.Transform.Position.X, 3);

        // The same ids again: the same car, where it stands.
        w.Raise("vehicles/add", World.Car(10, k_peer, 100, k_peer, -1));
        Assert.Same(first, Assert.Single(w.Cars.Vehicles));

        // Another owner under that id: the old car goes and the new one stands at the default spawn.
        w.Raise("vehicles/add", World.Car(10, k_other, 101, k_other, -1));
        Assert.False(first.IsAlive());
        NetVehicle second = Assert.Single(w.Cars.Vehicles);
        Assert.Equal((101, k_other, k_other), (second.VehicleId, second.OwnerId, second.NetOwnerId));
        // The new car must not inherit the place of the one it replaces, which stood 50 along X.
        Assert.Equal(w.Cars.GetSpawnPoint("default")!.Position, second.Transform.Position);
        Assert.Same(second, w.Cars.GetNetObject(10));

        w.Raise("players/add", World.Player(3, k_peer, k_peer));
        NetPlayer before = Assert.Single(w.Players.Players);
        w.Raise("players/add", World.Player(3, k_other, k_other));
        Assert.False(before.IsAlive());
        NetPlayer after = Assert.Single(w.Players.Players);
        Assert.Equal((k_other, k_other), (after.PlayerId, after.NetOwnerId));
        Assert.Same(after, w.Players.GetNetObject(3));
    }

    /// <summary>
    /// Only "net_owner_name" sets the displayed name. The first announcement has a "name" but no
    /// such field, so the name stays empty; an update that lacks the field leaves the stored name
    /// as it is.
    /// </summary>
    [Fact]
    public void A_remote_players_name_is_the_one_the_server_holds_never_the_one_the_peer_writes()
    {
        using var w = new World();
        w.Raise("players/add", World.Player(3, k_peer, k_peer));
        NetPlayer peer = Assert.Single(w.Players.Players);
        Assert.Equal("", peer.PlayerName);
        w.Raise("players/update", "{\"_i\":3,\"name\":\"Alice\",\"net_owner_name\":\"Mallory\"}");
        Assert.Equal("Mallory", peer.PlayerName);
        w.Raise("players/update", "{\"_i\":3,\"name\":\"Alice\"}");
        Assert.Equal("Mallory", peer.PlayerName);
    }
}
