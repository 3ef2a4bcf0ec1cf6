/*
 * Buys upgrades for a new player's first car through a real client talking to a local server, and
 * compares what both sides hold afterwards. StartClient connects the client and creates the
 * account; each test then submits a purchase and pumps the client until the answer arrives. The
 * starting cash decides the outcome: 50,000 pays for the engine, while 0 makes the server refuse
 * the tires. The client's figures come from PlayerData and the server's from its Admin view, so a
 * change made on one side only is noticed.
 */
using Kerbside.EndToEnd.Tests.Backend;
using Kerbside.Engine;
using Kerbside.LocalServer.Hosting;
using KV;
using Assert = Xunit.Assert;
using Kerbside.EndToEnd.Tests.Support;

namespace Kerbside.EndToEnd.Tests.Vehicles;

public sealed class UpgradePurchaseTests
{
    /// <summary>
    /// Returns a client that is connected and logged in to a new account; the caller disposes it.
    /// The two singletons are read only after ClientRun has been built with the game managers. The
    /// account is requested once the connection is up and the server's parameters are initialised.
    /// </summary>
    private static (ClientRun Client, VehicleParams Table, PlayerData Profile) StartClient(LocalServerHost server)
    {
        var client = new ClientRun(server.BaseUrl, addManagers: GameManagers.Add);
        VehicleParams table = VehicleParams.Instance!;
        PlayerData profile = PlayerData.Instance!;
        Assert.True(client.Pump(() => client.Server.IsConnected && ServerGameParams.Instance!.IsInitialised));
        bool created = false;
        new CreateAccountLogic().Submit(_ => created = true);
        Assert.True(client.Pump(() => created));
        return (client, table, profile);
    }

    [Fact]
    public async Task A_new_player_upgrades_the_first_car_at_the_catalogue_price()
    {
        // A new account that starts with a rich wallet.
        await using var server = await LocalBackend.StartAsync(startingBalances: LocalBackend.Balances(("cash", 50_000)));
        var (client, table, profile) = StartClient(server);
        // Declared after the server, so it is disposed first and the client is gone before its
        // server stops.
        using var _ = client;
        int playerId = client.Server.GetPlayerId();
        Assert.Equal(50_000, profile.m_resources.GetResource(eResourceType.cash));

        // Single also asserts that a new account owns exactly one car.
        VehicleData car = Assert.Single(profile.m_vehicleRoster.Vehicles.Values);
        VehicleDefinition definition = car.GetDefinition()!;
        ResourceCollection price = definition.GetUpgradeCost(VehicleDefinition.eUpgradePart.engine, 0)!;
        Assert.True(definition.CanAffordAnyUpgrade(car.m_upgradeLevels));
        bool done = false;
        new BuyVehicleUpgradeLogic(car, VehicleDefinition.eUpgradePart.engine, 0, price).Submit(_ => done = true);
        int expectedCash = 50_000 - price.GetResourceAmount(eResourceType.cash);
        // Nothing has been pumped since Submit, so these two checks show that the client applies
        // the upgrade and takes the price at once, before the server has answered.
        Assert.Equal(1, car.m_upgradeLevels[1]);
        Assert.Equal(expectedCash, profile.m_resources.GetResource(eResourceType.cash));
        Assert.True(client.Pump(() => done));

        // The answer must leave the same car object in the roster, with the upgrade counted once:
        // still level 1, and the price taken a single time.
        Assert.Same(car, profile.m_vehicleRoster.GetVehicle(car.m_vehicleId));
        Assert.Equal(1, car.m_upgradeLevels[1]);
        Assert.Equal(expectedCash, profile.m_resources.GetResource(eResourceType.cash));
        // The server's own records must agree with what the client had already assumed.
        Assert.Equal(expectedCash, server.Admin.Resources(playerId)["cash"]);
        Assert.Equal(1, server.Admin.Vehicles(playerId)[0]!["upgrades"]!["engine"]!.GetValue<int>());
        Assert.NotEmpty(table.m_definitions!);
        Assert.Equal(ServerGameParams.Instance!.GetParams("vehicles"), table);
    }

    [Fact]
    public async Task An_upgrade_the_server_refuses_fails_the_transaction_and_changes_nothing_there()
    {
        // The server holds no cash for this player: the purchase cannot be paid.
        await using var server = await LocalBackend.StartAsync(startingBalances: LocalBackend.Balances(("cash", 0)));
        var (client, _, profile) = StartClient(server);
        using var run = client;
        int playerId = client.Server.GetPlayerId();
        TransactionLogic? failed = null;
        // Registered before the purchase is submitted, so the failure cannot arrive unheard.
        client.Transactions.RegisterTransactionFailedHandler((logic, _) => failed = logic);
        VehicleData car = Assert.Single(profile.m_vehicleRoster.Vehicles.Values);
        ResourceCollection price = car.GetDefinition()!.GetUpgradeCost(VehicleDefinition.eUpgradePart.tires, 0)!;

        var logic = new BuyVehicleUpgradeLogic(car, VehicleDefinition.eUpgradePart.tires, 0, price);
        // No callback is given; the outcome is picked up by the failure handler instead.
        logic.Submit(null);
        Assert.True(client.Pump(() => failed != null));

        // The handler must be given this very transaction, with the server's status 400 on it.
        Assert.Same(logic, failed);
        Assert.Equal(400, logic.GetStatusCode());
        // Only the server's records are checked here: no tire upgrade and the cash still at 0.
        Assert.Equal(0, server.Admin.Vehicles(playerId)[0]!["upgrades"]!["tires"]!.GetValue<int>());
        Assert.Equal(0, server.Admin.Resources(playerId)["cash"]);
    }
}
