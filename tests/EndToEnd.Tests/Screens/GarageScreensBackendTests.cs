/*
 * Plays a purchase from screen handler to server record and back, once for paint with a decal and
 * once for an upgrade. Each test starts its own local server with a chosen cash balance, then
 * builds a Garage, which connects, creates an account and puts that account's one car into a
 * driving scene with both screens. The tests call the screens' handlers directly and pump the
 * client until no transaction is busy. Only then do they compare the server's admin view with the
 * client's profile, the screen data and the car. The pump matters because the save finishes over
 * later client updates, not inside the handler call.
 */
using Kerbside.Content;
using Kerbside.Content.Screens.Garage;
using Kerbside.Content.Vehicles;
using Kerbside.EndToEnd.Tests.Backend;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.LocalServer.Hosting;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Screens;

/// <summary>
/// The garage's screens against the local backend: a new player's car in the world, painted and given one decal
/// on the paint shop's screen, then tuned on the upgrade screen. The server's price and balances are the truth.
/// </summary>
public sealed class GarageScreensBackendTests
{
    /// <summary>
    /// Holds one connected client and the scene built around its car. The server passed in must
    /// already be running and is not owned here, so the tests declare it first and it outlives the
    /// garage when both are disposed.
    /// </summary>
    private sealed class Garage : IDisposable
    {
        public readonly ClientRun Client;
        public readonly PlayerData Profile;
        public readonly VehicleData Owned;
        public readonly RaceCar Car;
        public readonly VehicleCustomiseScreen Customise;
        public readonly UpgradeScreen Upgrade;
        private readonly RegistrationGroup m_templates = new();
        private readonly RegistrationGroup m_cars;
        private readonly IDisposable m_layers;

        public Garage(LocalServerHost server)
        {
            Client = new ClientRun(server.BaseUrl, addManagers: GameManagers.Add);
            Profile = PlayerData.Instance!;
            // Both conditions have to hold before an account is requested: the connection is up
            // and the game parameters have arrived.
            Assert.True(Client.Pump(() => Client.Server.IsConnected && ServerGameParams.Instance!.IsInitialised));
            bool created = false;
            new CreateAccountLogic().Submit(_ => created = true);
            // The submit call only starts the request. Its callback sets the flag during a pump,
            // so the roster is not read until the account exists.
            Assert.True(Client.Pump(() => created));
            // Asserting a single vehicle pins down which car every later check is about, and makes
            // index 0 of the server's vehicle list that same car.
            Owned = Assert.Single(Profile.m_vehicleRoster.Vehicles.Values);
            Profile.m_vehicleRoster.SetCurrentVehicle(Owned.m_vehicleId);

            m_layers = Kerbside.Content.Physics.PhysicsLayers.Register();
            Kerbside.Content.Rendering.CarShaders.Register();
            m_cars = VehicleTemplates.Register();
            // Templates are registered under their paths before anything is instantiated, since
            // the two screens below are looked up by those paths.
            VehicleCustomiseScreenTemplate.Register(m_templates);
            UpgradeScreenTemplate.Register(m_templates);
            CarAppearanceManagers.Add(packagedDecals: false);
            VehicleDefinition definition = Owned.GetDefinition()!;
            var parts = DriveTestScene.Build();
            Car = DriveTestScene.SpawnCar(definition.m_template, parts.Spawn);
            Car.InitHandling(definition, Owned.m_upgradeLevels);
            var world = new SceneObject("World").AddComponent<WorldNetController>();
            NetVehicle net = Car.SceneObject.AddComponent<NetVehicle>();
            world.SetLocalPlayerVehicle(net);
            world.LocalPlayer = new SceneObject("LocalPlayer").AddComponent<NetPlayer>();
            // The network vehicle gets the identity, levels and look the profile holds. A
            // definition id or look that is null is passed as an empty string.
            net.Init(Client.Server.GetPlayerId(), Owned.m_vehicleId, Owned.m_defId ?? "", Owned.m_upgradeLevels, Owned.m_customisation ?? "");
            new SceneObject("Editor").AddComponent<CarEditor>();
            Customise = Templates.Instantiate(VehicleCustomiseScreenTemplate.TemplatePath)!.GetComponent<VehicleCustomiseScreen>()!;
            Upgrade = Templates.Instantiate(UpgradeScreenTemplate.TemplatePath)!.GetComponent<UpgradeScreen>()!;
            Client.Host.Step(2);
        }

        public void Dispose()
        {
            // The registrations go first, then the client run. The physics layers are released
            // last, so they stay registered while the client and its scene are torn down.
            m_templates.Dispose();
            m_cars.Dispose();
            Client.Dispose();
            m_layers.Dispose();
        }
    }

    [Fact]
    public async Task Paint_and_one_decal_are_saved_at_the_servers_price_and_the_balance_drops_by_it()
    {
        // A new player whose account starts with 5_000 cash.
        await using var server = await LocalBackend.StartAsync(startingBalances: LocalBackend.Balances(("cash", 5_000)));
        using var garage = new Garage(server);
        int playerId = garage.Client.Server.GetPlayerId();
        Assert.Equal(5_000, garage.Profile.m_resources.GetResource(eResourceType.cash));

        VehicleCustomiseScreen screen = garage.Customise;
        screen.Enter();
        screen.OnSelectCamera("Left");
        screen.OnSelectChoosePaintColor();
        screen.UpdateColor(new Colour(0.8f, 0.1f, 0.1f, 1f));
        screen.OnApply();
        screen.OnSelectNewDecal();
        var star = new SceneObject("Star").AddComponent<DecalItem>();
        star.m_texId = "star";
        screen.OnChooseDecal(star);
        screen.OnApply();
        // The expected price is looked up through the star's category instead of being written as
        // a number, so a change to the decal tables does not break the test.
        int price = DecalParams.Instance!.GetCost(DecalParams.Instance.GetDefinition("star")!.m_category)!.GetResourceAmount(eResourceType.cash);
        // With a price of zero the balance checks below would pass even if nothing was charged.
        Assert.True(price > 0);
        Assert.Equal(price, screen.DataDictionary!.GetInt("total_cost", -1));

        screen.ExitAndSave();
        // The balances and the stored look are settled only once no transaction is busy; reading
        // them earlier would race the save.
        Assert.True(garage.Client.Pump(() => !garage.Client.Transactions.IsBusy(true)));

        Assert.Equal(5_000 - price, server.Admin.Resources(playerId)["cash"]);
        Assert.Equal(5_000 - price, garage.Profile.m_resources.GetResource(eResourceType.cash));
        string stored = server.Admin.Vehicles(playerId)[0]!["cust_data"]!.GetValue<string>();
        Assert.Contains("\"star\"", stored);
        // The look is compared in three places: the server's record, the car in the scene and the
        // client's roster entry. All must be the same string, not just equivalent data.
        Assert.Equal(garage.Car.GetComponentInChildren<CustomisableCar>()!.CustomisationData, stored);
        Assert.Equal(stored, garage.Owned.m_customisation);
    }

    [Fact]
    public async Task An_upgrade_raises_the_level_on_the_server_and_re_tunes_the_car_being_driven()
    {
        // A new player whose account starts with 50_000 cash.
        await using var server = await LocalBackend.StartAsync(startingBalances: LocalBackend.Balances(("cash", 50_000)));
        using var garage = new Garage(server);
        int playerId = garage.Client.Server.GetPlayerId();
        Assert.Equal(50_000, garage.Profile.m_resources.GetResource(eResourceType.cash));
        global::Engine engine = garage.Car.GetEngine()!;
        // Taken before the purchase, so the last speed check can show that the running engine was
        // re-tuned and not just the stored level.
        float before = engine.GetCurrentGearMaxSpeedMPH();

        garage.Upgrade.Enter();
        int price = garage.Upgrade.DataDictionary!.GetInt("cost", -1);
        garage.Upgrade.OnUpgradeClicked();
        // Checked before any pumping: the client's own level goes up within the click, ahead of
        // the server's answer.
        Assert.Equal(1, garage.Owned.m_upgradeLevels[(int)VehicleDefinition.eUpgradePart.engine]);
        Assert.True(garage.Client.Pump(() => !garage.Client.Transactions.IsBusy(true)));

        Assert.Equal(1, server.Admin.Vehicles(playerId)[0]!["upgrades"]!["engine"]!.GetValue<int>());
        Assert.Equal(50_000 - price, server.Admin.Resources(playerId)["cash"]);
        Assert.Equal(50_000 - price, garage.Profile.m_resources.GetResource(eResourceType.cash));
        // The stage shown is one above the owned level: after the first purchase the level is 1
        // and the screen reads 2.
        Assert.Equal(2, garage.Upgrade.DataDictionary.GetInt("upgrade_stage", -1));
        Assert.NotEqual(before, engine.GetCurrentGearMaxSpeedMPH());
        Assert.Equal(garage.Owned.m_upgradeLevels, WorldNetController.Instance!.LocalPlayerVehicle!.m_upgradeLevels);
    }
}
