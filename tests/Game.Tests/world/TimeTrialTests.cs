/*
 * Runs time trials from start to reward against a headless world. ActivityWorld sets up the
 * tables, managers, player and car, and SetActivities then feeds it activity records from which
 * TimeTrialManager makes its courses. Most tests call the course's start and gate handlers
 * directly and advance the clock with StepTrial, so times are exact; the city test moves the car
 * through the gates under stepped physics instead. Outcomes are read from the manager's state, the
 * static StarRewardsWidget.g_lastShown and the commands queued in the profile scene. Each test
 * that builds an ActivityWorld must dispose it.
 */
using System.Numerics;
using Kerbside.Content.World;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Tests.Game;
using KV;
using MiniJSON;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.World;

/// <summary>A profile with the world's tables, the activity managers, their templates and a local car.</summary>
internal sealed class ActivityWorld : IDisposable
{
    public readonly ProfileScene Scene;
    public readonly WorldParams World;
    public readonly WorldActivityParams Activities;
    public readonly TimeTrialManager Trials;
    public readonly PointActivityManager Points;
    public readonly NetPlayer Player;
    public readonly RaceCar Car;
    private readonly IDisposable m_templates;

    /// <summary>
    /// The order matters to the set-up: the tables and any routes are filled in first, then the
    /// managers, player and car are made, one frame runs, and only then are the two activity
    /// managers initialised. Activities are left to the caller, who sends them with SetActivities
    /// afterwards.
    /// </summary>
    public ActivityWorld(WorldParams.Route[]? routes = null, bool debugPanel = false)
    {
        Scene = new ProfileScene();
        Scene.Backend.Host.FrameTime = 1f / 60f;
        m_templates = ActivityTemplates.Register();
        World = Scene.Tables.AddComponent<WorldParams>();
        Activities = WorldTableData.Activities(Scene.Tables.AddComponent<WorldActivityParams>());
        // Null leaves the route table as the component made it; an empty array would replace it
        // with an empty list.
        if (routes != null)
        {
            World.m_routes = routes.ToList();
        }
        // The panel is made ahead of the managers, so it already exists when TimeTrialManager is
        // added.
        if (debugPanel)
        {
            new SceneObject("Debug").AddComponent<DebugPanel>();
        }
        var managers = new SceneObject("World Managers");
        Trials = managers.AddComponent<TimeTrialManager>();
        Points = managers.AddComponent<PointActivityManager>();
        var net = managers.AddComponent<WorldNetController>();
        Player = new SceneObject("Player").AddComponent<NetPlayer>();
        net.LocalPlayer = Player;

        var car = new SceneObject("Car") { Layer = Kerbside.Content.Physics.PhysicsLayers.VehicleToWorld };
        var body = car.AddComponent<Rigidbody>();
        // A kinematic body is not moved by gravity or collisions, so the car stays exactly where a
        // test puts it.
        body.IsKinematic = true;
        car.AddComponent<BoxCollider>().Size = new Vector3(1.9f, 1.4f, 4.4f);
        NetVehicle vehicle = car.AddComponent<NetVehicle>();
        vehicle.Init(vehicle.OwnerId, vehicle.VehicleId, "Hatch", Array.Empty<int>(), "");
        Car = car.AddComponent<RaceCar>();
        net.SetLocalPlayerVehicle(vehicle);
        Step();
        Trials.Init();
        Points.Init();
    }

    public void Step(int frames = 1) => Scene.Backend.Host.Step(frames);

    /// <summary>The server's activity lists, as the "SetWorldActivities" command gives them.</summary>
    public void SetActivities(Dictionary<string, object?> activities) => Scene.Profile.m_worldData.SetWorldActivities(Json.Serialize(activities), null);

    /// <summary>
    /// Levels count from zero, so the default of -1 means that no star has been earned yet and any
    /// finish with a star is an improvement. The finish time is written as a long because it does
    /// not fit in an int.
    /// </summary>
    public static Dictionary<string, object?> Trial(int id, string route, int level = -1) =>
        new() { ["id"] = id, ["start_ts"] = -1, ["finish_ts"] = 4102444800L, ["location"] = route, ["level"] = level };

    /// <summary>Drives the car forward through a gate's pose, along the gate's direction, a few physics frames each side.</summary>
    public void DriveThrough(WorldParams.WorldPosition gate)
    {
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, gate.m_rotation);
        // The car is put 5 units before the gate, on it and 5 units past it, with two frames at
        // each spot. At 1/60 s a frame the whole crossing takes six frames, or 0.1 s.
        foreach (float along in new[] { -5f, 0f, 5f })
        {
            Place(gate.m_position + forward * along + Vector3.UnitY, gate.m_rotation);
            Step(2);
        }
    }

    private void Place(Vector3 position, Quaternion rotation)
    {
        // The pose goes to both the transform and the rigid body, so neither still holds the old
        // place when the next physics step runs.
        Car.Transform.SetPositionAndRotation(position, rotation);
        Car.m_rigidbody!.Position = position;
        Car.m_rigidbody.Rotation = rotation;
    }

    public List<(string HandlerId, Dictionary<string, object?> Body)> Sent() => Scene.Queued();

    public void Dispose()
    {
        // Released in the reverse of the order of creation: the templates were registered after
        // the scene was made, so they go first.
        m_templates.Dispose();
        Scene.Dispose();
    }
}

public class TimeTrialTests
{
    /// <summary>
    /// Lays the gates along the Z axis 100 units apart, starting at the origin: three gates stand
    /// at 0, 100 and 200. Rebuild must follow the loop so that it works on the full list of
    /// waypoints.
    /// </summary>
    private static WorldParams.Route Straight(string id, float min, float max, int gates)
    {
        var route = new WorldParams.Route { m_id = id, m_minDriveTime = min, m_maxDriveTime = max };
        for (int i = 0; i < gates; i++)
        {
            route.m_waypoints!.Add(new WorldParams.WorldPosition { m_position = new Vector3(0f, 0f, 100f * i), m_isGate = true });
        }
        route.Rebuild();
        return route;
    }

    /// <summary>
    /// Makes a world with one three-gate trial, id 7, whose best level so far is the argument. The
    /// caller owns the returned world and has to dispose it. The course can be read straight after
    /// SetActivities, with no frame in between.
    /// </summary>
    private static (ActivityWorld World, TimeTrialRoute Course) Course(int level = -1, float min = 30f, float max = 50f)
    {
        var world = new ActivityWorld([Straight("tt", min, max, 3)]);
        world.SetActivities(new() { ["time_trial"] = new List<object?> { ActivityWorld.Trial(7, "tt", level) } });
        return (world, Assert.Single(world.Trials.m_trials));
    }

    /// <summary>Starts the course and runs its clock to the time in quarter seconds (exact in binary) plus the rest.</summary>
    private static void RunTo(ActivityWorld world, TimeTrialRoute course, float time)
    {
        course.OnStartEntered(world.Car);
        float quarters = MathF.Floor(time * 4f) / 4f;
        // For 35.01 this makes 140 steps of 0.25 to reach 35, and the step after the loop adds the
        // last 0.01. A time such as 50 falls on a quarter and needs no extra step.
        for (float t = 0f; t < quarters; t += 0.25f)
        {
            world.Trials.StepTrial(0.25f);
        }
        if (time > quarters)
        {
            world.Trials.StepTrial(time - quarters);
        }
    }

    private static void Finish(TimeTrialRoute course)
    {
        // Passes the gates in list order, over a copy, so the loop holds even if a passed gate
        // changes the list. It does not advance the manager, so callers follow it with a StepTrial
        // of zero.
        foreach (TimeTrialGate gate in course.m_gates.ToList())
        {
            course.OnGatePassed(gate);
        }
    }

    [Fact]
    public void The_debug_panel_holds_a_TimeTrials_section_while_the_manager_lives_whose_buttons_complete_a_level()
    {
        using var world = new ActivityWorld([Straight("tt", 30f, 50f, 3)], debugPanel: true);
        world.SetActivities(new() { ["time_trial"] = new List<object?> { ActivityWorld.Trial(7, "tt", 1) } });
        DebugPanel.DebugSection section = Assert.Single(DebugPanel.Get()!.Sections, s => s.sName == "TimeTrials");
        Assert.Equal(24, section.priority);
        // One trial, id 7, is offered with five levels.
        Assert.Equal([(7, 5)], world.Trials.DebugTrials().Select(t => (t.Trial.m_id, t.Levels)));
        section.callback!();

        // Level 3 is above the recorded best of 1, and the request has to reach the queue as an
        // ordinary completeActivityLevel command.
        world.Trials.DebugCompleteLevel(world.Trials.DebugTrials().Single().Trial, 3);
        var sent = Assert.Single(world.Sent(), q => q.HandlerId == "completeActivityLevel");
        Assert.Equal(3L, Convert.ToInt64(sent.Body["level"], System.Globalization.CultureInfo.InvariantCulture));

        // The manager's object is destroyed and a frame run before the panel is searched again for
        // the section.
        SceneObject.Destroy(world.Trials.SceneObject);
        world.Step();
        Assert.DoesNotContain(DebugPanel.Get()!.Sections, s => s.sName == "TimeTrials");
    }

    [Fact]
    public void Five_rewards_from_30_to_50_s_show_targets_5_s_apart()
    {
        var (world, course) = Course();
        using (world)
        {
            // Five targets have four gaps between them, so the step is (50 - 30) / 4 = 5 s. Five
            // stars need the shortest time and one star the longest.
            Assert.Equal(5f, course.TimeIncrements);
            Assert.Equal(["30.00", "35.00", "40.00", "45.00", "50.00"], new[] { 5, 4, 3, 2, 1 }.Select(stars => TimeTrialLayer.StarTargetTime(course, stars)));
            // The route has three gates but the course lists two, because the start is handled by
            // OnStartEntered and not as a gate to pass. The last of the two carries the finish
            // flag.
            Assert.Equal(2, course.m_gates.Count);
            Assert.True(course.m_gates[1].GetComponent<UIDataDictionary>()!.GetBool("is_finish", false));
        }
    }

    /// <summary>
    /// A target time itself still counts: 35 s earns level 3, while 35.01 s falls to level 2, whose
    /// limit is 40 s. Past 50 s the level is -1, which means finished without a star.
    /// </summary>
    [Theory]
    [InlineData(29f, 4)]
    [InlineData(35f, 3)]
    [InlineData(35.01f, 2)]
    [InlineData(50f, 0)]
    [InlineData(50.01f, -1)]
    public void A_finish_earns_the_star_level_of_its_time(float time, int level)
    {
        var (world, course) = Course();
        using (world)
        {
            // The car is left at the origin, which is on the route's first gate, so the distance
            // check at the thresholds cannot end the run early.
            RunTo(world, course, time);
            Assert.Equal(TimeTrialManager.eState.ACTIVE, world.Trials.State);
            Assert.Equal(NetPlayer.eGameState.TIME_TRIAL, world.Player.m_gameState);
            Finish(course);
            // A step of zero lets the manager act on the finish without adding to the time being
            // judged.
            world.Trials.StepTrial(0f);
            Assert.Equal(TimeTrialManager.eState.INACTIVE, world.Trials.State);
            Assert.Null(world.Trials.ActiveTimeTrial);
            StarRewardsWidget.Shown shown = StarRewardsWidget.g_lastShown!;
            // The widget counts stars from one, so level 4 shows as 5 stars and level -1 as 0. It
            // is shown even when no star was earned.
            Assert.Equal(("time_trials", level + 1), (shown.Activity, shown.NewStars));
            if (level < 0)
            {
                Assert.Empty(world.Sent());
                return;
            }
            var (handler, body) = Assert.Single(world.Sent());
            Assert.Equal(("completeActivityLevel", -1, level), (handler, Convert.ToInt32(body["start_level"]), Convert.ToInt32(body["level"])));
            // The profile's own record already holds the new level, beside the command waiting in
            // the queue.
            Assert.Equal(level, world.Scene.Profile.m_worldData.GetTimeTrial(7)!.m_level);
        }
    }

    /// <summary>
    /// With targets 5 s apart from 30 s, a run of 33 s is within the 35 s target and only equals
    /// the best, while 29 s beats the 30 s target.
    /// </summary>
    [Theory]
    [InlineData(33f, false)]  // level 3 again: shown, not sent
    [InlineData(29f, true)]   // level 4: only level 4's reward
    public void With_best_level_3_only_a_better_run_is_sent(float time, bool sent)
    {
        var (world, course) = Course(level: 3);
        using (world)
        {
            RunTo(world, course, time);
            Finish(course);
            world.Trials.StepTrial(0f);
            Assert.NotNull(StarRewardsWidget.g_lastShown);
            if (!sent)
            {
                Assert.Empty(world.Sent());
                return;
            }
            var (_, body) = Assert.Single(world.Sent());
            Assert.Equal((3, 4), (Convert.ToInt32(body["start_level"]), Convert.ToInt32(body["level"])));
            // The rewards are compared as serialised text, so the order of the keys counts as well
            // as the amounts.
            Assert.Equal("""{"cash":1500,"xp":80,"season_tokens":15}""", Json.Serialize(body["rewards"]));
        }
    }

    /// <summary>
    /// The distance to the route is looked at as the clock passes a target time, the first being 30
    /// s. At 29.75 s even a car 45 units away keeps its trial, and at 30.25 s a car only 10 units
    /// away does too.
    /// </summary>
    [Theory]
    [InlineData(45f, 30.25f, true)]   // far from the route as the clock passes 30 s
    [InlineData(45f, 29.75f, false)]  // far away between thresholds: not tested
    [InlineData(10f, 30.25f, false)]
    public void A_car_far_from_the_route_at_a_threshold_times_out(float away, float time, bool timedOut)
    {
        var (world, course) = Course();
        using (world)
        {
            // Z = 50 lies between the first two gates, so the X value alone is the car's distance
            // from the straight route.
            world.Car.Transform.Position = new Vector3(away, 0f, 50f);
            // This static value outlives a test, so it is cleared here; a result left by an
            // earlier run would break the null check below.
            StarRewardsWidget.g_lastShown = null;
            RunTo(world, course, time);
            Assert.Equal(timedOut ? TimeTrialManager.eState.INACTIVE : TimeTrialManager.eState.ACTIVE, world.Trials.State);
            Assert.Equal(timedOut, world.Trials.ActiveTimeTrial == null);
            Assert.Null(StarRewardsWidget.g_lastShown);
            Assert.Empty(world.Sent());
        }
    }

    [Fact]
    public void With_the_defaults_the_trial_times_out_after_20_s_and_a_second_start_does_nothing()
    {
        var world = new ActivityWorld([Straight("a", 1f, 15f, 2), Straight("b", 1f, 15f, 2)]);
        using (world)
        {
            world.SetActivities(new() { ["time_trial"] = new List<object?> { ActivityWorld.Trial(1, "a"), ActivityWorld.Trial(2, "b") } });
            TimeTrialRoute a = world.Trials.m_trials[0], b = world.Trials.m_trials[1];
            a.OnStartEntered(world.Car);
            // Hiding happens within OnStartEntered itself, as no frame is run before this check.
            Assert.False(b.SceneObject.ActiveSelf);  // every other course is hidden
            b.OnStartEntered(world.Car);
            Assert.Same(a, world.Trials.ActiveTimeTrial);
            // The car now stands on the line between the gates at 0 and 100, so the distance check
            // cannot end the trial and only the clock can.
            world.Car.Transform.Position = new Vector3(0f, 0f, 50f);
            // RunTo calls OnStartEntered again, which the running trial ignores, and the clock is
            // still at zero, so it reaches exactly 20 s. That is still within the limit; the extra
            // 0.01 s below goes over it.
            RunTo(world, a, 20f);
            Assert.Equal(TimeTrialManager.eState.ACTIVE, world.Trials.State);
            world.Trials.StepTrial(0.01f);
            Assert.Equal(TimeTrialManager.eState.INACTIVE, world.Trials.State);
            Assert.Empty(world.Sent());
            Assert.True(b.SceneObject.ActiveSelf);  // the end of the trial refreshes the courses
        }
    }

    [Fact]
    public void Entering_a_race_hides_the_courses_and_the_open_world_shows_them_again()
    {
        var (world, course) = Course();
        using (world)
        {
            world.Player.SetGameState(NetPlayer.eGameState.RACING);
            // The courses are checked after a frame has run, both when they are hidden and when
            // they return.
            world.Step();
            Assert.False(course.SceneObject.ActiveSelf);
            world.Player.SetGameState(NetPlayer.eGameState.OPEN_WORLD);
            world.Step();
            Assert.True(course.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_scripted_drive_through_every_gate_of_every_city_trial_finishes_each_one()
    {
        using var host = new HeadlessHost();
        SceneObject markups = WorldMarkupScene.Build(WorldScene.Layout);
        WorldParams.Route[] routes = WorldTableExport.ReadMarkups(markups, new SceneObject("Read").AddComponent<WorldParams>()).m_routes!.ToArray();
        // This host is closed before ActivityWorld builds its own; the routes already read stay in
        // the array. The using declaration covers an exception thrown before this point.
        host.Dispose();

        var world = new ActivityWorld(routes);
        using (world)
        {
            var trials = (List<object?>)WorldTableData.LiveActivities()["time_trial"]!;
            // Only the id and route are taken from the live records. Each gets the helper's time
            // window and level -1, so every first finish is an improvement and is sent.
            var records = trials.Select(t => (Dictionary<string, object?>)t!).Select(t => ActivityWorld.Trial(Convert.ToInt32(t["id"]), (string)t["location"]!)).ToList();
            world.SetActivities(new() { ["time_trial"] = records.Cast<object?>().ToList() });
            Assert.Equal(3, world.Trials.m_trials.Count);
            int finished = 0;
            // Walks a copy, because the end of each trial refreshes the courses while this loop is
            // still going.
            foreach (TimeTrialRoute course in world.Trials.m_trials.ToList())
            {
                WorldParams.Route route = world.World.GetRoute(course.RouteId)!;
                Assert.True(route.Gates.Count >= 2);
                // The first gate starts the trial through the car's movement alone, with no call
                // to OnStartEntered, so the trigger itself is tested too.
                world.DriveThrough(route.Gates[0]);
                Assert.Same(course, world.Trials.ActiveTimeTrial);
                for (int i = 1; i < route.Gates.Count; i++)
                {
                    // Checked before each later gate, so a trial that ends too soon is caught at
                    // the gate where it happened.
                    Assert.Equal(TimeTrialManager.eState.ACTIVE, world.Trials.State);
                    world.DriveThrough(route.Gates[i]);
                }
                Assert.Equal(TimeTrialManager.eState.INACTIVE, world.Trials.State);
                Assert.Null(world.Trials.ActiveTimeTrial);
                // The scripted car crosses each gate in a few frames: every run earns the top level.
                Assert.Equal(++finished, world.Sent().Count);
                Assert.Equal(4, Convert.ToInt32(world.Sent()[^1].Body["level"]));
                // Puts the player back in the state in which courses are shown and runs a frame,
                // ready for the next course's start.
                world.Player.SetGameState(NetPlayer.eGameState.OPEN_WORLD);
                world.Step();
            }
        }
    }
}
