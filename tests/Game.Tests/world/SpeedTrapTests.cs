/*
 * Checks speed traps inside an ActivityWorld: how a measured speed becomes a level, what the star
 * widget shows, what is sent, and when a trap measures or is visible at all. Route supplies the
 * trap places and Trap the matching activity records; World joins one of each for the tests of a
 * single trap. Results are read from the static StarRewardsWidget.g_lastShown and from the world's
 * sent messages, so a test that expects nothing to be shown must clear the static first.
 */
using System.Numerics;
using Kerbside.Engine;
using MiniJSON;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.World;

public class SpeedTrapTests
{
    /// <summary>
    /// Traps stand 40 m apart along x at z = 100, so the nearest one to a point can be told from
    /// its x alone. The base speed is 80.
    /// </summary>
    private static WorldParams.Route Route(int traps)
    {
        var route = new WorldParams.Route { m_id = "highway" };
        for (int i = 0; i < traps; i++)
        {
            route.m_speedTraps!.Add(new WorldParams.SpeedTrap { m_position = new Vector3(40f * i, 0f, 100f), m_speed = 80f });
        }
        return route;
    }

    /// <summary>
    /// An activity record finds its trap through the route id in "location" and the "index" into
    /// that route's traps. Level -1 means that no level has been reached yet.
    /// </summary>
    private static Dictionary<string, object?> Trap(int id, int index, int level = -1) =>
        new() { ["id"] = id, ["start_ts"] = -1, ["finish_ts"] = 4102444800L, ["location"] = "highway", ["level"] = level, ["data"] = new Dictionary<string, object?> { ["index"] = index } };

    /// <summary>
    /// The caller owns the returned world and has to dispose it; the trap is the one that
    /// SetActivities brought to life.
    /// </summary>
    private static (ActivityWorld World, SpeedTrap Trap) World(int level = -1)
    {
        var world = new ActivityWorld([Route(1)]);
        world.SetActivities(new() { ["speed_trap"] = new List<object?> { Trap(30, 0, level) } });
        return (world, Assert.Single(world.Points.m_activeSpeedTraps));
    }

    /// <summary>
    /// A level is the number of whole 20 mph steps over 80, at most 4: 140 gives 3, while 180 would
    /// give 5 and is held at 4. The level column holds what stands after the pass, so 120 mph,
    /// worth level 2, is listed as 3 because the best was 3.
    /// </summary>
    [Theory]
    [InlineData(79f, -1, -1, 80)]
    [InlineData(99.9f, -1, 0, 100)]
    [InlineData(100f, -1, 1, 120)]
    [InlineData(140f, 1, 3, 160)]
    [InlineData(180f, -1, 4, 180)]   // level 5 has no reward entry: the top star
    [InlineData(260f, 2, 4, 180)]
    [InlineData(120f, 3, 3, 160)]    // not better than the best: shown, not sent
    public void A_pass_reaches_a_level_for_every_20_mph_over_the_base_speed(float mph, int best, int level, int nextSpeed)
    {
        var (world, trap) = World(best);
        using (world)
        {
            trap.Measure(mph);
            int speed = (int)MathF.Floor(mph);
            StarRewardsWidget.Shown shown = StarRewardsWidget.g_lastShown!;
            // Stars are levels plus one, so level -1 shows as none. The speed is shown rounded
            // down, 99.9 as 99, and neither the stars nor the next goal fall below the earlier
            // best.
            Assert.Equal(("speed_traps", "SPEED", (float)speed, (float)nextSpeed, best + 1, Math.Max(level, best) + 1),
                (shown.Activity, shown.GoalType, shown.Result, shown.NextGoal, shown.OldStars, shown.NewStars));
            if (level <= best)
            {
                Assert.Empty(world.Sent());
                return;
            }
            // One message covers the whole jump, from the old best to the new level, however many
            // levels lie between.
            var (handler, body) = Assert.Single(world.Sent());
            Assert.Equal(("completeActivityLevel", "speed_trap", best, level),
                (handler, (string)body["activity_type"]!, Convert.ToInt32(body["start_level"]), Convert.ToInt32(body["level"])));
            Assert.Equal(level, trap.Level);
            // The sign must already ask for the next level's speed after the pass, without a new
            // SetActivities.
            Assert.Equal(BaseNext(level), world.Points.m_activeSpeedTraps[0].GetComponent<UIDataDictionary>()!.GetFloat("speed", 0f));
        }
    }

    /// <summary>
    /// Level -1 gives 80, level 3 gives 160 and the top level 4 gives 180.
    /// </summary>
    private static float BaseNext(int level) => 80f + (level + 1) * 20f;

    [Fact]
    public void The_star_levels_of_140_mph_over_best_level_1_send_the_rewards_of_levels_2_and_3()
    {
        var (world, trap) = World(1);
        using (world)
        {
            trap.Measure(140f);
            var (_, body) = Assert.Single(world.Sent());
            // The rewards of both levels are added up in one object. Comparing the text fixes the
            // order of the keys as well as the sums.
            Assert.Equal("""{"cash":1750,"xp":100,"season_tokens":15}""", Json.Serialize(body["rewards"]));
        }
    }

    [Fact]
    public void A_car_driving_through_towards_the_camera_is_not_measured_and_away_from_it_is()
    {
        var (world, trap) = World();
        using (world)
        {
            var camera = new SceneObject("Camera").Transform;
            camera.Position = new Vector3(0f, 2f, 50f);
            trap.m_cameraTransform = camera;
            // The trap turns to suit the camera during a step, so the camera has to be in place
            // before it.
            world.Step();
            Assert.True(Vector3.Dot(trap.Transform.Forward, Vector3.UnitZ) > 0.99f);  // the sign faces away from the camera

            // The widget's record is static and may still hold a pass from an earlier test.
            StarRewardsWidget.g_lastShown = null;
            // Turned by 180 degrees, the car heads for the camera at z = 50, against the way the
            // sign faces.
            var towards = new WorldParams.WorldPosition { m_position = new Vector3(0f, 0f, 100f), m_rotation = Rotations.FromEuler(0f, 180f, 0f) };
            world.DriveThrough(towards);
            Assert.Null(StarRewardsWidget.g_lastShown);
            world.DriveThrough(new WorldParams.WorldPosition { m_position = new Vector3(0f, 0f, 100f) });
            Assert.NotNull(StarRewardsWidget.g_lastShown);
        }
    }

    [Fact]
    public void The_ninth_trap_grows_the_pool_and_a_time_trial_hides_every_trap_until_one_refresh()
    {
        var world = new ActivityWorld([Route(9)]);
        using (world)
        {
            world.SetActivities(new() { ["speed_trap"] = Enumerable.Range(0, 9).Select(i => (object?)Trap(100 + i, i)).ToList() });
            Assert.Equal(9, world.Points.m_activeSpeedTraps.Count);
            Assert.Equal(9, world.Points.m_speedTrapPool.m_pool!.Count);

            world.Player.SetGameState(NetPlayer.eGameState.TIME_TRIAL);
            world.Step();
            Assert.All(world.Points.m_activeSpeedTraps, trap => Assert.False(trap.SceneObject.ActiveSelf));
            // Hidden traps still count in the search: from x = 1 the first trap is 1 m away and
            // the second 39 m.
            Assert.Same(world.Points.m_activeSpeedTraps[0], world.Points.GetClosestIncomplete(new Vector3(1f, 0f, 100f)));
            world.Player.SetGameState(NetPlayer.eGameState.OPEN_WORLD);
            // The traps return with the step after the state change, not with SetGameState itself.
            world.Step();
            Assert.All(world.Points.m_activeSpeedTraps, trap => Assert.True(trap.SceneObject.ActiveSelf));
            Assert.Same(world.Points.m_activeSpeedTraps[2], world.Points.GetClosest(new Vector3(81f, 0f, 100f)));
        }
    }
}
