/*
 * Checks what vehicle transactions change on the device, what they send and how server commands
 * update the roster. A logic object is built with its car and price, and Submit applies the local
 * effect at once. Its request data is then read back, or Respond plays the server's answer. The
 * transaction controller is created before PlayerData, because the profile registers its handlers
 * with it. Roster commands go through that same controller by name.
 */
using Kerbside.Engine;
using Kerbside.Game.Tests.Foundation;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Vehicles;

public sealed class UpgradeTransactionTests
{
    [Fact]
    public void Buying_an_upgrade_raises_the_level_and_spends_the_price_before_any_reply()
    {
        using var scene = new VehicleScene();
        new SceneObject("Management").AddComponent<ServerTransactionController>();
        var profile = new SceneObject("PlayerData").AddComponent<PlayerData>();
        profile.m_resources._SetResource(eResourceType.cash, 1000, false);
        int signals = 0;
        // Subscribed after the starting balance is set, so the count covers the purchase alone.
        profile.m_resources.m_resourcesUpdatedEvent += () => signals++;
        // Levels are indexed by upgrade part, so the 2 at index 1 is the engine.
        var car = new VehicleData { m_vehicleId = 12, m_defId = "car", m_upgradeLevels = new[] { 0, 2, 0, 0, 0, 0 } };
        var price = new ResourceCollection(eResourceType.cash, 300);

        var logic = new BuyVehicleUpgradeLogic(car, VehicleDefinition.eUpgradePart.engine, 2, price);
        // No reply is given in this test, so the level of 3 and the balance of 1000 - 300 = 700
        // below come from Submit itself.
        logic.Submit(null);

        Assert.Equal(3, car.m_upgradeLevels[1]);
        Assert.Equal(700, profile.m_resources.GetResource(eResourceType.cash));
        Assert.Equal(1, signals);
        Dictionary<string, object?> request = logic.GetRequestData();
        // The request carries the stage bought from, 2, and not the level reached, 3.
        Assert.Equal((12, "engine", 2), (request["vehicle_id"], request["part_type"], request["stage"]));
        Assert.Equal(300, ((Dictionary<string, object?>)request["cost"]!)["cash"]);
        Assert.True(logic.IsOrderDependent());
    }

    [Fact]
    public void The_reply_to_an_upgrade_logs_the_part_and_its_new_level_where_the_player_stands()
    {
        using var scene = new VehicleScene();
        using var tracker = new TrackerScope();
        new SceneObject("Management").AddComponent<ServerTransactionController>();
        new SceneObject("PlayerData").AddComponent<PlayerData>();
        var world = new SceneObject("World").AddComponent<WorldNetController>();
        world.LocalPlayer = new SceneObject("LocalPlayer").AddComponent<NetPlayer>();
        // The coordinates are logged as whole numbers, rounded and not cut off: 10.4 becomes 10,
        // 2.6 becomes 3 and -7.5 becomes -8.
        world.LocalPlayer.Transform.Position = new System.Numerics.Vector3(10.4f, 2.6f, -7.5f);
        var car = new VehicleData { m_vehicleId = 3 };
        // Stage 1 leads to level 2, which is what the event must report. The empty price lets the
        // purchase go through without giving the profile any money.
        var logic = new BuyVehicleUpgradeLogic(car, VehicleDefinition.eUpgradePart.tires, 1, new ResourceCollection());
        logic.Submit(null);

        Assert.True(logic.Respond("{}"));
        // Analytics starts after the reply, so the event has to survive being logged beforehand.
        // Assert.Single also rules out a second one for the same purchase.
        TrackerScope.StartAnalytics(scene.Host);

        var (name, parameters) = Assert.Single(tracker.Events, e => e.Name == "car_upgrade");
        Assert.Equal(("tires", 2), (parameters["component"], parameters["level"]));
        Assert.Equal((10, 3, -8), (parameters["x"], parameters["y"], parameters["z"]));
    }

    [Fact]
    public void Saving_a_customisation_stores_the_string_at_once_and_spends_nothing_on_the_device()
    {
        using var scene = new VehicleScene();
        new SceneObject("Management").AddComponent<ServerTransactionController>();
        var profile = new SceneObject("PlayerData").AddComponent<PlayerData>();
        profile.m_resources._SetResource(eResourceType.cash, 1000, false);
        // The car has to be in the roster first, since the logic is given only its id and the new
        // look is read back from that record.
        profile.m_vehicleRoster.OnSetPlayerVehicles("""{"vehicles": [{"vehicle_id": 5, "def_id": "car", "cust_data": "{}"}]}""", null);
        const string look = """{"col":[1,0,0,1],"decals":[]}""";

        var logic = new CustomiseVehicleLogic(5, look, new ResourceCollection(eResourceType.cash, 200));
        logic.Submit(null);

        Assert.Equal(look, profile.m_vehicleRoster.GetVehicle(5)!.m_customisation);
        Assert.True(profile.m_vehicleRoster.HasAppliedCustomisation);
        // The price of 200 is passed in, yet the local balance stays at 1000. This differs from an
        // upgrade, which takes its price on Submit.
        Assert.Equal(1000, profile.m_resources.GetResource(eResourceType.cash));
        Assert.Equal((5, look), (logic.GetRequestData()["id"], logic.GetRequestData()["customisations"]));
    }

    [Fact]
    public void The_server_roster_commands_reuse_known_records_and_drop_cars_no_longer_owned()
    {
        using var scene = new VehicleScene();
        new SceneObject("Management").AddComponent<ServerTransactionController>();
        var roster = new SceneObject("PlayerData").AddComponent<PlayerData>().m_vehicleRoster;
        int updates = 0;
        roster.m_rosterUpdated += () => updates++;

        ServerTransactionController.Instance!.ProcessClientCommand("setPlayerVehicles", """{"vehicles": [{"vehicle_id": 1, "def_id": "a"}, {"vehicle_id": 2, "def_id": "b"}]}""", null);
        VehicleData first = roster.GetVehicle(1)!;
        // A full list replaces the roster but merges into records it knows. Car 1 comes without a
        // def_id and keeps "a" while its tires go to 3, car 2 is absent and dropped, and car 3 is
        // new.
        ServerTransactionController.Instance.ProcessClientCommand("setPlayerVehicles", """{"vehicles": [{"vehicle_id": 1, "upgrades": {"tires": 3}}, {"vehicle_id": 3, "def_id": "c"}]}""", null);
        // The single-car command adds car 4 and leaves the others alone, unlike the list command.
        ServerTransactionController.Instance.ProcessClientCommand("setPlayerVehicle", """{"vehicle_id": 4, "def_id": "d"}""", null);

        // The same object has to survive, so code holding a VehicleData from before an update
        // keeps seeing current values.
        Assert.Same(first, roster.GetVehicle(1));
        Assert.Equal(("a", 3), (first.m_defId, first.m_upgradeLevels[5]));
        Assert.Null(roster.GetVehicle(2));
        Assert.Equal(new[] { 1, 3, 4 }, roster.Vehicles.Keys);
        // One update per command, not one per car: the first list holds two cars and still signals
        // once.
        Assert.Equal(3, updates);
    }
}
