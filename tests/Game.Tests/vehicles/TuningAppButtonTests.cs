/*
 * Checks the two flags the tuning app's phone button writes into its data dictionary when it comes
 * on screen: is_unlocked and show_pip. OpenPhone builds the price table, profile, roster and local
 * car, then sends OnTransitionInStarted, and the tests read the flags back. The world has to be
 * complete before that message, because it is what makes the button read the car and the balance.
 * Later changes are picked up by sending the message again.
 */
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Vehicles;

public sealed class TuningAppButtonTests
{
    /// <summary>
    /// Four prices per part, one for each step up from level 0. The boost costs just 10, so a
    /// marker that counted it would light up in the cases that expect none.
    /// </summary>
    private const string k_table = """
    {
      "definitions": {"car": {"def_id": "car", "class": "B"}},
      "upgrade_costs": {"B": {"id": "B",
        "boost":   [{"cash": 10}, {"cash": 10}, {"cash": 10}, {"cash": 10}],
        "engine":  [{"cash": 100}, {"cash": 200}, {"cash": 300}, {"cash": 400}],
        "exhaust": [{"cash": 100}, {"cash": 200}, {"cash": 300}, {"cash": 400}],
        "gearbox": [{"cash": 100}, {"cash": 200}, {"cash": 300}, {"cash": 400}],
        "intake":  [{"cash": 100}, {"cash": 200}, {"cash": 300}, {"cash": 400}],
        "tires":   [{"cash": 100}, {"cash": 200}, {"cash": 300}, {"cash": 400}]}}
    }
    """;

    /// <summary>
    /// This id is put in the roster by OpenPhone and the one below is not, which separates a car
    /// the profile knows from one it has no record of.
    /// </summary>
    private const int k_ownedId = 7;
    private const int k_unknownId = 8;

    /// <summary>
    /// The phone button with its dictionary, a profile whose roster holds the owned car and a rental
    /// (both at <paramref name="levels"/>, by part: boost, engine, exhaust, gearbox, intake, tires),
    /// and the local player sat in <paramref name="carId"/> (none when null).
    /// </summary>
    private static UIDataDictionary OpenPhone(VehicleScene scene, int? carId, int[] levels, int cash)
    {
        scene.ReadTable(k_table);
        // The profile registers its reply handlers with the transaction controller, as in the game.
        new SceneObject("Server").AddComponent<ServerTransactionController>();
        var profile = new SceneObject("PlayerData").AddComponent<PlayerData>();
        profile.m_resources._SetResource(eResourceType.cash, cash, false);
        // Turns the level array into a JSON object by casting each index to the upgrade part, so
        // the array has to follow the order of that enum.
        string upgrades = "{" + string.Join(",", levels.Select((level, part) => $"\"{(VehicleDefinition.eUpgradePart)part}\": {level}")) + "}";
        // Both cars get the same definition and levels. A difference between the owned car and the
        // rental therefore comes from the id and not from their upgrades.
        profile.m_vehicleRoster.OnSetPlayerVehicles(
            $$"""{"vehicles": [{"vehicle_id": {{k_ownedId}}, "def_id": "car", "upgrades": {{upgrades}}}, {"vehicle_id": -1000, "def_id": "car", "upgrades": {{upgrades}}}]}""",
            null);

        var world = new SceneObject("World").AddComponent<WorldNetController>();
        if (carId is int id)
        {
            // Without an id the world exists but has no local vehicle, which stands for a player
            // on foot.
            var car = new SceneObject("Local car").AddComponent<NetVehicle>();
            car.VehicleId = id;
            world.SetLocalPlayerVehicle(car);
        }

        var button = new SceneObject("TuningApp");
        UIDataDictionary dictionary = button.AddComponent<UIDataDictionary>();
        button.AddComponent<TuningAppButton>();
        // Sent once the dictionary and the button are both on the object, so the handler has
        // somewhere to write.
        button.SendMessage("OnTransitionInStarted");
        return dictionary;
    }

    /// <summary>
    /// The balance may equal the price: 100 buys a first step and 99 does not. In the third case
    /// the tires stand at level 3, so the fourth price, 400, is the one that counts. A car at full
    /// level, or missing from the roster, still unlocks the app but shows no marker.
    /// </summary>
    [Theory]
    [InlineData(k_ownedId, new[] { 0, 0, 0, 0, 0, 0 }, 100, true, true)]
    [InlineData(k_ownedId, new[] { 0, 0, 0, 0, 0, 0 }, 99, true, false)]
    [InlineData(k_ownedId, new[] { 0, 4, 4, 4, 4, 3 }, 400, true, true)]
    [InlineData(k_ownedId, new[] { 0, 4, 4, 4, 4, 4 }, 100000, true, false)] // only the boost left: no marker
    [InlineData(k_ownedId, new[] { 4, 4, 4, 4, 4, 4 }, 100000, true, false)]
    [InlineData(VehicleData.RENTAL_VEHICLE_ID, new[] { 0, 0, 0, 0, 0, 0 }, 100000, false, false)]
    [InlineData(k_unknownId, new[] { 0, 0, 0, 0, 0, 0 }, 100000, true, false)] // not in the roster
    [InlineData(null, new[] { 0, 0, 0, 0, 0, 0 }, 100000, false, false)] // on foot
    public void Coming_in_the_button_shows_whether_the_car_is_tunable_and_whether_an_upgrade_is_affordable(int? carId, int[] levels, int cash, bool unlocked, bool marker)
    {
        using var scene = new VehicleScene();
        UIDataDictionary dictionary = OpenPhone(scene, carId, levels, cash);
        Assert.Equal(unlocked, dictionary.GetVariable("is_unlocked", null));
        Assert.Equal(marker, dictionary.GetVariable("show_pip", null));
    }

    [Fact]
    public void Each_transition_in_reads_the_balance_again()
    {
        using var scene = new VehicleScene();
        UIDataDictionary dictionary = OpenPhone(scene, k_ownedId, new int[6], 0);
        Assert.Equal(false, dictionary.GetVariable("show_pip", null));
        // 100 is exactly the cheapest first step other than the boost, so the flag flips on the
        // balance alone when the message is sent again.
        PlayerData.GetResources()!._SetResource(eResourceType.cash, 100, false);
        dictionary.SceneObject.SendMessage("OnTransitionInStarted");
        Assert.Equal(true, dictionary.GetVariable("show_pip", null));
    }

    [Fact]
    public void Without_a_local_player_coordinator_the_app_is_locked()
    {
        // No world, profile or price table is created here. The button still has to write both
        // flags as false and not leave them unset.
        using var scene = new VehicleScene();
        var button = new SceneObject("TuningApp");
        UIDataDictionary dictionary = button.AddComponent<UIDataDictionary>();
        button.AddComponent<TuningAppButton>();
        button.SendMessage("OnTransitionInStarted");
        Assert.Equal(false, dictionary.GetVariable("is_unlocked", null));
        Assert.Equal(false, dictionary.GetVariable("show_pip", null));
    }
}
