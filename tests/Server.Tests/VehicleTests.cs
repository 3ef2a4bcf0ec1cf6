/*
 * Checks the cars a player owns: the packaged vehicle table, the car a new account gets, part
 * upgrades and custom looks. The tests that need a server start their own, set the player's
 * balance through the admin interface, and post bodies built by Upgrade or Customise. Accepted
 * requests are compared with the reply's records and the stored state, and expected upgrade prices
 * are read through TablePrice from the table itself. Refusal tests take a snapshot of balance and
 * garage beforehand and require both to be unchanged afterwards.
 */
using System.Net;
using System.Text.Json.Nodes;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

public sealed class VehicleTests
{
    /// <summary>
    /// Reads the vehicles table from beside the test binaries and returns its first segment. The
    /// file is parsed anew on each call, so callers never share a tree. A missing file or segment
    /// makes the calling test fail with an exception.
    /// </summary>
    private static JsonObject Table()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "ServerData", "Tables", "vehicles.json");
        return JsonNode.Parse(File.ReadAllText(file))!["segments"]![0]!.AsObject();
    }

    /// <summary>
    /// The level is the index into the part's price list and means the level the part has before
    /// the purchase: index 0 is the price of going from 0 to 1.
    /// </summary>
    private static long TablePrice(string carClass, string part, int level, string type) =>
        Table()["upgrade_costs"]![carClass]![part]![level]![type]!.GetValue<long>();

    [Fact]
    public void The_table_offers_six_cars_across_every_class_with_distinct_handling_and_prices_per_class()
    {
        var table = Table();
        var cars = table["definitions"]!.AsObject();
        Assert.True(cars.Count >= 6);
        // Distinct and Order make the check independent of the order in the file, yet a missing
        // class or an extra one still fails.
        Assert.Equal(["A", "B", "C", "D", "S"], cars.Select(c => c.Value!["class"]!.GetValue<string>()).Distinct().Order());
        Assert.All(cars, c => Assert.NotEmpty(c.Value!["colors"]!.AsArray()));
        var handling = cars.Select(c => c.Value!["handling"]!.GetValue<string>()).Distinct().ToList();
        Assert.True(handling.Count >= 3);
        // Differently named handlings could hold the same values, so the speed lists are compared
        // as text. If two were equal, Distinct would merge them and the count would fall below the
        // number of names.
        var gears = handling.Select(h => table["handling"]![h]!["engine"]!["speed"]!.ToJsonString()).Distinct();
        Assert.Equal(handling.Count, gears.Count());
        Assert.Equal(["A", "B", "C", "D", "S"], table["upgrade_costs"]!.AsObject().Select(c => c.Key).Order());
        // Four prices per part mean levels 0 to 4, with the last price paying for the step from 3
        // to 4.
        Assert.All(table["upgrade_costs"]!.AsObject(), costs =>
            Assert.All(new[] { "boost", "engine", "exhaust", "gearbox", "intake", "tires" }, part => Assert.Equal(4, costs.Value![part]!.AsArray().Count)));
        // Indexing a JsonObject with an unknown key gives null, so this proves that the tutorial
        // car refers to a definition that exists.
        Assert.NotNull(cars[table["tutorial_vehicle"]!["def_id"]!.GetValue<string>()]);
    }

    [Fact]
    public async Task A_new_account_owns_the_tutorial_car_and_every_login_brings_the_roster()
    {
        await using var server = await TestServer.StartAsync();

        var created = await server.PostAsync("createAccount", TestServer.CreateAccountBody());
        // The key handed out at creation is what ties the login that follows to the same account.
        var secretKey = created.Record("setSecretKey")["secretkey"]!.GetValue<string>();
        var login = await server.PostAsync("login", TestServer.LoginBody(secretKey));

        var car = Assert.Single(created.Record("setPlayerVehicles")["vehicles"]!.AsArray())!.AsObject();
        Assert.Equal(Table()["tutorial_vehicle"]!["def_id"]!.GetValue<string>(), car["def_id"]!.GetValue<string>());
        // The text comparison requires all six parts, each at 0, in exactly this order.
        Assert.Equal("""{"boost":0,"engine":0,"exhaust":0,"gearbox":0,"intake":0,"tires":0}""", car["upgrades"]!.ToJsonString());
        // The login must return the same car with every field unchanged, not merely a car of the
        // same model.
        Assert.Equal(car.ToJsonString(), Assert.Single(login.Record("setPlayerVehicles")["vehicles"]!.AsArray())!.ToJsonString());
    }

    [Fact]
    public async Task Buying_an_upgrade_raises_the_part_by_one_and_charges_the_table_price()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();
        server.Host.Admin.SetResource(playerId, "cash", 50_000);
        var vehicleId = server.Host.Admin.Vehicles(playerId)[0]!["vehicle_id"]!.GetValue<int>();

        // The stage is the level the part has now, not the one wanted, so buying twice from new
        // means sending 0 and then 1.
        var first = await server.PostAsync("buyVehicleUpgrade", Upgrade(playerId, token, vehicleId, "engine", 0));
        var second = await server.PostAsync("buyVehicleUpgrade", Upgrade(playerId, token, vehicleId, "engine", 1));

        // The second reply is the one inspected, since its totals cover both purchases.
        Assert.Equal(["setPlayerResources", "setPlayerVehicle", "setPlayerStats", "buyVehicleUpgrade"], second.Ids);
        Assert.Equal(2, second.Record("setPlayerStats")["upgrades_applied"]!.GetValue<long>());
        // The expected charge is the sum of the first two table prices, although Upgrade states a
        // cost of 1 each time. The class D is written in here and must match the tutorial car's.
        var spent = TablePrice("D", "engine", 0, "cash") + TablePrice("D", "engine", 1, "cash");
        Assert.Equal(50_000 - spent, second.Record("setPlayerResources")["cash"]!.GetValue<long>());
        Assert.Equal(50_000 - spent, server.Host.Admin.Resources(playerId)["cash"]);
        Assert.Equal(1, first.Record("setPlayerVehicle")["upgrades"]!["engine"]!.GetValue<int>());
        Assert.Equal(2, server.Host.Admin.Vehicles(playerId)[0]!["upgrades"]!["engine"]!.GetValue<int>());
    }

    /// <summary>
    /// Each row breaks one condition for a new car, whose parts are all at level 0: a stage of 1 is
    /// therefore too high and -1 too low. Apart from the first row, the cash is the same 50,000
    /// with which the successful purchase is tested.
    /// </summary>
    public static TheoryData<string, long, string, int, int> Refusals => new()
    {
        // case, cash held, part, stage, vehicle id offset (0 = the player's car)
        { "cannot afford", 10, "engine", 0, 0 },
        { "stage ahead of the level", 50_000, "engine", 1, 0 },
        { "stage behind the level", 50_000, "tires", -1, 0 },
        { "unknown part", 50_000, "wings", 0, 0 },
        { "somebody else's car", 50_000, "engine", 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_upgrade_writes_nothing(string situation, long cash, string part, int stage, int vehicleOffset)
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();
        var (otherId, _, _) = await server.CreateAccountAsync();
        server.Host.Admin.SetResource(playerId, "cash", cash);
        // The offset is not added to an id; any value but 0 picks the other account's first car,
        // while the request still carries the first player's id and token.
        var vehicleId = (vehicleOffset == 0 ? server.Host.Admin.Vehicles(playerId) : server.Host.Admin.Vehicles(otherId))[0]!["vehicle_id"]!.GetValue<int>();
        // Both garages are recorded, because a wrongly accepted request for somebody else's car
        // would change the other player's data.
        var before = server.Host.Admin.Vehicles(playerId).ToJsonString() + server.Host.Admin.Vehicles(otherId).ToJsonString();

        var reply = await server.PostAsync("buyVehicleUpgrade", Upgrade(playerId, token, vehicleId, part, stage));

        Assert.True(reply.Status == HttpStatusCode.BadRequest, situation);
        _ = reply.Error;
        Assert.Equal(cash, server.Host.Admin.Resources(playerId)["cash"]);
        Assert.Equal(before, server.Host.Admin.Vehicles(playerId).ToJsonString() + server.Host.Admin.Vehicles(otherId).ToJsonString());
    }

    [Fact]
    public async Task A_part_at_the_top_level_cannot_be_bought_again()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();
        server.Host.Admin.SetResource(playerId, "cash", 10_000_000);
        var vehicleId = server.Host.Admin.Vehicles(playerId)[0]!["vehicle_id"]!.GetValue<int>();
        // Stages 0 to 3 use up the four prices and leave the part at level 4. Each step must
        // succeed, or the later stages would no longer match the level held.
        for (var stage = 0; stage < 4; stage++)
        {
            Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("buyVehicleUpgrade", Upgrade(playerId, token, vehicleId, "boost", stage))).Status);
        }
        // The balance is taken after the four paid steps, so that it is the baseline for the
        // refused fifth alone.
        var cash = server.Host.Admin.Resources(playerId)["cash"];

        // Stage 4 equals the level held, so the request is not refused for a mismatched stage but
        // because there is no further level to buy.
        var fifth = await server.PostAsync("buyVehicleUpgrade", Upgrade(playerId, token, vehicleId, "boost", 4));

        Assert.Equal(HttpStatusCode.BadRequest, fifth.Status);
        Assert.Equal(cash, server.Host.Admin.Resources(playerId)["cash"]);
        Assert.Equal(4, server.Host.Admin.Vehicles(playerId)[0]!["upgrades"]!["boost"]!.GetValue<int>());
    }

    /// <summary>
    /// Each row gives a look and the exact cost it must carry. In the second, star at 400 and
    /// roundel_1 at 600 make 1000; in the third, two stars make 800 cash and kerbside_k adds 15
    /// gems, so the same picture used twice is paid twice.
    /// </summary>
    [Theory]
    // Paint alone is free; each decal added costs its category's price ("shapes" 400, "numbers" 600, "logos" 15 gems).
    [InlineData("""{"col":[0.1,0.2,0.3,1],"decals":[]}""", 0, 0)]
    [InlineData("""{"col":[1,0,0,1],"decals":[{"tex":"star"},{"tex":"roundel_1"}]}""", 1000, 0)]
    [InlineData("""{"col":[1,0,0,1],"decals":[{"tex":"star"},{"tex":"star"},{"tex":"kerbside_k"}]}""", 800, 15)]
    // A picture the table does not define is free, as the client prices it.
    [InlineData("""{"col":[1,0,0,1],"decals":[{"tex":"no_such_decal"},{"tex":"circle"}]}""", 400, 0)]
    public async Task Customising_stores_the_string_and_takes_the_table_price(string look, int cash, int gems)
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();
        server.Host.Admin.SetResource(playerId, "cash", 5000);
        server.Host.Admin.SetResource(playerId, "gems", 100);
        var vehicleId = server.Host.Admin.Vehicles(playerId)[0]!["vehicle_id"]!.GetValue<int>();
        // Cash is stated even when it is 0, which shows that a zero cost is accepted for paint
        // alone. Gems are left out unless some are due.
        var cost = new JsonObject { ["cash"] = cash };
        if (gems > 0)
        {
            cost["gems"] = gems;
        }

        var reply = await server.PostAsync("customiseVehicle", Customise(playerId, token, vehicleId, look, cost));

        // The resources record is part of the reply even when the look was free.
        Assert.Equal(["setPlayerResources", "setPlayerVehicle", "customiseVehicle"], reply.Ids);
        Assert.Equal(5000 - cash, server.Host.Admin.Resources(playerId)["cash"]);
        Assert.Equal(100 - gems, server.Host.Admin.Resources(playerId)["gems"]);
        // The look must come back character for character, since it is stored as the string that
        // was sent and not as rebuilt JSON.
        Assert.Equal(look, server.Host.Admin.Vehicles(playerId)[0]!["cust_data"]!.GetValue<string>());
    }

    [Fact]
    public async Task Decals_the_car_already_carried_are_not_charged_again()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();
        server.Host.Admin.SetResource(playerId, "cash", 5000);
        var vehicleId = server.Host.Admin.Vehicles(playerId)[0]!["vehicle_id"]!.GetValue<int>();
        const string first = """{"col":[1,0,0,1],"decals":[{"tex":"star","pos":[0,0]}]}""";
        // The first star is paid for in full, 5000 - 400 = 4600, and sets the state against which
        // the next look is priced.
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("customiseVehicle", Customise(playerId, token, vehicleId, first, new JsonObject { ["cash"] = 400 }))).Status);

        // The star moved and a second one added: only the second is new.
        const string second = """{"col":[0,0,1,1],"decals":[{"tex":"star","pos":[0.2,0]},{"tex":"star","pos":[-0.2,0]}]}""";
        // One star is owed although the look holds two and both the paint and the first star's
        // position differ: 4600 - 400 = 4200. A decal that is only moved counts as already
        // carried.
        var reply = await server.PostAsync("customiseVehicle", Customise(playerId, token, vehicleId, second, new JsonObject { ["cash"] = 400 }));

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(4200, server.Host.Admin.Resources(playerId)["cash"]);
    }

    /// <summary>
    /// Every row is sent by a player holding 1000 cash. The stated cost must match the table's
    /// price, so too little, nothing and too much are all refused. The last look is 16,384 letters
    /// plus 8 characters of JSON around them, just past 16 * 1024.
    /// </summary>
    public static TheoryData<string, string, string> CustomiseRefusals => new()
    {
        { "more than the player holds", """{"decals":[{"tex":"flames_01"}]}""", """{"cash":1500}""" },
        { "a stated cost below the table's price", """{"decals":[{"tex":"star"}]}""", """{"cash":1}""" },
        { "no cost stated for a priced decal", """{"decals":[{"tex":"star"}]}""", "{}" },
        { "a cost stated for paint alone", """{"col":[1,0,0,1],"decals":[]}""", """{"cash":300}""" },
        { "a negative price", """{"col":[1,1,1,1],"decals":[]}""", """{"cash":-5000}""" },
        { "not a resource", """{"col":[1,1,1,1],"decals":[]}""", """{"gold":1}""" },
        { "a look that is not an object", "[1,2,3", """{"cash":1}""" },
        { "a look naming a member twice", """{"col":[1,1,1,1],"col":[0,0,0,0]}""", """{"cash":1}""" },
        { "a look naming a nested member twice", """{"decals":[{"id":1,"id":2}]}""", """{"cash":1}""" },
        { "a look longer than its limit", "{\"d\":\"" + new string('a', 16 * 1024) + "\"}", """{"cash":1}""" },
    };

    [Theory]
    [MemberData(nameof(CustomiseRefusals))]
    public async Task A_refused_customisation_writes_nothing(string situation, string look, string cost)
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();
        server.Host.Admin.SetResource(playerId, "cash", 1000);
        var before = server.Host.Admin.Vehicles(playerId).ToJsonString();
        var vehicleId = server.Host.Admin.Vehicles(playerId)[0]!["vehicle_id"]!.GetValue<int>();

        // The look travels as a string, so broken JSON in it still arrives inside a well-formed
        // request. The cost is parsed here and must be valid JSON in each row.
        var reply = await server.PostAsync("customiseVehicle", Customise(playerId, token, vehicleId, look, JsonNode.Parse(cost)!.AsObject()));

        Assert.True(reply.Status == HttpStatusCode.BadRequest, situation);
        Assert.Equal(1000, server.Host.Admin.Resources(playerId)["cash"]);
        Assert.Equal(before, server.Host.Admin.Vehicles(playerId).ToJsonString());
    }

    /// <summary>
    /// The stated cost is a fixed 1 cash; the successful purchases are charged the table's price
    /// all the same, so tests need not work out a matching cost.
    /// </summary>
    private static JsonObject Upgrade(int playerId, string token, int vehicleId, string part, int stage) => TestServer.WithClientFields(new JsonObject
    {
        ["vehicle_id"] = vehicleId, ["part_type"] = part, ["stage"] = stage, ["cost"] = new JsonObject { ["cash"] = 1 },
    }, playerId, token);

    /// <summary>
    /// The car goes under "id" here, not "vehicle_id" as for an upgrade. The cost is attached to
    /// the body, so each call needs a cost object that has no parent yet.
    /// </summary>
    private static JsonObject Customise(int playerId, string token, int vehicleId, string look, JsonObject cost) => TestServer.WithClientFields(new JsonObject
    {
        ["id"] = vehicleId, ["customisations"] = look, ["cost"] = cost,
    }, playerId, token);
}
