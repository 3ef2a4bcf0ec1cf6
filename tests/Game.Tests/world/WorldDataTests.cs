/*
 * Checks how WorldData turns pushed activity lists, the server clock, the player id and the
 * parking table into the state the game reads. Tests that need a profile get it from the Scene
 * helper, then drive it with the "SetWorldActivities" command or by calling the completion methods
 * directly. Handlers on m_updated count how often a change is announced. A race's completion mark
 * is kept in StoredSettings under the player's id, so it outlives a push and belongs to one
 * player.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Tests.Game;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.World;

public class WorldDataTests
{
    /// <summary>
    /// The ids differ across the lists, so an expected id sequence shows both which lists were
    /// joined and in what order. Levels 1 and -1 give one level-based activity that counts as won
    /// and one that does not.
    /// </summary>
    private const string k_push = """
        {"meet": [{"location": "MeetA", "id": 1, "start_ts": 10, "finish_ts": 20}],
         "time_trial": [{"id": 2, "start_ts": 10, "finish_ts": 20, "level": 1, "location": "tt_a"}],
         "race": [{"id": 3, "start_ts": 10, "finish_ts": 20, "location": "race_a", "data": {"parking": "park_a", "config": "duel"}}],
         "speed_trap": [{"id": 4, "start_ts": 10, "finish_ts": 20, "level": -1, "location": "tt_a", "data": {"index": 1}}],
         "ladder": 2}
        """;

    /// <summary>
    /// The caller owns the returned scene. A deconstructed tuple cannot carry a using declaration,
    /// so the tests bind the scene to a second local purely to have it disposed.
    /// </summary>
    private static (ProfileScene Scene, WorldData World) Scene(int playerId = 5)
    {
        var scene = new ProfileScene();
        scene.SetPlayerId(playerId);
        return (scene, scene.Profile.m_worldData);
    }

    [Fact]
    public void A_push_fills_every_list_in_order_and_a_partial_push_replaces_only_what_it_names()
    {
        var (scene, world) = Scene();
        using ProfileScene owned = scene;
        int updates = 0;
        world.m_updated += () => updates++;
        scene.Command("SetWorldActivities", k_push);

        Assert.Equal(1, updates);
        Assert.Equal("MeetA", Assert.Single(world.m_meet!).m_location);
        WorldData.TimeTrialActivity trial = Assert.Single(world.m_timeTrials!);
        Assert.Equal((2, 1, "tt_a"), (trial.m_id, trial.m_level, trial.m_route));
        WorldData.RaceActivity race = Assert.Single(world.m_races!);
        Assert.Equal(("race_a", "park_a", "duel"), (race.m_route, race.m_parking, race.m_config));
        Assert.Equal(1, Assert.Single(world.m_speedTraps!).m_index);
        // Trials come first, then races, then speed traps. The meet with id 1 is left out of this
        // list, which is why GetActivity(1) finds nothing below.
        Assert.Equal([2, 3, 4], world.m_allActivities.Select(a => a.m_id));
        Assert.Equal((2, 2), (world.LadderLevel, world.m_ladderActivity.m_ladderLevel));

        // Only "race" is named, so id 3 gives way to 7 and 8 in the same place, between trial 2
        // and speed trap 4.
        scene.Command("SetWorldActivities", """{"race": [{"id": 7, "location": "race_b"}, {"id": 8}]}""");
        Assert.Equal(2, updates);
        Assert.Single(world.m_meet!);
        Assert.Single(world.m_timeTrials!);
        Assert.Single(world.m_speedTraps!);
        Assert.Equal([2, 7, 8, 4], world.m_allActivities.Select(a => a.m_id));
        Assert.Equal(2, world.LadderLevel);
        // Absent record fields keep their initial values.
        Assert.Equal((0L, 0L, ""), (world.m_races![1].m_startTime, world.m_races[1].m_finishTime, world.m_races[1].m_parking));
        Assert.Null(world.GetActivity(1));
        Assert.Same(world.m_timeTrials![0], world.GetTimeTrial(2));
    }

    /// <summary>
    /// Both ends are excluded: for a window of 1000 to 2000, the first active second is 1001 and
    /// the last is 1999.
    /// </summary>
    [Theory]
    [InlineData(1000, false)]
    [InlineData(1001, true)]
    [InlineData(1999, true)]
    [InlineData(2000, false)]
    public void An_activity_is_active_strictly_inside_its_window(long now, bool active)
    {
        var meet = new WorldData.Meet { m_startTime = 1000, m_finishTime = 2000 };
        Assert.Equal(active, meet.IsActiveAt(now));
    }

    [Fact]
    public void The_window_is_read_on_the_server_clock_and_the_ladder_is_always_open()
    {
        var (scene, world) = Scene();
        using ProfileScene owned = scene;
        scene.SetServerTime(1_700_000_000.5);
        // The clock's half second is not counted: 1,700,000,000.5 reads as 1,700,000,000, which
        // equals the start and is therefore still outside. A start one second earlier is open.
        var starting = new WorldData.Meet { m_startTime = 1_700_000_000, m_finishTime = 1_700_000_100 };
        Assert.False(starting.IsActive);
        var open = new WorldData.Meet { m_startTime = 1_699_999_999, m_finishTime = 1_700_000_100 };
        Assert.True(open.IsActive);
        Assert.True(world.m_ladderActivity.IsActive);
    }

    [Fact]
    public void A_race_meet_stays_new_until_completed_for_this_player_only()
    {
        var (scene, world) = Scene(playerId: 5);
        using ProfileScene owned = scene;
        scene.Command("SetWorldActivities", k_push);
        int updates = 0;
        world.m_updated += () => updates++;

        world._ActivityCompleted(1); // a meet's id: not an activity
        Assert.Equal(0, updates);
        Assert.True(world.m_races![0].IsNew());
        world._ActivityCompleted(3);
        Assert.Equal(1, updates);
        // This push replaces the race record, so the race can only stay completed through the
        // stored mark and not through a flag on the old object.
        scene.Command("SetWorldActivities", k_push);
        Assert.False(world.m_races![0].IsNew());
        Assert.Equal(1, StoredSettings.GetInt("5:completed_activity_3", 0));

        // The stored key begins with the player id, so player 6 does not see the mark left by
        // player 5.
        scene.SetPlayerId(6);
        Assert.True(world.m_races![0].IsNew());
        // Level-based activities are new until a level is won; their completion mark stores nothing.
        Assert.False(world.m_timeTrials![0].IsNew());
        Assert.True(world.m_speedTraps![0].IsNew());
    }

    [Fact]
    public void The_ladder_climbs_to_the_number_of_levels_and_stands_at_the_last_parking()
    {
        var (scene, world) = Scene();
        using ProfileScene owned = scene;
        WorldParams table = scene.Tables.AddComponent<WorldParams>();
        ProfileScene.Read(table, """
            {"parking": {"p0": {"id": "p0", "position": [1, 0, 0]}, "p1": {"id": "p1", "position": [2, 0, 0]}},
             "ladder": [{"parking": "p0"}, {"parking": "p1"}]}
            """);
        int updates = 0;
        world.m_updated += () => updates++;
        Assert.Equal(new Vector3(1, 0, 0), world.m_ladderActivity.GetWorldPos());
        // The level goes from 0 to 1 to 2 and the third call changes nothing, so only two updates
        // are raised. Level 2 is one past the last ladder index, and the position then stays at
        // the last entry, p1.
        world._LadderCompleted();
        world._LadderCompleted();
        world._LadderCompleted();
        Assert.Equal((2, 2, 2), (world.LadderLevel, world.m_ladderActivity.m_ladderLevel, updates));
        Assert.Equal(new Vector3(2, 0, 0), world.m_ladderActivity.GetWorldPos());
    }
}
