/*
 * Checks which badge the phone shows and that the home screen's ladder pip follows the same rule
 * as the ladder badge. Both tests build the scene by hand: the car table is read first, then the
 * server, the profile and its current vehicle are set up, and the phone comes last, so that its
 * first host step already finds them. Results are read from the widget's own state and from the
 * UIDataDictionary on the same object.
 */
using Kerbside.Engine;
using Kerbside.Game.Tests.Vehicles;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Screens;

public sealed class PhoneBadgeTests
{
    /// <summary>
    /// One class B car with four levels for each of six upgrade kinds. The cheapest, boost, costs
    /// 10 cash and the others start at 100, so 500 cash covers a first level of any kind.
    /// </summary>
    private const string k_table = """
    {
      "definitions": {"car": {"def_id": "car", "class": "B",
        "stats": [{"n": 100, "x": 150}, {"n": 100, "x": 150}, {"n": 1, "x": 2}, {"n": 10, "x": 50}, {"n": 300, "x": 600}]}},
      "upgrade_costs": {"B": {"id": "B",
        "boost":   [{"cash": 10}, {"cash": 10}, {"cash": 10}, {"cash": 10}],
        "engine":  [{"cash": 100}, {"cash": 200}, {"cash": 300}, {"cash": 400}],
        "exhaust": [{"cash": 100}, {"cash": 200}, {"cash": 300}, {"cash": 400}],
        "gearbox": [{"cash": 100}, {"cash": 200}, {"cash": 300}, {"cash": 400}],
        "intake":  [{"cash": 100}, {"cash": 200}, {"cash": 300}, {"cash": 400}],
        "tires":   [{"cash": 100}, {"cash": 200}, {"cash": 300}, {"cash": 400}]}}
    }
    """;

    [Fact]
    public void Opening_the_phone_for_an_upgrade_keeps_that_badge_away_for_900_seconds_and_mail_always_wins()
    {
        using var scene = new VehicleScene(withCar: false);
        scene.ReadTable(k_table);
        new SceneObject("Server").AddComponent<ServerTransactionController>();
        var profile = new SceneObject("PlayerData").AddComponent<PlayerData>();
        profile.m_resources._SetResource(eResourceType.cash, 500, false);
        profile.m_vehicleRoster.OnSetPlayerVehicles("""{"vehicles": [{"vehicle_id": 7, "def_id": "car", "upgrades": {}}]}""", null);
        profile.m_vehicleRoster.SetCurrentVehicle(7);
        var o = new SceneObject("Phone");
        UIDataDictionary dd = o.AddComponent<UIDataDictionary>();
        PhoneWidget phone = o.AddComponent<PhoneWidget>();
        scene.Host.Step();

        Assert.Equal(PhoneWidget.eNotificationState.UPGRADE, phone.m_notificationState);
        Assert.Equal(PhoneWidget.eNotificationState.UPGRADE, dd.GetVariable("notification_state", null));
        // Opening the phone while the upgrade badge is up starts its quiet time, so the Refresh
        // must give NONE although 500 cash still covers an upgrade.
        phone.Open();
        phone.Refresh();
        Assert.Equal(PhoneWidget.eNotificationState.NONE, phone.m_notificationState);

        // Within the quiet time a balance change does not bring it back; after it, it returns.
        profile.m_resources._RewardResource(eResourceType.cash, 10, true);
        // No Refresh is called: the reward itself makes the phone choose again.
        Assert.Equal(PhoneWidget.eNotificationState.NONE, phone.m_notificationState);
        // Moves the remembered time back instead of waiting; 901 seconds is just past the 900 of
        // the quiet time.
        phone.m_lastUpgradeNotificationTime = Time.GameTime - 901f;
        profile.m_resources._RewardResource(eResourceType.cash, 10, true);
        Assert.Equal(PhoneWidget.eNotificationState.UPGRADE, phone.m_notificationState);

        // The upgrade badge is due at this point, so getting MAIL proves that unread mail outranks
        // it.
        profile.m_mailbox.SetMail("""{"mail": [{"tag": "a", "locations": ["inbox"], "ts": 1, "expire": 4e9, "read": false}]}""", null);
        phone.Refresh();
        Assert.Equal(PhoneWidget.eNotificationState.MAIL, phone.m_notificationState);
    }

    [Theory]
    // ladder level reached, levels in the table, target pp: badge and home pip
    [InlineData(1, 2, 0, true)]
    [InlineData(2, 2, 0, false)]
    [InlineData(0, 2, 100000, false)]
    public void The_ladder_shows_only_while_a_level_is_left_and_the_car_reaches_its_target(int level, int levels, int targetPp, bool shown)
    {
        using var scene = new VehicleScene(withCar: false);
        scene.ReadTable(k_table);
        new SceneObject("Server").AddComponent<ServerTransactionController>();
        WorldParams world = new SceneObject("World").AddComponent<WorldParams>();
        world.m_ladderLevels = Enumerable.Range(0, levels).Select(_ => new WorldParams.LadderLevel { m_targetPp = targetPp }).ToList();
        var profile = new SceneObject("PlayerData").AddComponent<PlayerData>();
        profile.m_vehicleRoster.OnSetPlayerVehicles("""{"vehicles": [{"vehicle_id": 7, "def_id": "car", "upgrades": {}}]}""", null);
        profile.m_vehicleRoster.SetCurrentVehicle(7);
        // Levels count from zero: 1 of 2 leaves one to race, 2 of 2 leaves none. The third case
        // has both left, but its target of 100000 is out of the car's reach.
        PlayerData.GetWorldData()!.m_ladderLevel = level;
        var o = new SceneObject("Phone");
        o.AddComponent<UIDataDictionary>();
        PhoneWidget phone = o.AddComponent<PhoneWidget>();
        scene.Host.Step();

        Assert.Equal(shown ? PhoneWidget.eNotificationState.LADDER : PhoneWidget.eNotificationState.NONE, phone.ChooseBadge());
        var home = new SceneObject("Home");
        UIDataDictionary dd = home.AddComponent<UIDataDictionary>();
        home.AddComponent<AppHomeScreen>().Refresh();
        // The default is the opposite of the expected value, so a pip that was not written fails
        // the test.
        Assert.Equal(shown, dd.GetBool("show_ladder_pip", !shown));
    }
}
