/*
 * Checks which race routes RaceRouteManager shows as the ladder level and the local player's game
 * state change. The nested Scene fills the world tables, the player and the billboard first, sends
 * one activities command, and only then calls Init, so the manager starts with data to show. Tests
 * then push further ladder levels through Activities or switch the player's state and step the
 * host, and read the outcome from the routes' active flags, the opponent car and the objective
 * lookups. The ladder route is recognised by race id -1, the meets by ids 20 and 21.
 */
using System.Numerics;
using Kerbside.Content;
using Kerbside.Content.World;
using Kerbside.Engine;
using Kerbside.Game.Tests.Game;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.World;

/// <summary>The race starts shown: the ladder first, race meets after the first ladder win, nothing while busy elsewhere.</summary>
public class RaceRouteManagerTests
{
    /// <summary>
    /// Owns everything one test needs and must be disposed, because the vehicle and activity
    /// templates it registers would otherwise outlive the test. The ladder has ladderLevels levels;
    /// each takes its opponent car from the same index of cars and its route from "drag" plus that
    /// index, so cars needs at least as many entries as there are levels, and only drag0 and drag1
    /// have a route.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly ProfileScene Profile = new();
        public readonly RaceRouteManager Manager;
        public readonly NetPlayer Local;
        public readonly WorldData World;
        private readonly RegistrationGroup m_templates = new();
        private readonly IDisposable m_activityTemplates = ActivityTemplates.Register();

        public Scene(int ladderLevels = 2, string[]? cars = null)
        {
            Profile.SetPlayerId(5);
            // Lies between the start (0) and finish (4102444800) of both meets, so they count as
            // open.
            Profile.SetServerTime(1_800_000_000);
            // Both car definitions share this one body template, so a change of opponent car shows
            // up as a different object, not as a different look.
            m_templates.Add(Templates.Register("Vehicles/test_body", () => new SceneObject("test_body")));
            var vehicles = Profile.Tables.AddComponent<VehicleParams>();
            vehicles.m_definitions!.Add(new VehicleDefinition { m_defId = "hatch", m_template = "test_body" });
            vehicles.m_definitions!.Add(new VehicleDefinition { m_defId = "coupe", m_template = "test_body" });
            var table = Profile.Tables.AddComponent<WorldParams>();
            foreach (string id in new[] { "drag0", "drag1", "meetA", "meetB" })
            {
                var route = new WorldParams.Route { m_id = id };
                route.m_waypoints!.Add(new WorldParams.WorldPosition { m_position = new Vector3(0f, 0f, 50f), m_isGate = true });
                route.Rebuild();
                table.m_routes!.Add(route);
                // The position is worked out from the id so that tests can predict it: "drag0" has
                // 5 characters and ends in '0' (code 48), giving (500, 0, 480), while "drag1"
                // gives (500, 0, 490). The second space is 4 m further along x, and that is where
                // the opponent car is expected.
                var parking = new WorldParams.Parking { m_id = id, m_position = new Vector3(id.Length * 100f, 0f, id[^1] * 10f) };
                parking.m_spaces!.Add(new WorldParams.WorldPosition { m_position = parking.m_position });
                parking.m_spaces!.Add(new WorldParams.WorldPosition { m_position = parking.m_position + new Vector3(4f, 0f, 0f) });
                table.m_parking!.Add(parking);
            }
            cars ??= ["hatch", "coupe"];
            for (int i = 0; i < ladderLevels; i++)
            {
                table.m_ladderLevels!.Add(new WorldParams.LadderLevel { m_opponentCar = cars[i], m_name = "Rival" + i, m_route = "drag" + i, m_parking = "drag" + i, m_customisations = "" });
            }
            World = Profile.Profile.m_worldData;
            var managers = new SceneObject("Managers");
            var coordinator = managers.AddComponent<WorldNetController>();
            Local = new SceneObject("Local").AddComponent<NetPlayer>();
            coordinator.LocalPlayer = Local;
            managers.AddComponent<RaceController>();
            var routes = new SceneObject("Race Routes");
            var billboard = new SceneObject("LadderRaceWorldUI");
            // The billboard is parented under the routes object before the manager is added and
            // initialised; the tests then reach it through the manager's m_ladderRaceUI.
            billboard.Transform.SetParent(routes.Transform, false);
            billboard.AddComponent<UIDataDictionary>();
            billboard.AddComponent<LadderRaceWorldUI>();
            Manager = routes.AddComponent<RaceRouteManager>();
            // Sent before Init so that the very first refresh already knows the ladder level and
            // the meets; the first test reads the result without stepping a frame.
            Activities(ladder: 0);
            Manager.Init();
        }

        /// <summary>The server's "SetWorldActivities" with two open race meets and the ladder level.</summary>
        public void Activities(int ladder) => Profile.Command("SetWorldActivities", $$$"""
            {"race": [{"id": 20, "start_ts": 0, "finish_ts": 4102444800, "location": "meetA", "data": {"parking": "meetA", "config": "duel"}},
                      {"id": 21, "start_ts": 0, "finish_ts": 4102444800, "location": "meetB", "data": {"parking": "meetB", "config": "duel"}}],
             "ladder": {{{ladder}}}}
            """);

        /// <summary>
        /// Filters on each route's own active flag, so a route that is still listed but switched
        /// off does not count as shown.
        /// </summary>
        public List<RaceRoute> Shown() => Manager.m_raceRoutes.Where(r => r.SceneObject.ActiveSelf).ToList();

        public void Dispose()
        {
            m_templates.Dispose();
            m_activityTemplates.Dispose();
            Profile.Dispose();
        }
    }

    /// <summary>
    /// Walks a two-level ladder from start to end. At level 0 only the ladder shows, at level 1 the
    /// ladder and both meets, and at level 2 no level is left, so only the meets remain.
    /// </summary>
    [Fact]
    public void Race_meets_appear_after_the_first_ladder_win_and_the_last_win_takes_the_ladder_away()
    {
        using var scene = new Scene();
        Assert.Equal([-1], scene.Shown().Select(r => r.RaceId));
        RaceRoute ladder = scene.Shown()[0];
        // The parking lists two spaces but the route offers one, as the opponent car stands in the
        // other, at x 504.
        Assert.Equal(("drag0", 0, 1), (ladder.Route, ladder.LadderLevel, ladder.m_parkingSpaces.Count));
        SceneObject car = scene.Manager.m_car!;
        Assert.True(car.ActiveSelf);
        Assert.Equal(new Vector3(504f, 0f, 480f), car.Transform.Position);
        UIDataDictionary billboard = scene.Manager.m_ladderRaceUI!.GetComponent<UIDataDictionary>()!;
        Assert.Equal(("Rival0", "LadderOpponent_00"), (billboard.GetString("name", ""), billboard.GetString("image", "")));

        Assert.Equal(ladder.Transform.Position, TaskNavigationManager.ObjectiveLookups[typeof(DovikTasks.LadderRaceTask)](null!, Vector3.Zero));

        scene.Activities(ladder: 1);
        // Sorted before comparing, so the test does not depend on the order in which the manager
        // lists its routes.
        Assert.Equal([-1, 20, 21], scene.Shown().Select(r => r.RaceId).Order());
        RaceRoute meetA = scene.Manager.m_raceRoutes.Single(r => r.RaceId == 20);
        // The search starts at meet A's own position, which makes A the nearest meet and the
        // expected answer unambiguous.
        Assert.Equal(meetA.Transform.Position, TaskNavigationManager.ObjectiveLookups[typeof(DovikTasks.CompleteRaceMeetTask)](null!, meetA.Transform.Position));
        Assert.Equal("drag1", scene.Manager.GetClosestLadder()!.Route);
        Assert.NotSame(car, scene.Manager.m_car);  // another opponent car

        scene.Activities(ladder: 2);
        scene.Profile.Backend.Host.Step();
        Assert.Equal([20, 21], scene.Shown().Select(r => r.RaceId).Order());
        // The car object still exists after the last win; it is switched off together with the
        // billboard.
        Assert.False(scene.Manager.m_car!.ActiveSelf);
        Assert.False(scene.Manager.m_ladderRaceUI!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Both levels name the hatch, so the manager must move the existing object instead of creating
    /// one: its z goes from 480 (drag0) to 490 (drag1).
    /// </summary>
    [Fact]
    public void The_same_opponent_car_on_the_next_level_is_kept()
    {
        using var scene = new Scene(cars: ["hatch", "hatch"]);
        SceneObject car = scene.Manager.m_car!;
        scene.Activities(ladder: 1);
        Assert.Same(car, scene.Manager.m_car);
        Assert.Equal(new Vector3(504f, 0f, 490f), car.Transform.Position);
    }

    /// <summary>
    /// Hiding and showing follow the player's game state, so a frame is stepped after each change
    /// before the routes are read.
    /// </summary>
    [Fact]
    public void Another_activity_hides_every_route_and_coming_back_refreshes_once()
    {
        using var scene = new Scene();
        scene.Activities(ladder: 1);
        scene.Local.SetGameState(NetPlayer.eGameState.TIME_TRIAL);
        scene.Profile.Backend.Host.Step();
        Assert.Empty(scene.Shown());
        scene.Activities(ladder: 1);  // ignored while busy
        Assert.Empty(scene.Shown());
        Assert.False(scene.Manager.m_car!.ActiveSelf);
        scene.Local.SetGameState(NetPlayer.eGameState.OPEN_WORLD);
        scene.Profile.Backend.Host.Step();
        // Ladder level 1 plus two meets. No command is sent after the return to the open world, so
        // the manager has to bring them back by itself.
        Assert.Equal(3, scene.Shown().Count);
        Assert.True(scene.Manager.m_car!.ActiveSelf);

        // A race does not hide them.
        scene.Local.SetGameState(NetPlayer.eGameState.RACING);
        scene.Profile.Backend.Host.Step();
        Assert.Equal(3, scene.Shown().Count);
    }

    /// <summary>
    /// The flag decides whether finished meets are passed over: with 20 completed, true gives 21
    /// although 20 is only 1 m away, and false still gives 20.
    /// </summary>
    [Fact]
    public void The_closest_new_race_meet_skips_one_this_player_finished()
    {
        using var scene = new Scene();
        scene.Activities(ladder: 1);
        RaceRoute a = scene.Manager.m_raceRoutes.Single(r => r.RaceId == 20);
        Vector3 nearA = a.Transform.Position + new Vector3(1f, 0f, 0f);
        Assert.Same(a, scene.Manager.GetClosest(nearA, false));
        scene.World._ActivityCompleted(20);
        Assert.Equal(21, scene.Manager.GetClosest(nearA, true)!.RaceId);
        Assert.Same(a, scene.Manager.GetClosest(nearA, false));
    }
}
