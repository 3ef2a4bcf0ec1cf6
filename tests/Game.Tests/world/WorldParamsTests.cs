/*
 * Checks that the world tables survive a read and a write, fill in defaults, rebuild their derived
 * route geometry and answer lookups that miss. Read parses JSON into a WorldParams on a fresh
 * scene object, and the tests then query that table or feed it a second read. Each test creates
 * its HeadlessHost first, so the host is there before any scene object is made.
 */
using System.Numerics;
using Kerbside.Engine;
using KV;
using MiniJSON;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.World;

public class WorldParamsTests
{
    /// <summary>
    /// The key order matters, because the round trip compares serialized text: a key moved here
    /// without the same order in the writer fails the test. Route "b" stands before "a" so that
    /// sorting by id would show up.
    /// </summary>
    internal const string k_fixture = """
        {"routes": {"b": {"id": "b", "max_drive_time": 40, "min_drive_time": 20, "waypoints": [{"p": [0, 0, 0], "r": [0, 0, 0, 1], "g": true}, {"p": [10, 0, 0], "r": [0, 0, 0, 1], "g": false}, {"p": [10, 0, 10], "r": [0, 0, 0, 1], "g": true}], "speed_traps": [{"p": [5, 0, 0], "s": 70}]},
                    "a": {"id": "a", "max_drive_time": 15, "min_drive_time": 1, "waypoints": [], "speed_traps": []}},
         "parking": {"lot": {"id": "lot", "position": [1, 2, 3], "camera": {"p": [0, 5, 0], "r": [0, 0, 0, 1], "g": false}, "spaces": [{"p": [1, 0, 1], "r": [0, 0, 0, 1], "g": false}]}},
         "races": {"duel": {"id": "duel", "players": 2, "start_stagger": 1, "countdown": 5, "car_spacing": 3.5}},
         "default_race_id": "duel",
         "ladder": [{"car": "Hatch", "name": "Rookie", "customisations": "", "parking": "lot", "route": "b", "time": 12.5, "replay_time": 12, "rewards": {"cash": 500}, "pp": 300, "range": 50}]}
        """;

    private static WorldParams Read(string json)
    {
        var table = new SceneObject("World").AddComponent<WorldParams>();
        table.ReadGameData((Dictionary<string, object?>)Json.Deserialize(json)!);
        return table;
    }

    [Fact]
    public void The_table_round_trips_with_its_member_order()
    {
        using var host = new HeadlessHost();
        WorldParams table = Read(k_fixture);
        string written = Json.Serialize(table.WriteGameData());
        // The fixture is parsed and serialized again so that its whitespace drops out and only
        // keys, order and values are compared.
        Assert.Equal(Json.Serialize(Json.Deserialize(k_fixture)), written);
        Assert.Equal(["b", "a"], table.m_routes!.Select(r => r.m_id));
        var activities = new SceneObject("Activities").AddComponent<WorldActivityParams>();
        const string activityJson = """{"time_trial": {"rewards": [{"cash": 100}, {"cash": 200, "xp": 5}]}, "cash_per_race_ranking": 750}""";
        activities.ReadGameData((Dictionary<string, object?>)Json.Deserialize(activityJson)!);
        Assert.Equal(Json.Serialize(Json.Deserialize(activityJson)), Json.Serialize(activities.WriteGameData()));
    }

    [Fact]
    public void Defaults_hold_for_absent_keys_and_absent_sections_keep_their_records()
    {
        using var host = new HeadlessHost();
        WorldParams table = Read("""{"routes": {"r": {"id": "r"}}, "races": {"x": {"id": "x"}}, "ladder": [{}]}""");
        WorldParams.Route route = table.GetRoute("r")!;
        Assert.Equal((15f, 1f), (route.m_maxDriveTime, route.m_minDriveTime));
        // Route "r" has no waypoints, hence no segment to measure, and the result is the largest
        // float, so such a route never wins a nearest-route comparison.
        Assert.Equal(float.MaxValue, route.GetDistanceSqToRoute(Vector3.One));
        WorldParams.RaceConfiguration race = table.GetRaceConfiguration("x")!;
        Assert.Equal((2, 0, 5, 3f), (race.m_numPlayers, race.m_startStagger, race.m_startlineCountdown, race.m_carSpacing));
        WorldParams.LadderLevel level = table.m_ladderLevels![0];
        Assert.Equal(("NissanGTR2015", "RoboPlayer", 500, 100), (level.m_opponentCar, level.m_name, level.m_targetPp, level.m_ppRange));

        // A read that names only "default_race_id" must leave the routes from the first read in
        // place.
        table.ReadGameData(new Dictionary<string, object?> { ["default_race_id"] = "x" });
        Assert.NotNull(table.GetRoute("r"));
        var activities = new SceneObject("Activities").AddComponent<WorldActivityParams>();
        Assert.Equal(1000, activities.m_cashPerRaceRanking);
        Assert.Empty(activities.m_timeTrialDefinition.m_rewards!);
    }

    [Fact]
    public void Gates_directions_and_lengths_are_rebuilt_on_every_read()
    {
        using var host = new HeadlessHost();
        WorldParams table = Read(k_fixture);
        // The second read of the same data would leave four gates, directions and lengths if the
        // derived lists were added to instead of rebuilt. Waypoints one and three are the gates,
        // and three waypoints give two segments of 10 m.
        table.ReadGameData((Dictionary<string, object?>)Json.Deserialize(k_fixture)!);
        WorldParams.Route route = table.GetRoute("b")!;
        Assert.Equal(2, route.Gates.Count);
        Assert.Equal([new Vector3(1, 0, 0), new Vector3(0, 0, 1)], route.m_directions);
        Assert.Equal([10f, 10f], route.m_lengths);
        Assert.Empty(table.GetRoute("a")!.Gates);
    }

    /// <summary>
    /// Results are squared distances. For (7, 2, 5) the second segment's nearest point is (10, 0,
    /// 5), giving 9 + 4 = 13, while the first segment would give 4 + 25 = 29.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 0, 9)]       // beside the first segment: perpendicular
    [InlineData(-4, 0, 0, 16)]     // before the start: to the first waypoint
    [InlineData(10, 0, 13, 9)]     // beyond the end: to the last waypoint
    [InlineData(7, 2, 5, 13)]      // the y axis counts; nearest is the second segment
    public void The_distance_to_a_route_clamps_each_segment(float x, float y, float z, float expected)
    {
        using var host = new HeadlessHost();
        WorldParams.Route route = Read(k_fixture).GetRoute("b")!;
        Assert.Equal(expected, route.GetDistanceSqToRoute(new Vector3(x, y, z)), 3);
    }

    [Fact]
    public void Lookups_miss_to_none_and_an_unknown_race_falls_back_to_the_default()
    {
        using var host = new HeadlessHost();
        WorldParams table = Read(k_fixture);
        Assert.Equal("duel", table.GetRaceConfiguration("nope")!.m_id);
        Assert.Equal("duel", table.GetRaceConfiguration("")!.m_id);
        Assert.Equal(70f, table.GetSpeedTrap("b", 0)!.m_speed);
        // Route "b" has a single trap, so 1 is just past the end and -1 just before the start;
        // both give null instead of throwing.
        Assert.Null(table.GetSpeedTrap("b", 1));
        Assert.Null(table.GetSpeedTrap("b", -1));
        Assert.Null(table.GetSpeedTrap("zz", 0));
        // Route ids are matched by case: "b" exists, "B" does not.
        Assert.Null(table.GetRoute("B"));
        // With the default id itself unknown, the fallback has nothing to return and the lookup
        // ends in null.
        table.m_defaultRaceId = "gone";
        Assert.Null(table.GetRaceConfiguration("nope"));
    }
}
