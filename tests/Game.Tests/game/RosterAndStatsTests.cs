/*
 * Checks how the player's car roster and statistics react to commands, device events and a car's
 * movement. Each test builds its own ProfileScene, feeds JSON through scene.Command or calls the
 * roster and statistics objects directly, then reads their state back. Handlers are attached
 * before the actions they count, so a final count also shows which actions raise no event. The
 * tests of login and of the statistics command set a player id before they send anything.
 */
using Kerbside.Engine;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Game;

public class RosterAndStatsTests
{
    /// <summary>
    /// List order matters here: the login test expects car 5, the first entry, when no choice has
    /// been stored.
    /// </summary>
    private const string k_twoCars = """{"vehicles": [{"vehicle_id": 5, "def_id": "hatch"}, {"vehicle_id": 9, "def_id": "coupe"}]}""";

    [Fact]
    public void A_new_roster_keeps_the_known_records_and_drops_cars_no_longer_listed()
    {
        using var scene = new ProfileScene();
        PlayerVehicleRoster roster = scene.Profile.m_vehicleRoster;
        int updates = 0;
        roster.m_rosterUpdated += () => updates++;
        scene.Command("setPlayerVehicles", k_twoCars);
        VehicleData five = roster.GetVehicle(5)!;

        // Car 9 comes without a def_id and must stay "coupe", so a known record is merged, not
        // rebuilt. Car 5 gains its customisation on the same object, which keeps references held
        // elsewhere valid.
        scene.Command("setPlayerVehicles", """{"vehicles": [{"vehicle_id": 5, "def_id": "hatch", "cust_data": "{}"}, {"vehicle_id": 9}, {"vehicle_id": 12, "def_id": "van"}]}""");
        Assert.Equal([5, 9, 12], roster.Vehicles.Keys);
        Assert.Same(five, roster.GetVehicle(5));
        Assert.Equal("{}", five.m_customisation);
        Assert.Equal("coupe", roster.GetVehicle(9)!.m_defId);

        // The singular command carries one car at the top level and adds it when its id is new.
        scene.Command("setPlayerVehicle", """{"vehicle_id": 14, "def_id": "truck"}""");
        Assert.Equal("truck", roster.GetVehicle(14)!.m_defId);

        // An empty list is a real roster, not a missing one: it removes every car and still raises
        // the event, the fourth after two lists and one single car.
        scene.Command("setPlayerVehicles", """{"vehicles": []}""");
        Assert.Empty(roster.Vehicles);
        Assert.Equal(4, updates);
    }

    [Fact]
    public void The_current_car_is_the_stored_choice_or_the_first_car_of_the_login()
    {
        using var scene = new ProfileScene();
        scene.SetPlayerId(3);
        PlayerVehicleRoster roster = scene.Profile.m_vehicleRoster;
        scene.Command("setPlayerVehicles", k_twoCars);
        roster.Login();
        Assert.Equal(5, roster.GetCurrentVehicleId());
        Assert.Same(roster.GetVehicle(5), roster.CurrentVehicle);

        // An id outside the roster is stored all the same, under a key that starts with the player
        // id, while CurrentVehicle resolves to null.
        roster.SetCurrentVehicle(77);
        Assert.Null(roster.CurrentVehicle);
        Assert.Equal(77, StoredSettings.GetInt("3:current_vehicle"));
        // A second login must keep the stored 9 and not fall back to car 5, the first in the list.
        roster.SetCurrentVehicle(9);
        roster.Login();
        Assert.Same(roster.GetVehicle(9), roster.CurrentVehicle);

        // Customising an unknown car logs an assert but does not throw, and the applied flag is
        // set even so.
        roster._SetCustomisations(40, "{\"col\": 1}");
        Assert.True(roster.HasAppliedCustomisation);
        Assert.Contains("Unable to find vehicle id '40' in roster", scene.Asserts);
    }

    [Fact]
    public void Statistics_keep_counters_the_command_lacks_and_the_gear_changes_come_from_the_device()
    {
        using var scene = new ProfileScene();
        scene.SetPlayerId(3);
        PlayerStats stats = scene.Profile.m_playerStats;
        int updates = 0;
        stats.m_playerStatsUpdatedEvent += () => updates++;
        scene.Command("setPlayerStats", """{"time_trials": 2, "race_meets": 4, "vehicles_bought": 1, "sessions_lifetime": 8}""");
        stats.OnPerfectGearChange();
        stats.OnPerfectGearChange();
        // Assigning 0 does not wipe the two changes counted above; the getter must still return 2
        // after the next command.
        stats.PerfectGearChanges = 0;

        scene.Command("setPlayerStats", """{"time_trials": 3, "upgrades_applied": 6}""");
        Assert.Equal((3, 4, 1, 6, 8), (stats.TimeTrialsCompleted, stats.RaceMeets, stats.VehiclesBought, stats.UpgradesApplied, stats.SessionsLifetime));
        Assert.Equal(2, stats.PerfectGearChanges);
        // Just the two commands raise the update event; the gear changes and the assignment do
        // not.
        Assert.Equal(2, updates);
    }

    [Fact]
    public void Statistics_of_the_wrong_shape_change_no_counter()
    {
        using var scene = new ProfileScene();
        scene.SetPlayerId(3);
        PlayerStats stats = scene.Profile.m_playerStats;
        scene.Command("setPlayerStats", """{"time_trials": 2, "race_meets": 4}""");
        int updates = 0;
        stats.m_playerStatsUpdatedEvent += () => updates++;

        // The valid 9 stands before the bad value, so the command has to read the whole body
        // before it stores anything; otherwise time trials would become 9 and the counters would
        // be half updated.
        Assert.ThrowsAny<Exception>(() => scene.Command("setPlayerStats", """{"time_trials": 9, "race_meets": "many"}"""));

        Assert.Equal((2, 4), (stats.TimeTrialsCompleted, stats.RaceMeets));
        Assert.Equal(0, updates);
    }

    [Fact]
    public void Delivery_spaces_are_a_list_with_repeats_and_every_change_is_announced()
    {
        using var scene = new ProfileScene();
        PlayerStats stats = scene.Profile.m_playerStats;
        int changes = 0;
        stats.m_deliverySpacesChangedEvent += () => changes++;
        stats.AddDeliverySpace("dock");
        stats.AddDeliverySpace("dock");
        stats.RemoveDeliverySpace("dock");
        // "yard" was never added, yet its removal is announced too, which makes four changes.
        // Removing "dock" took out one of its two entries.
        stats.RemoveDeliverySpace("yard");
        Assert.Equal(["dock"], stats.ActiveDeliverySpaces);
        Assert.Equal(4, changes);
    }

    [Fact]
    public void Only_a_moving_local_car_reports_miles()
    {
        using var scene = new ProfileScene();
        var world = new SceneObject("World").AddComponent<WorldNetController>();
        var carObject = new SceneObject("Car");
        var vehicle = carObject.AddComponent<NetVehicle>();
        // With gravity off, falling does not disturb the velocities set below.
        carObject.AddComponent<Kerbside.Engine.Physics.Rigidbody>().UseGravity = false;
        carObject.AddComponent<CarControls>();
        RaceCar car = carObject.AddComponent<RaceCar>();
        world.SetLocalPlayerVehicle(vehicle);
        var miles = new List<float>();
        scene.Profile.m_playerStats.m_milesDrivenEvent += miles.Add;

        // Speed alone is not enough: before Drive is called, a car at 20 reports nothing.
        car.Velocity = new System.Numerics.Vector3(0, 0, 20);
        scene.Backend.Host.Step();
        Assert.Empty(miles);

        car.Drive();
        car.Velocity = new System.Numerics.Vector3(0, 0, 0.1f);
        scene.Backend.Host.Step();
        car.Velocity = new System.Numerics.Vector3(0, 0, 20);
        scene.Backend.Host.Step(2);

        // The profile reads the distance the car measured along its heading in its own frame update.
        Assert.Equal(2, miles.Count);
        // 20 × 0.05 is 1 metre, and at 0.0006213712 miles a metre that is about 0.000621 miles,
        // compared to six decimals.
        Assert.Equal(20 * 0.05f * 0.0006213712f, miles[1], 6);
    }
}
