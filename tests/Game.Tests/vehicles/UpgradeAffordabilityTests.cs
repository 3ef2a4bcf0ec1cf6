/*
 * Tests CanAffordAnyUpgrade on a vehicle definition, the rule behind the tuning marker. The levels
 * are passed in, prices come from the table by the car's class, and the balance comes from the
 * profile in the scene. Each test therefore has to read the table and set up the profile before
 * asking, except where a missing profile is the point.
 */
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Vehicles;

public sealed class UpgradeAffordabilityTests
{
    /// <summary>
    /// The engine's last step is priced in gems while its other steps cost cash, so the two
    /// currencies can be told apart. Class S has no price row, which the second car relies on.
    /// </summary>
    private const string k_table = """
    {
      "definitions": {"car": {"def_id": "car", "class": "B"}, "classless": {"def_id": "classless", "class": "S"}},
      "upgrade_costs": {"B": {"id": "B",
        "boost":   [{"cash": 10}, {"cash": 10}, {"cash": 10}, {"cash": 10}],
        "engine":  [{"cash": 100}, {"cash": 200}, {"cash": 300}, {"gems": 5}],
        "exhaust": [{"cash": 150}, {"cash": 250}, {"cash": 350}, {"cash": 450}],
        "gearbox": [{"cash": 150}, {"cash": 250}, {"cash": 350}, {"cash": 450}],
        "intake":  [{"cash": 150}, {"cash": 250}, {"cash": 350}, {"cash": 450}],
        "tires":   [{"cash": 150}, {"cash": 250}, {"cash": 350}, {"cash": 450}]}}
    }
    """;

    /// <summary>
    /// With the engine at level 3 and the rest full, 1000 cash buys nothing but 5 gems do. With the
    /// tires at level 2 the third price applies, and 350 is just enough. A boost with steps left
    /// never lights the marker, however large the balance.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0 }, 100, 0, true)]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0 }, 99, 0, false)]
    [InlineData(new[] { 0, 3, 4, 4, 4, 4 }, 1000, 0, false)]
    [InlineData(new[] { 0, 3, 4, 4, 4, 4 }, 0, 5, true)]
    [InlineData(new[] { 0, 4, 4, 4, 4, 4 }, 100000, 100000, false)]
    [InlineData(new[] { 2, 4, 4, 4, 4, 4 }, 100000, 100000, false)]
    [InlineData(new[] { 0, 4, 4, 4, 4, 2 }, 350, 0, true)]
    public void The_tuning_marker_needs_one_affordable_part_other_than_the_boost(int[] levels, int cash, int gems, bool expected)
    {
        using var scene = new VehicleScene();
        scene.ReadTable(k_table);
        // The profile registers its reply handlers with the transaction controller, as in the game.
        new SceneObject("Server").AddComponent<ServerTransactionController>();
        var profile = new SceneObject("PlayerData").AddComponent<PlayerData>();
        profile.m_resources._SetResource(eResourceType.cash, cash, false);
        profile.m_resources._SetResource(eResourceType.gems, gems, false);

        Assert.Equal(expected, scene.Table.GetDefinition("car")!.CanAffordAnyUpgrade(levels));
    }

    [Fact]
    public void Nothing_is_affordable_for_a_class_without_prices_or_without_a_profile()
    {
        using var scene = new VehicleScene();
        scene.ReadTable(k_table);
        // Has to come before PlayerData is created: this car's class has prices, so the missing
        // profile is what makes the answer false.
        Assert.False(scene.Table.GetDefinition("car")!.CanAffordAnyUpgrade(new int[6]));

        // The profile registers its reply handlers with the transaction controller, as in the game.
        new SceneObject("Server").AddComponent<ServerTransactionController>();
        var profile = new SceneObject("PlayerData").AddComponent<PlayerData>();
        profile.m_resources._SetResource(eResourceType.cash, 100000, false);
        // The profile is now rich enough for any cash price in the table, which leaves the class
        // without prices as the reason for the refusal.
        Assert.False(scene.Table.GetDefinition("classless")!.CanAffordAnyUpgrade(new int[6]));
    }
}
