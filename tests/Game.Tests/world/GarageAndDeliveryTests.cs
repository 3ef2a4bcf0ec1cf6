/*
 * Exercises the garage, parking spaces and deliveries by handing colliders straight to the trigger
 * handlers or setting a parking state by hand, then reading the result from the managers. The
 * nested World wires a signed-in socket scene, the player and vehicle managers, a coordinator and
 * a garage, while the delivery test builds on ProfileScene instead. Replication is judged by
 * whether a manager still counts an object as local, parking by positions, owners and occupancy.
 * Frames advance when a test steps the host, so a check made without a step in between relies on
 * the call itself having done the work.
 */
using System.Numerics;
using Kerbside.Content;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Tests.Game;
using Kerbside.Game.Tests.Multiplayer.Support;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.World;

/// <summary>The garage's replication toggle, delivery parking and one visible car per space.</summary>
public class GarageAndDeliveryTests
{
    /// <summary>
    /// The same id the socket scene signs in with, so a car or player created with it belongs to
    /// the local side. k_peer has to differ from it to stand for somebody else.
    /// </summary>
    private const int k_me = SocketScene.k_playerId;
    private const int k_peer = 8;

    /// <summary>
    /// Construction order matters here: templates and the car definition come first, then the
    /// signed-in socket, then the managers, and last the server's connect messages. Templates are
    /// registered through a static class, so the registrations are collected in m_templates and
    /// released on Dispose instead of staying behind for the next test.
    /// </summary>
    private sealed class World : IDisposable
    {
        public readonly SocketScene S = new();
        public readonly NetPlayerManager Players;
        public readonly NetVehicleManager Cars;
        public readonly WorldNetController Coordinator;
        public readonly PlayerGarage Garage;
        private readonly RegistrationGroup m_templates = new();

        public World()
        {
            m_templates.Add(Templates.Register(NetPlayerManager.k_rootTemplate, () =>
            {
                var root = new SceneObject("PlayerRoot");
                new SceneObject("Body").Transform.SetParent(root.Transform, false);
                return root;
            }));
            // The key is "Vehicles/" followed by the definition's m_template, and the engine's key
            // below is the engine path followed by its m_engineAudio. Renaming one side without
            // the other leaves the car without its template.
            m_templates.Add(Templates.Register("Vehicles/garage_body", () => new SceneObject("garage_body")));
            m_templates.Add(Templates.Register(VehicleAudio.k_engineTemplatePath + "garage_engine", () =>
            {
                var sound = new SceneObject("engine");
                sound.AddComponent<Kerbside.Engine.Audio.EngineSound>();
                return sound;
            }));
            var table = new SceneObject("VehicleParams").AddComponent<VehicleParams>();
            // Ties the def_id "garage", used by Car() and by the roster JSON, to the two templates
            // registered above.
            table.m_definitions!.Add(new VehicleDefinition { m_defId = "garage", m_template = "garage_body", m_engineAudio = "garage_engine" });
            S.ConnectAndAuthenticate();
            Coordinator = new SceneObject("World").AddComponent<WorldNetController>();
            Cars = new SceneObject("Cars").AddComponent<NetVehicleManager>();
            // The spawn point is parented to the manager before CollectSpawnPoints runs, because
            // one added afterwards would miss that collection.
            new SceneObject("default").AddComponent<VehicleSpawnPoint>().Transform.SetParent(Cars.Transform, false);
            Cars.CollectSpawnPoints();
            Cars.Init(k_me, "vehicles", 0.2f);
            Players = new SceneObject("Players").AddComponent<NetPlayerManager>();
            Garage = new SceneObject("Garage").AddComponent<PlayerGarage>();
            S.Host.Step(2);
            // Plays the server's side of the connection for both managers. The object lists are
            // empty, so the players and cars a test finds later are those it made itself or had
            // the garage make.
            S.Socket.Raise("players/connect", "{\"server_id\":5,\"net_objects\":{}}");
            S.Socket.Raise("vehicles/connect", "{\"server_id\":5,\"net_objects\":{}}");
            S.Host.Step(2);
        }

        /// <summary>A car with a body and a collider on it, as a car's collision meets a trigger.</summary>
        public (NetVehicle Car, Collider Collider) Car(int owner, int vehicleId)
        {
            // Cars start at the origin, which lets a test recognise one that was not moved. The
            // result is taken as non-null, so a failed creation shows up as an exception on the
            // next line.
            NetVehicle car = Cars.CreateVehicle(owner, vehicleId, "garage", new int[6], "", Vector3.Zero, Quaternion.Identity)!;
            // Without this a stepped frame could let the car fall, and the exact position checks
            // would no longer hold.
            car.SceneObject.AddComponent<Rigidbody>().UseGravity = false;
            // The shape sits on a child object, so a handler given this collider has to get from
            // the child to the NetVehicle on its parent.
            var shape = new SceneObject("Shape");
            shape.Transform.SetParent(car.Transform, false);
            return (car, shape.AddComponent<BoxCollider>());
        }

        public void Dispose()
        {
            S.Dispose();
            m_templates.Dispose();
        }
    }

    [Fact]
    public void On_foot_or_driving_the_local_player_leaves_replication_inside_the_garage_and_comes_back_outside_and_others_are_ignored()
    {
        using var w = new World();
        NetPlayer me = w.Players.CreatePlayer(k_me, true, Vector3.Zero, Quaternion.Identity)!;
        me.InitLocal(k_me);
        // The player must be replicated before the garage is entered. Otherwise the first False
        // below would hold without the garage doing anything.
        w.Players.ConnectLocalNetObject(me, false);
        w.Coordinator.LocalPlayer = me;
        Collider feet = me.SceneObject.AddComponent<BoxCollider>();

        w.Garage.Entered(feet);
        Assert.False(w.Players.IsLocalNetObject(me));
        w.Garage.Exited(feet);
        Assert.True(w.Players.IsLocalNetObject(me));

        var (car, body) = w.Car(k_me, 40);
        w.Cars.ConnectLocalNetObject(car, false);
        // With the driver set, the car's one collider has to stand for both objects: entering
        // takes car and player out of replication, and leaving brings both back.
        car.SetDriver(me);
        w.Garage.Entered(body);
        Assert.False(w.Cars.IsLocalNetObject(car));
        Assert.False(w.Players.IsLocalNetObject(me));
        w.Garage.Exited(body);
        Assert.True(w.Cars.IsLocalNetObject(car));
        Assert.True(w.Players.IsLocalNetObject(me));

        // Another player's car driving in changes nothing of ours.
        var (other, otherBody) = w.Car(k_peer, 41);
        // Both of our objects are replicated at this point, so a handler that reacted to the
        // peer's car would turn one of the next two checks false.
        w.Garage.Entered(otherBody);
        Assert.True(w.Cars.IsLocalNetObject(car));
        Assert.True(w.Players.IsLocalNetObject(me));
        Assert.False(w.Cars.IsLocalNetObject(other));
    }

    [Fact]
    public void The_garage_parks_the_owned_cars_not_yet_in_the_world_on_its_spaces_in_roster_order_while_spaces_last()
    {
        using var w = new World();
        var profile = new SceneObject("PlayerData");
        var data = profile.AddComponent<PlayerData>();
        // Two spaces, at x = 100 and x = 104, face three owned cars that still need one. They are
        // children of the garage before Init is called, and their distance from the origin tells a
        // parked car from an unmoved one.
        for (int i = 0; i < 2; i++)
        {
            var space = new SceneObject("Space " + i);
            space.Transform.SetParent(w.Garage.Transform, false);
            space.Transform.Position = new Vector3(100f + 4f * i, 0f, 0f);
            space.AddComponent<PlayerGarageSpace>();
        }
        // Car 1 is already in the world (the one in use): it keeps its place.
        NetVehicle inUse = w.Car(k_me, 1).Car;
        // Car 1 comes first in the roster but must be skipped without using up a space. That gives
        // car 2 the space at 100, car 3 the one at 104, and car 4 nothing.
        data.m_vehicleRoster.OnSetPlayerVehicles("""
            {"vehicles": [{"vehicle_id": 1, "def_id": "garage"}, {"vehicle_id": 2, "def_id": "garage"},
                          {"vehicle_id": 3, "def_id": "garage"}, {"vehicle_id": 4, "def_id": "garage"}]}
            """, null);
        w.Garage.Init();
        Assert.Equal(Vector3.Zero, inUse.Transform.Position);
        Assert.Equal(new Vector3(100f, 0f, 0f), w.Cars.GetVehicle(2)!.Transform.Position);
        Assert.Equal(new Vector3(104f, 0f, 0f), w.Cars.GetVehicle(3)!.Transform.Position);
        Assert.Null(w.Cars.GetVehicle(4));
        // A parked car exists in the manager's list but is not among the local objects, so it is
        // not replicated from here.
        Assert.DoesNotContain(w.Cars.GetVehicle(2)!, w.Cars.LocalObjects);

        // Car 2 is sold: it leaves the garage; its space is not used again.
        NetVehicle sold = w.Cars.GetVehicle(2)!;
        // The new roster drops 2 and still lists 4. A garage that refilled the gap at x = 100
        // would create car 4 and fail the null check below.
        data.m_vehicleRoster.OnSetPlayerVehicles("""
            {"vehicles": [{"vehicle_id": 1, "def_id": "garage"}, {"vehicle_id": 3, "def_id": "garage"}, {"vehicle_id": 4, "def_id": "garage"}]}
            """, null);
        // The sold car was fetched beforehand because its id may no longer lead to it afterwards.
        // The two frames give its removal time to finish before IsAlive is read.
        w.S.Host.Step(2);
        Assert.False(sold.IsAlive());
        Assert.Null(w.Cars.GetVehicle(4));
        Assert.NotNull(w.Cars.GetVehicle(3));
    }

    [Fact]
    public void Two_remote_cars_in_a_space_show_one_and_the_local_car_always_shows_itself()
    {
        using var w = new World();
        var area = new SceneObject("Area").AddComponent<SingleVisibleVehicleArea>();
        var (first, firstBody) = w.Car(k_peer, 50);
        var (second, secondBody) = w.Car(k_peer, 51);
        var (mine, mineBody) = w.Car(k_me, 52);
        // The area's list holds the cars' Vehicle components, so the RaceCar has to be in place
        // before a car enters.
        foreach (NetVehicle car in new[] { first, second, mine })
        {
            car.SceneObject.AddComponent<RaceCar>();
        }
        // The local car is named before the first trigger, because the area has to tell it apart
        // from the peer's cars when it arrives.
        w.Coordinator.SetLocalPlayerVehicle(mine);
        area.Entered(firstBody);
        area.Entered(secondBody);
        // Remote cars stay in order of arrival: first, then second.
        Assert.Equal([first.Vehicle!, second.Vehicle!], area.m_overlappingCars);
        area.Entered(mineBody);
        // The local car arrives last and still goes to the front, pushing the two remote cars back
        // without swapping them. When it leaves, the earlier order returns.
        Assert.Equal([mine.Vehicle!, first.Vehicle!, second.Vehicle!], area.m_overlappingCars);
        area.Exited(mineBody);
        Assert.Equal([first.Vehicle!, second.Vehicle!], area.m_overlappingCars);
    }

    [Fact]
    public void A_customisation_meet_shows_its_spaces_only_for_an_owned_car_and_parking_locks_the_car_in_the_space()
    {
        using var w = new World();
        var meetObject = new SceneObject("CustomisationMeet");
        SceneObject spaceObject = Kerbside.Content.World.ActivityTemplates.BuildParkingSpace();
        // The space is hung under the meet object before the meet component is added, so the
        // component finds it there when it starts.
        spaceObject.Transform.SetParent(meetObject.Transform, false);
        // A position and a turn away from the defaults make the later comparisons meaningful: with
        // everything at the origin, a meet or car that was never placed would pass too.
        spaceObject.Transform.SetPositionAndRotation(new Vector3(30f, 0f, 5f), Rotations.FromEuler(0f, 90f, 0f));
        ParkingSpace space = spaceObject.GetComponent<ParkingSpace>()!;
        VehicleCustomisationMeet meet = meetObject.AddComponent<VehicleCustomisationMeet>();
        NetPlayer me = w.Players.CreatePlayer(k_me, true, Vector3.Zero, Quaternion.Identity)!;
        me.InitLocal(k_me);
        w.Coordinator.LocalPlayer = me;
        w.S.Host.Step(2);
        // On foot: hidden. In the tutorial's rental: hidden. In an owned car: shown.
        Assert.False(spaceObject.ActiveSelf);
        Assert.Single(SceneObject.FindAll<SingleVisibleVehicleArea>());
        // With a single space the average is that space's own position.
        Assert.Equal(new Vector3(30f, 0f, 5f), meet.AveragePosition());
        // The rental has the local player as its owner, so this case shows that ownership alone
        // does not open the spaces; the special vehicle id is what keeps them hidden.
        var (rental, _) = w.Car(k_me, NetVehicle.RENTAL_VEHICLE);
        w.Coordinator.SetLocalPlayerVehicle(rental);
        Assert.False(spaceObject.ActiveSelf);
        var (car, _) = w.Car(k_me, 60);
        RaceCar physics = car.SceneObject.AddComponent<RaceCar>();
        // No frame is stepped between this call and the check, so the spaces have to react to the
        // change of vehicle at once.
        w.Coordinator.SetLocalPlayerVehicle(car);
        Assert.True(spaceObject.ActiveSelf);

        // Parking records the local player's id on the space and moves the car from the origin
        // onto it.
        space.SetLocalState(ParkingSpace.eLocalState.PARKED, physics);
        Assert.Equal(k_me, space.PlayerId);
        Assert.Equal(space.Transform.Position, car.Transform.Position);
        // No customise screen answers here: the car is let go again rather than locked for ever.
        Assert.False(physics.IsParked);
        space.SetLocalState(ParkingSpace.eLocalState.EMPTY, physics);
        Assert.False(space.IsOccupied);

        var (other, _) = w.Car(k_peer, 61);
        RaceCar otherPhysics = other.SceneObject.AddComponent<RaceCar>();
        // The scope expects this error to be logged. A car that is not the local one is refused
        // with the message, and the space stays free.
        using (ExpectLog.Error("Non local car updating parking space"))
        {
            space.SetLocalState(ParkingSpace.eLocalState.PARKED, otherPhysics);
        }
        Assert.False(space.IsOccupied);
        // Null means the player is on foot again, which hides the spaces just as it did at the
        // start.
        w.Coordinator.SetLocalPlayerVehicle(null);
        Assert.False(spaceObject.ActiveSelf);
    }

    [Fact]
    public void Parking_in_an_open_delivery_space_completes_the_delivery_task_once_and_driving_off_clears_the_space()
    {
        using var scene = new ProfileScene();
        // The same id goes into car.OwnerId below and comes back as the space's PlayerId.
        scene.SetPlayerId(5);
        // The season table is loaded before setSeason is sent, since the command gives just a task
        // id and the definition has to come from the table.
        ProfileScene.Read(scene.Season, SeasonTestTable.Json);
        var manager = new SceneObject("Deliveries").AddComponent<DeliveryManager>();
        SceneObject spaceObject = Kerbside.Content.World.ActivityTemplates.BuildParkingSpace();
        // The object's name is its key: GetSpace("yard") returns this space. It has to be set
        // before the manager gets its first frame.
        spaceObject.Name = "yard";
        spaceObject.Transform.SetParent(manager.Transform, false);
        ParkingSpace space = spaceObject.GetComponent<ParkingSpace>()!;
        scene.Backend.Host.Step();
        Assert.False(spaceObject.ActiveSelf);

        // The space was hidden while no task was running; receiving the task opens it without
        // another frame.
        scene.Command("setSeason", """{"season": {"tasks": {"deliver_yard": {}}}}""");
        Assert.True(spaceObject.ActiveSelf);
        Assert.Same(space, manager.GetSpace("yard"));

        var world = new SceneObject("World").AddComponent<WorldNetController>();
        var carObject = new SceneObject("Car");
        carObject.AddComponent<Rigidbody>().UseGravity = false;
        NetVehicle car = carObject.AddComponent<NetVehicle>();
        RaceCar physics = carObject.AddComponent<RaceCar>();
        car.OwnerId = 5;
        world.SetLocalPlayerVehicle(car);

        // PARKING is the step on the way in and must not count. The task completes on PARKED, so
        // the check between the two calls pins down which state triggers it.
        space.SetLocalState(ParkingSpace.eLocalState.PARKING, physics);
        Assert.False(scene.Profile.m_seasonData.SeasonTasks.Tasks[0].IsComplete());
        space.SetLocalState(ParkingSpace.eLocalState.PARKED, physics);
        Assert.True(scene.Profile.m_seasonData.SeasonTasks.Tasks[0].IsComplete());
        Assert.Equal(5, space.PlayerId);
        // The task hands the car over and its space goes.
        Assert.Null(world.LocalPlayerVehicle);
        // An owner of -1 marks a car that belongs to no player.
        Assert.Equal(-1, car.OwnerId);
        Assert.False(spaceObject.ActiveSelf);

        // The space is already hidden when the car drives off, and it must still accept EMPTY and
        // give up its occupant.
        space.SetLocalState(ParkingSpace.eLocalState.EMPTY, physics);
        Assert.False(space.IsOccupied);
    }
}
