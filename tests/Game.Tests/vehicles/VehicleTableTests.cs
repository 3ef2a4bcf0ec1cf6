/*
 * Checks how a vehicles table given as JSON becomes definitions, stats, prices and defaults, and
 * how an owned car's upgrade levels feed into them. Each test but the last builds a VehicleScene,
 * reads k_table into its VehicleParams and queries the result. A displayed stat takes two steps:
 * weights turn the part levels into a position from 0 to 1, and that position picks a value in the
 * definition's range, which is then rounded. Where a miss is a failed check, a TrackerScope opened
 * beforehand collects its message.
 */
using Kerbside.Game.Tests.Foundation;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Vehicles;

// The shared table gives "other" a class the game does not know, to show it falls back to the default.
[ExpectsLog("DictReader: class - Requested value 'Q' was not found.", Optional = true)]
public sealed class VehicleTableTests
{
    /// <summary>
    /// Half-way positions in these ranges land on rounding ties: 100 to 151 gives 125.5, 100 to 149
    /// gives 124.5 and 1.25 to 1.5 gives 1.375. The boost range runs downwards, from 50 to 10. The
    /// gaps matter as well: there is no "race" handling and no cost row for class D, and the test
    /// of missing lookups relies on both.
    /// </summary>
    private const string k_table = """
    {
      "definitions": {
        "plain": {"def_id": "plain", "prefab": "Plain01", "class": "C",
                  "colors": [[1, 0, 0, 0.5], [0, 1, 0, 0]], "exclusive_decals": ["stripes", "flames"],
                  "stats": [{"n": 100, "x": 151}, {"n": 100, "x": 149}, {"n": 1.25, "x": 1.5}, {"n": 50, "x": 10}, {"n": 0, "x": 100}]},
        "other": {"def_id": "other", "handling": "drift", "engine": "v8", "class": "Q", "drive": "AWD", "exclusive_decals": ["flames"]}
      },
      "handling": { "drift": {"id": "drift", "max_steering": {"n": 50, "x": 60}, "engine": {"speed": [{"n": -20, "x": -20}, {"n": 30, "x": 40}], "min": [], "max": []}} },
      "upgrade_costs": { "C": {"id": "C", "engine": [{"cash": 100}, {"cash": 200}, {"gems": 5}, {"cash": 400}]} },
      "tutorial_vehicle": {"def_id": "plain", "customisation": "{\"col\":[1,1,1,1]}"},
      "min_stats": [0, 0, 1, 0, 0], "max_stats": [200, 100, 2, 100, 1000],
      "stat_weights": {"stats": {
        "power": {"stat": "power", "weights": [0, 1, 1, 1, 1, 1]},
        "handling": {"stat": "handling", "weights": [1, -1, 0, 0, 0, 0]},
        "traction": {"stat": "traction", "weights": [1, 1, 1, 1, 1, 1]},
        "boost": {"stat": "boost", "weights": [1, 0, 0, 0, 0, 0]},
        "pp": {"stat": "pp", "weights": [1, 1]}
      }}
    }
    """;

    /// <summary>
    /// The position is (sum of level times weight - lowest) / (highest - lowest). Power with a
    /// single level of 2 reaches 2 of a possible 20, so 0.1. Handling runs from -4 to 0, so a level
    /// of 2 on its negative weight gives (-2 + 4) / 4 = 0.5, and levels of zero sit at 1. The last
    /// row has weights for two parts only, so the 4s elsewhere add nothing and 4 of 8 is 0.5.
    /// </summary>
    [Theory]
    [InlineData("power", new[] { 0, 2, 0, 0, 0, 0 }, 0.1f)]
    [InlineData("power", new[] { 4, 0, 0, 0, 0, 0 }, 0f)]
    [InlineData("power", new[] { 4, 4, 4, 4, 4, 4 }, 1f)]
    [InlineData("handling", new[] { 0, 4, 0, 0, 0, 0 }, 0f)]
    [InlineData("handling", new[] { 0, 0, 0, 0, 0, 0 }, 1f)]
    [InlineData("handling", new[] { 0, 2, 0, 0, 0, 0 }, 0.5f)]
    [InlineData("pp", new[] { 2, 2, 4, 4, 4, 4 }, 0.5f)]
    public void The_levels_give_a_weighted_position_in_the_range(string stat, int[] levels, float expected)
    {
        using var scene = new VehicleScene();
        scene.ReadTable(k_table);

        Assert.Equal(expected, scene.Table.m_statWeights.GetT(stat, levels), 5);
    }

    /// <summary>
    /// Four is the highest level used. The negative weight gives 4 * -1 = -4, while the upper limit
    /// is 4 * (1 - 1) = 0, not the 4 that the positive weight would give alone.
    /// </summary>
    [Fact]
    public void The_weight_limits_are_four_times_the_sums()
    {
        using var scene = new VehicleScene();
        scene.ReadTable(k_table);
        VehicleStatWeightings.Weights handling = scene.Table.m_statWeights.m_statsDictionary["handling"];

        Assert.Equal((-4f, 0f), (handling.m_minWeight, handling.m_maxWeight));
    }

    /// <summary>
    /// Full levels are passed so that the zero comes from the missing weights and not from a sum of
    /// nothing.
    /// </summary>
    [Fact]
    public void A_name_without_weights_is_a_failed_check_and_position_zero()
    {
        using var scene = new VehicleScene();
        using var tracker = new TrackerScope();
        scene.ReadTable(k_table);

        Assert.Equal(0f, scene.Table.m_handlingWeights.GetT("engine", new[] { 4, 4, 4, 4, 4, 4 }));
        Assert.Contains("Failed to find weight for stat engine", tracker.AssertMessages);
    }

    /// <summary>
    /// Traction has 12 of 24 points, so 1.25 + 0.5 * 0.25 = 1.375, a tie in hundredths that goes to
    /// 1.38. Power and handling round to whole numbers: 125.5 goes up to 126 and 124.5 down to 124,
    /// both even. Boost falls as its level rises.
    /// </summary>
    [Theory]
    [InlineData(VehicleDefinition.eUpgradeStat.traction, new[] { 2, 2, 2, 2, 2, 2 }, 1.38f)]
    [InlineData(VehicleDefinition.eUpgradeStat.power, new[] { 4, 2, 2, 2, 2, 2 }, 126f)]
    [InlineData(VehicleDefinition.eUpgradeStat.handling, new[] { 0, 2, 0, 0, 0, 0 }, 124f)]
    [InlineData(VehicleDefinition.eUpgradeStat.boost, new[] { 4, 0, 0, 0, 0, 0 }, 10f)]
    [InlineData(VehicleDefinition.eUpgradeStat.boost, new[] { 0, 0, 0, 0, 0, 0 }, 50f)]
    public void A_displayed_stat_is_rounded_halves_to_even_at_its_own_precision(VehicleDefinition.eUpgradeStat stat, int[] levels, float expected)
    {
        using var scene = new VehicleScene();
        scene.ReadTable(k_table);
        VehicleDefinition plain = scene.Table.GetDefinition("plain")!;

        Assert.Equal(expected, plain.GetStat(stat, levels), 5);
    }

    [Fact]
    public void The_stat_of_an_owned_car_uses_its_levels_and_the_unupgraded_stat_is_the_range_start()
    {
        using var scene = new VehicleScene();
        using var tracker = new TrackerScope();
        scene.ReadTable(k_table);
        VehicleDefinition plain = scene.Table.GetDefinition("plain")!;
        var car = new VehicleData { m_defId = "plain", m_upgradeLevels = new[] { 2, 2, 2, 2, 2, 2 } };

        Assert.Equal(1.38f, plain.GetStat(VehicleDefinition.eUpgradeStat.traction, car), 5);
        Assert.Equal(100f, plain.GetMinStat(VehicleDefinition.eUpgradeStat.power));
        // The car holds only the definition's id, so this goes through the table and must give the
        // very same object.
        Assert.Same(plain, car.GetDefinition());
        // Two levels are given where six are needed. The call still returns, so the logged check
        // is what reveals the mistake.
        plain.GetStat(VehicleDefinition.eUpgradeStat.power, new[] { 1, 1 });
        Assert.Contains("Wrong number of upgrade levels", tracker.AssertMessages);
    }

    /// <summary>
    /// An absent handling key yields the id "race" even though this table has no such entry, so
    /// looking it up gives null. The unknown class of "other" falls back to D, which has no cost
    /// row, hence its null upgrade costs.
    /// </summary>
    [Fact]
    public void Absent_keys_take_the_defaults_and_lookups_that_miss_are_failed_checks()
    {
        using var scene = new VehicleScene();
        using var tracker = new TrackerScope();
        scene.ReadTable(k_table);
        VehicleDefinition plain = scene.Table.GetDefinition("plain")!;
        VehicleDefinition other = scene.Table.GetDefinition("other")!;

        Assert.Equal(("race", "i4_japanese", VehicleDefinition.eSaleType.showroom, -1), (plain.m_handlingId, plain.m_engineAudio, plain.m_saleType, plain.m_defaultPresetCustomisation));
        Assert.Equal((VehicleDefinition.eRarity.COMMON, VehicleDefinition.eDriveType.RWD, 1f), (plain.m_rarity, plain.m_driveType, plain.m_rearWheelSkidScale));
        Assert.Equal(("drift", "v8", VehicleDefinition.eCarClass.D, VehicleDefinition.eDriveType.AWD), (other.m_handlingId, other.m_engineAudio, other.m_class, other.m_driveType));
        Assert.Null(scene.Table.GetDefinition("missing"));
        Assert.Null(scene.Table.GetHandlingDefinition("race"));
        Assert.Null(other.GetUpgradeCosts());
        Assert.Equal(60f, scene.Table.GetHandlingDefinition("drift")!.m_engine.GetMaxSpeed());
        Assert.Equal((1f, 1f), (scene.Table.m_launchRevUpScale, scene.Table.m_launchRevDownScale));
        Assert.Contains("Failed to find handling def race", tracker.AssertMessages);
        Assert.Contains("Failed to find upgrade costs for car class D", tracker.AssertMessages);
    }

    /// <summary>
    /// Alpha becomes 1 whatever the table holds, here 0.5 and 0. Both cars claim "flames", yet it
    /// is listed once, at its first mention.
    /// </summary>
    [Fact]
    public void Preset_colours_become_opaque_and_exclusive_decals_are_listed_once()
    {
        using var scene = new VehicleScene();
        scene.ReadTable(k_table);
        VehicleDefinition plain = scene.Table.GetDefinition("plain")!;

        Assert.Equal(new[] { 1f, 1f }, plain.m_presetColors!.Select(c => c.A));
        Assert.Equal((1f, 0f, 0f), (plain.m_presetColors![0].R, plain.m_presetColors[0].G, plain.m_presetColors[0].B));
        Assert.Equal(new[] { "stripes", "flames" }, scene.Table.m_exclusiveDecals);
        Assert.True(scene.Table.IsExclusiveDecal("flames"));
        Assert.False(scene.Table.IsExclusiveDecal("dots"));
    }

    /// <summary>
    /// Levels count from zero, so 1 picks the second entry, 200 cash. Four entries end at index 3,
    /// so 4 gives null, while a part the class row omits gives an empty list instead.
    /// </summary>
    [Fact]
    public void Upgrade_prices_come_from_the_class_table_by_part_and_level()
    {
        using var scene = new VehicleScene();
        scene.ReadTable(k_table);
        VehicleDefinition plain = scene.Table.GetDefinition("plain")!;

        Assert.Equal(200, plain.GetUpgradeCost(VehicleDefinition.eUpgradePart.engine, 1)!.GetResourceAmount(eResourceType.cash));
        Assert.Equal(5, plain.GetUpgradeCost(VehicleDefinition.eUpgradePart.engine, 2)!.GetResourceAmount(eResourceType.gems));
        Assert.Null(plain.GetUpgradeCost(VehicleDefinition.eUpgradePart.engine, 4));
        Assert.Empty(plain.GetUpgradeCosts()!.GetPartUpgradeCosts(VehicleDefinition.eUpgradePart.tires)!);
    }

    /// <summary>
    /// Traction uses index 2 of min_stats and max_stats, 1 to 2, so 1.5 is half-way. 999 is far
    /// above the highest power, 200, and is clamped to 1.
    /// </summary>
    [Fact]
    public void Stat_bars_scale_between_the_tables_lowest_and_highest()
    {
        using var scene = new VehicleScene();
        scene.ReadTable(k_table);

        Assert.Equal(0.5f, scene.Table.GetStatScale(VehicleDefinition.eUpgradeStat.traction, 1.5f), 5);
        Assert.Equal(1f, scene.Table.GetStatScale(VehicleDefinition.eUpgradeStat.power, 999f));
    }

    [Fact]
    public void A_new_table_replaces_the_catalogue_and_keeps_what_it_does_not_mention()
    {
        using var scene = new VehicleScene();
        scene.ReadTable(k_table);

        // Definitions are replaced as a whole and the exclusive decals follow them, so that list
        // empties once "plain" and "other" are gone. Keys this second table leaves out, such as
        // the tutorial vehicle, the highest stats and the weights, keep their values.
        scene.ReadTable("""{"definitions": {"third": {"def_id": "third"}}, "launch_rev_up": 4}""");

        Assert.Null(scene.Table.GetDefinition("plain"));
        Assert.NotNull(scene.Table.GetDefinition("third"));
        Assert.Empty(scene.Table.m_exclusiveDecals);
        Assert.Equal(4f, scene.Table.m_launchRevUpScale);
        Assert.Equal("plain", scene.Table.m_tutorialVehicle.m_defId);
        Assert.Equal(2f, scene.Table.m_maxStats![2]);
        Assert.Equal(0.1f, scene.Table.m_statWeights.GetT("power", new[] { 0, 2, 0, 0, 0, 0 }), 5);
    }

    [Fact]
    public void The_table_writes_back_to_what_it_read()
    {
        using var scene = new VehicleScene();
        scene.ReadTable(k_table);
        string written = MiniJSON.Json.Serialize(scene.Table.WriteGameData());

        using var again = new VehicleScene();
        again.ReadTable(written);

        // Two written texts are compared, since the spacing of k_table could not match. A value
        // dropped by the first write would be missing from both, so the stat below checks that the
        // ranges and weights really survived.
        Assert.Equal(written, MiniJSON.Json.Serialize(again.Table.WriteGameData()));
        Assert.Equal(1.38f, again.Table.GetDefinition("plain")!.GetStat(VehicleDefinition.eUpgradeStat.traction, new[] { 2, 2, 2, 2, 2, 2 }), 5);
    }

    [Fact]
    public void An_owned_car_reads_its_levels_by_part_name_and_keeps_a_level_the_record_lacks()
    {
        var car = new VehicleData();
        car.Serialise(new DictReader("""{"vehicle_id": 7, "def_id": "plain", "cust_data": "{}", "upgrades": {"boost": 3, "engine": 1, "exhaust": 0, "gearbox": 2, "intake": 4, "tires": 1}}"""));

        // Naming the engine alone changes index 1 and leaves the other five levels. The record
        // after it has no upgrades at all and changes only the definition id.
        car.Serialise(new DictReader("""{"upgrades": {"engine": 2}}"""));
        car.Serialise(new DictReader("""{"def_id": "other"}"""));
        var writer = new DictWriter();
        car.Serialise(writer);

        // Levels are stored in the order boost, engine, exhaust, gearbox, intake, tires. Code that
        // indexes the array or lists weights depends on this order.
        Assert.Equal(new[] { 3, 2, 0, 2, 4, 1 }, car.m_upgradeLevels);
        Assert.Equal((7, "other", "{}"), (car.m_vehicleId, car.m_defId, car.m_customisation));
        Assert.Equal("""{"vehicle_id":7,"def_id":"other","cust_data":"{}","upgrades":{"boost":3,"engine":2,"exhaust":0,"gearbox":2,"intake":4,"tires":1}}""", writer.ToJSON());
    }
}
