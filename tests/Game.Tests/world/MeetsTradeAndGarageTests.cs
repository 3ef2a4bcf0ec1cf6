/*
 * Covers meet locations, which open by the server's clock, and trade meets, where offers from the
 * server become parked cars that can be bought. Tests feed server commands through ProfileScene,
 * then read which objects are active, which cars exist and who owns them. A purchase runs from a
 * press on a space through a waiting transaction to a reply the test writes by hand, and the reply
 * decides whether the car changes owner. Helpers build the scene, the car catalogue, the trade
 * meet and the offer JSON; spaces and locations must be in place before their manager's Init.
 */
using System.Numerics;
using Kerbside.Content.World;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Tests.Game;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.World;

/// <summary>Meet locations, trade meets and their purchase, the garage's replication toggle and delivery parking.</summary>
public class MeetsTradeAndGarageTests
{
    /// <summary>
    /// The profile's player id, and therefore the owner a bought car must end up with.
    /// </summary>
    private const int k_me = 5;
    private const double k_now = 1_800_000_000;

    /// <summary>
    /// Fixes the player and the server time, so the meet windows do not depend on the machine's
    /// clock. The caller owns the scene and has to dispose it.
    /// </summary>
    private static ProfileScene Scene()
    {
        var scene = new ProfileScene();
        scene.SetPlayerId(k_me);
        scene.SetServerTime(k_now);
        return scene;
    }

    /// <summary>A catalogue with one car and a vehicle manager that makes it from a bare template.</summary>
    private static NetVehicleManager Cars(List<IDisposable> registrations)
    {
        // Registrations go into the caller's list because they must outlast this method: cars are
        // made from these templates when offers arrive, and the test disposes them at its end.
        registrations.Add(Templates.Register("Vehicles/trade_body", () => new SceneObject("trade_body")));
        registrations.Add(Templates.Register(VehicleAudio.k_engineTemplatePath + "trade_engine", () =>
        {
            var sound = new SceneObject("engine");
            sound.AddComponent<Kerbside.Engine.Audio.EngineSound>();
            return sound;
        }));
        var table = new SceneObject("VehicleParams").AddComponent<VehicleParams>();
        table.m_definitions!.Add(new VehicleDefinition
        {
            m_defId = "coupe", m_template = "trade_body", m_engineAudio = "trade_engine",
            m_stats = [new(100, 200), new(1, 5), new(1, 5), new(1, 5), new(210, 400)],
        });
        var cars = new SceneObject("Cars").AddComponent<NetVehicleManager>();
        // As a child of the manager it is there to be found by the CollectSpawnPoints call that
        // follows.
        new SceneObject("default").AddComponent<VehicleSpawnPoint>().Transform.SetParent(cars.Transform, false);
        cars.CollectSpawnPoints();
        return cars;
    }

    /// <summary>
    /// The numbers are seconds relative to now, and the rule is start &lt;= now &lt; finish. So (0,
    /// 100) shows, (-100, 0) has just ended and (1, 100) is one second early.
    /// </summary>
    [Theory]
    [InlineData(0, 100, true)]      // the start second is inside a meet's window
    [InlineData(-100, 0, false)]    // the finish second is not
    [InlineData(-100, 100, true)]
    [InlineData(1, 100, false)]
    public void A_meet_shows_from_its_start_second_up_to_its_finish_and_unlike_an_activity_includes_its_start(int start, int finish, bool shown)
    {
        using ProfileScene scene = Scene();
        var manager = new SceneObject("Meets").AddComponent<MeetLocationManager>();
        // Both locations become children of the manager before Init. MeetOldTown gets no meet and
        // serves as the control that must stay hidden.
        foreach (string name in new[] { "MeetDocks", "MeetOldTown" })
        {
            var location = new SceneObject(name);
            location.Transform.SetParent(manager.Transform, false);
            location.AddComponent<MeetLocation>();
        }
        manager.Init();
        // Rounded down to a whole second because the timestamps are whole seconds; a fraction
        // would blur the cases that sit exactly on the edge.
        long now = (long)Math.Floor(ServerTime.GetCurrentTimeInSeconds());
        // Two meets at one location and one at a place the city does not have.
        scene.Command("SetWorldActivities", $$"""
            {"meet": [{"id": 1, "start_ts": {{now + start}}, "finish_ts": {{now + finish}}, "location": "MeetDocks"},
                      {"id": 2, "start_ts": {{now + start}}, "finish_ts": {{now + finish}}, "location": "MeetDocks"},
                      {"id": 3, "start_ts": {{now - 100}}, "finish_ts": {{now + 100}}, "location": "Nowhere"}]}
            """);
        // Two meets at MeetDocks share one location. The meet at Nowhere is within its window
        // throughout, yet it must neither open MeetOldTown nor cause an error.
        Assert.Equal(shown, manager.m_meets[0].SceneObject.ActiveSelf);
        Assert.False(manager.m_meets[1].SceneObject.ActiveSelf);
        WorldData.Meet meet = scene.Profile.m_worldData.m_meet![0];
        // The two rules differ on the start second: for (0, 100) the location is shown while
        // IsActiveAt is still false. In the other rows they agree.
        Assert.Equal(shown && start != 0, meet.IsActiveAt(now));
        // No customisation meet stands at these locations: nothing to guide to.
        Assert.Null(manager.GetClosest(Vector3.One, out Vector3 position));
        Assert.Equal(Vector3.Zero, position);
    }

    /// <summary>
    /// Builds the meet from the bottom up: the spaces, 4 m apart and with their data dictionaries,
    /// exist before VehicleTradeMeet is added, and m_showroom is set before Init.
    /// </summary>
    private static (VehicleTradeMeetManager Manager, VehicleTradeMeet Meet) TradeMeet(int spaces)
    {
        var manager = new SceneObject("Trade").AddComponent<VehicleTradeMeetManager>();
        var meetObject = new SceneObject("TradeMeet");
        meetObject.Transform.SetParent(manager.Transform, false);
        for (int i = 0; i < spaces; i++)
        {
            var space = new SceneObject("Space " + i);
            space.Transform.SetParent(meetObject.Transform, false);
            space.Transform.Position = new Vector3(4f * i, 0f, 0f);
            space.AddComponent<UIDataDictionary>();
            space.AddComponent<VehicleTradeMeetSpace>();
        }
        VehicleTradeMeet meet = meetObject.AddComponent<VehicleTradeMeet>();
        manager.m_showroom = meet;
        manager.Init();
        return (manager, meet);
    }

    /// <summary>
    /// Writes the server's message for one meet. Vehicle ids count up from 1000000001, so calling
    /// it again with the same arguments describes the same cars and a smaller count drops cars from
    /// the end.
    /// </summary>
    private static string Offers(string meetId, int count, int cash = 1000)
    {
        var cars = Enumerable.Range(0, count).Select(i =>
            "{\"vehicle_id\": " + (1_000_000_001 + i) + ", \"def_id\": \"coupe\", \"cust_data\": \"\", \"upgrades\": {}, \"cost\": {\"cash\": " + cash + "}}");
        return "{\"meets\": [{\"id\": \"" + meetId + "\", \"vehicles\": [" + string.Join(",", cars) + "]}], \"sales\": []}";
    }

    [Fact]
    public void A_trade_meet_shows_as_many_offers_as_it_has_spaces_reuses_its_parked_cars_and_ignores_unknown_meets()
    {
        using ProfileScene scene = Scene();
        var registrations = new List<IDisposable>();
        NetVehicleManager cars = Cars(registrations);
        var (_, meet) = TradeMeet(3);
        scene.Command("setVehicleTradeMeets", Offers("TradeMeet", 5));
        Assert.True(meet.SceneObject.ActiveSelf);
        Assert.All(meet.m_spaces, s => Assert.True(s.SceneObject.ActiveSelf));
        // Five offers meet three spaces, so the last two get no car at all rather than a hidden
        // one.
        Assert.Equal(3, cars.Vehicles.Count());
        // Cars on offer belong to nobody until they are sold, which is written as owner -1.
        Assert.All(cars.Vehicles, c => Assert.Equal(-1, c.OwnerId));
        NetVehicle first = meet.m_spaces[0].Car!;
        Assert.Equal(meet.m_spaces[0].Transform.Position, first.Transform.Position);
        Assert.Equal(1000, meet.m_spaces[0].m_dd!.GetInt("cash", 0));

        // The same offers again: the parked cars are found again, not made twice.
        scene.Command("setVehicleTradeMeets", Offers("TradeMeet", 5));
        // Compares references, so a car destroyed and made again in the same spot would fail.
        Assert.Same(first, meet.m_spaces[0].Car);
        Assert.Equal(3, cars.Vehicles.Count());

        // Two offers: the third space hides and its car, no longer on offer, goes.
        scene.Command("setVehicleTradeMeets", Offers("TradeMeet", 2));
        // The first two offers keep their ids and so keep their spaces; the one that disappeared
        // is the last.
        Assert.Equal([true, true, false], meet.m_spaces.Select(s => s.SceneObject.ActiveSelf));
        Assert.Equal(2, cars.Vehicles.Count());

        // A meet the city does not have: nothing shows.
        scene.Command("setVehicleTradeMeets", Offers("Elsewhere", 2));
        Assert.False(meet.SceneObject.ActiveSelf);
        registrations.ForEach(r => r.Dispose());
    }

    /// <summary>
    /// Reads the private list of waiting transactions by reflection. The names
    /// m_waitingTransactions and m_logic are plain strings here, so renaming either compiles and
    /// then fails when the tests run. The result is a copy, which later replies do not change.
    /// </summary>
    private static List<TransactionLogic> Waiting(ProfileScene scene)
    {
        var field = typeof(ServerTransactionController).GetField("m_waitingTransactions", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var result = new List<TransactionLogic>();
        foreach (object waiting in (System.Collections.IEnumerable)field.GetValue(scene.Transactions)!)
        {
            result.Add((TransactionLogic)waiting.GetType().GetProperty("m_logic")!.GetValue(waiting)!);
        }
        return result;
    }

    [Fact]
    public void Buying_sends_one_purchase_however_often_pressed_and_the_car_becomes_the_players_only_when_the_server_sold_it()
    {
        using ProfileScene scene = Scene();
        var registrations = new List<IDisposable>();
        NetVehicleManager cars = Cars(registrations);
        new SceneObject("World").AddComponent<WorldNetController>();
        var (_, meet) = TradeMeet(2);
        // 5000 covers the price of 1000, so the press goes straight to the purchase without a
        // dialog.
        scene.Resources._SetResource(eResourceType.cash, 5000, true);
        scene.Command("setVehicleTradeMeets", Offers("TradeMeet", 2));
        VehicleTradeMeetSpace space = meet.m_spaces[0];
        NetVehicle car = space.Car!;
        // The second argument is the fallback and is the opposite of what is expected, so a
        // missing variable fails the test instead of passing it.
        Assert.True(space.m_dd!.GetBool("can_afford", false));

        // The second press comes before any reply, while the first purchase is still under way,
        // and must not add another transaction.
        space.OnBuyClicked();
        space.OnBuyClicked();
        TransactionLogic buy = Assert.Single(Waiting(scene), l => l.GetHandlerID() == "buyVehicle");
        Dictionary<string, object?> body = buy.GetRequestData();
        Assert.Equal(1_000_000_001, Convert.ToInt32(body["id"]));
        Assert.Equal("coupe", body["def_id"]);

        // Not sold (taken a moment before): nothing changes.
        scene.Reply(buy, """{"vehicle_id": -1}""");
        // A vehicle_id of -1 is the server's refusal. The car stays on offer, and m_isBuying is
        // cleared so that the player can press again.
        Assert.Equal(-1, car.OwnerId);
        Assert.True(space.SceneObject.ActiveSelf);
        Assert.DoesNotContain(car, cars.LocalObjects);
        Assert.False(space.m_isBuying);

        var events = new List<(string Name, Dictionary<string, object?> Parameters)>();
        // Kept in a variable because the event is static and needs the same delegate for removal;
        // a listener left behind would go on recording in other tests.
        Action<string, Dictionary<string, object?>, int, bool> listen = (name, parameters, _, _) => events.Add((name, parameters));
        Analytics.EventLogged += listen;
        space.OnBuyClicked();
        // Takes the newest purchase, so it does not matter whether the refused one is still in the
        // list.
        TransactionLogic second = Waiting(scene).Last(l => l.GetHandlerID() == "buyVehicle");
        scene.Reply(second, """{"vehicle_id": 77}""");
        Analytics.EventLogged -= listen;
        var purchase = Assert.Single(events, e => e.Name == "car_purchase").Parameters;
        Assert.Equal(("coupe", "TradeMeet", 1000), ((string)purchase["car_id"]!, (string)purchase["purchase_location"]!, Convert.ToInt32(purchase["cost_cash"])));
        Assert.Equal(k_me, car.OwnerId);
        // The server's reply brings the car's new id, 77, which replaces the id it had as an
        // offer.
        Assert.Equal(77, car.VehicleId);
        Assert.Contains(car, cars.LocalObjects);
        Assert.False(space.SceneObject.ActiveSelf);

        // The balances drop below the price: the other space's offer shows it cannot be afforded.
        scene.Resources._SetResource(eResourceType.cash, 10, true);
        Assert.False(meet.m_spaces[1].m_dd!.GetBool("can_afford", true));
        registrations.ForEach(r => r.Dispose());
    }

    [Fact]
    public void A_press_while_the_cannot_afford_dialog_is_open_opens_nothing_and_its_answer_buys()
    {
        using ProfileScene scene = Scene();
        var registrations = new List<IDisposable>();
        Cars(registrations);
        // The dialog has to exist before the press, as the space hands it the callback to run on
        // the player's answer.
        CannotAffordDialog dialog = new SceneObject("Dialog").AddComponent<CannotAffordDialog>();
        var (_, meet) = TradeMeet(1);
        // 10 is below the price of 1000, which sends the press to the dialog instead of a
        // purchase.
        scene.Resources._SetResource(eResourceType.cash, 10, true);
        scene.Command("setVehicleTradeMeets", Offers("TradeMeet", 1));
        VehicleTradeMeetSpace space = meet.m_spaces[0];
        var events = new List<string>();
        Action<string, Dictionary<string, object?>, int, bool> listen = (name, _, _, _) => events.Add(name);
        Analytics.EventLogged += listen;
        space.OnBuyClicked();
        Analytics.EventLogged -= listen;
        Assert.Equal(["car_cannot_afford"], events);
        Action<bool>? first = dialog.m_callback;
        Assert.NotNull(first);
        // Emptying the callback makes a second opening visible: a new dialog would fill it again,
        // so null after the press means that nothing was opened. The saved callback is then put
        // back to answer the first one.
        dialog.m_callback = null;
        space.OnBuyClicked();
        Assert.Null(dialog.m_callback);
        dialog.m_callback = first;
        // The dialog answers yes once the balances cover the price (after buying the missing cash).
        dialog.m_callback!.Invoke(true);
        // The balance is still 10 here, so a yes from the dialog leads directly to the purchase
        // without the price being checked against the balance again.
        Assert.Single(Waiting(scene), l => l.GetHandlerID() == "buyVehicle");
        registrations.ForEach(r => r.Dispose());
    }
}
