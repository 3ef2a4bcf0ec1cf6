/*
 * Drives the vehicle trade of a running test server, over HTTP and through its admin interface,
 * and checks what each purchase changes for buyer, seller and onlookers. Every test starts its own
 * server, so balances, garages and offers begin fresh and nothing carries over between tests. The
 * usual path is to read an offer with Offer, turn it into a request with Buy, post it as
 * "buyVehicle", then compare the reply's records with the state the admin interface reports. An
 * offer has an id of its own, apart from the car's id, and a purchase names the offer. Wrong terms
 * are answered with BadRequest, an offer that is gone with OK and a vehicle id of -1.
 */
using System.Net;
using System.Text.Json.Nodes;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

/// <summary>The trade meets: the dealer's stock and players' cars on offer, and "buyVehicle".</summary>
public sealed class TradeMeetTests
{
    /// <summary>
    /// The definition and cost are only what the client claims; the tests vary them against the
    /// real offer. The cost becomes a child of the new body, and a JsonNode can have only one
    /// parent, so a cost read out of a reply must be cloned before it is passed in.
    /// </summary>
    private static JsonObject Buy(int playerId, string token, int offerId, string defId, JsonObject cost) => TestServer.WithClientFields(new JsonObject
    {
        ["id"] = offerId, ["def_id"] = defId, ["cost"] = cost, ["cust_data"] = "",
    }, playerId, token);

    /// <summary>
    /// Searches the vehicles of all meets in their listed order and takes the first match. First
    /// throws when nothing matches, so a missing offer fails the test here rather than at a later
    /// assertion.
    /// </summary>
    private static JsonObject Offer(JsonObject meets, Func<JsonObject, bool> which) =>
        meets["meets"]!.AsArray().SelectMany(m => m!["vehicles"]!.AsArray()).Select(v => v!.AsObject()).First(which);

    [Fact]
    public async Task A_login_lists_the_dealers_stock_and_a_dealer_car_sold_is_the_buyers_new_car_and_on_offer_again()
    {
        await using var server = await TestServer.StartAsync();
        var created = await server.PostAsync("createAccount", TestServer.CreateAccountBody());
        var meets = created.Record("setVehicleTradeMeets");
        var offer = Offer(meets, _ => true);
        Assert.Equal("TradeMeet", meets["meets"]![0]!["id"]!.GetValue<string>());
        // Offer ids start above a billion and must still fit an int, since they are read and sent
        // back as one.
        Assert.True(offer["vehicle_id"]!.GetValue<int>() > 1_000_000_000);

        var (buyer, token, _) = await server.CreateAccountAsync();
        // The buyer is a second account, not the one whose reply supplied the offer, so the
        // purchase also shows that the dealer's offer is open to other players.
        server.Host.Admin.SetResource(buyer, "cash", 10_000);
        var price = offer["cost"]!.AsObject();
        // The clone is needed twice over: the price still belongs to the meets record, and it is
        // read again below to work out the expected balance.
        var reply = await server.PostAsync("buyVehicle", Buy(buyer, token, offer["vehicle_id"]!.GetValue<int>(), offer["def_id"]!.GetValue<string>(), (JsonObject)price.DeepClone()));

        // The comparison covers order as well as content: the changed state comes first and the
        // answer to the request itself comes last.
        Assert.Equal(["setPlayerResources", "setPlayerVehicles", "setPlayerStats", "setVehicleTradeMeets", "buyVehicle"], reply.Ids);
        var carId = reply.Record("buyVehicle")["vehicle_id"]!.GetValue<int>();
        Assert.Contains(server.Host.Admin.Vehicles(buyer), v => v!["vehicle_id"]!.GetValue<int>() == carId && v["def_id"]!.GetValue<string>() == offer["def_id"]!.GetValue<string>());
        Assert.Equal(10_000 - price["cash"]!.GetValue<long>(), server.Host.Admin.Resources(buyer)["cash"]);
        Assert.Equal(1, reply.Record("setPlayerStats")["vehicles_bought"]!.GetValue<long>());
        var after = reply.Record("setVehicleTradeMeets");
        // Only the sold offer's id must be gone. The definition may not be used for this check,
        // because the same model comes back at once.
        Assert.DoesNotContain(after["meets"]![0]!["vehicles"]!.AsArray(), v => v!["vehicle_id"]!.GetValue<int>() == offer["vehicle_id"]!.GetValue<int>());
        // The same car is on offer again under a new id, and the sale is on record for the peers.
        Assert.Contains(after["meets"]![0]!["vehicles"]!.AsArray(), v => v!["def_id"]!.GetValue<string>() == offer["def_id"]!.GetValue<string>());
        // The server is fresh, so this purchase is the one sale it can have on record.
        var sale = Assert.Single(after["sales"]!.AsArray())!;
        // A sale carries the id of the offer it closed, while the vehicle id is the one the bought
        // car has in the buyer's garage.
        Assert.Equal((offer["vehicle_id"]!.GetValue<int>(), carId, buyer), (sale["sale_id"]!.GetValue<int>(), sale["vehicle_id"]!.GetValue<int>(), sale["owner_id"]!.GetValue<int>()));
    }

    /// <summary>
    /// Each row spoils one thing about a purchase that would otherwise go through. In the last row
    /// the terms are right, 1000 for the listed car, but the buyer holds only 10.
    /// </summary>
    public static TheoryData<string, string, long, long, HttpStatusCode> Attempts => new()
    {
        // case, def id stated ("" = the offer's), cash stated (-1 = the price), cash held, status
        { "a lower price than the offer's", "", 1, 10_000, HttpStatusCode.BadRequest },
        { "a higher price than the offer's", "", 5000, 10_000, HttpStatusCode.BadRequest },
        { "another car than the offer's", "hyper_s", -1, 10_000, HttpStatusCode.BadRequest },
        { "not enough cash", "", -1, 10, HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Attempts))]
    public async Task A_refused_purchase_of_another_players_car_writes_nothing_on_either_side(string situation, string defId, long cash, long held, HttpStatusCode status)
    {
        await using var server = await TestServer.StartAsync();
        var (seller, _, _) = await server.CreateAccountAsync();
        var (buyer, token, _) = await server.CreateAccountAsync();
        var carId = server.Host.Admin.Vehicles(seller)[0]!["vehicle_id"]!.GetValue<int>();
        // This price of 1000 is what a stated cash of -1 stands for further down, so the two
        // numbers must change together.
        Assert.True(server.Host.Admin.ListVehicleForSale(seller, carId, "TradeMeet", new JsonObject { ["cash"] = 1000 }));
        server.Host.Admin.SetResource(buyer, "cash", held);
        // The offer is looked up in the buyer's view, since a seller's own listing is hidden from
        // the seller. Finding it by model relies on the dealer having no hatch_d in stock.
        var offer = Offer(server.Host.Admin.TradeMeets(buyer, 0), v => v["def_id"]!.GetValue<string>() == "hatch_d");
        // Both garages go into one string, so a change to any field of any car on either side
        // shows up in a single comparison.
        var before = server.Host.Admin.Vehicles(seller).ToJsonString() + server.Host.Admin.Vehicles(buyer).ToJsonString();
        var sellerCash = server.Host.Admin.Resources(seller)["cash"];

        // The placeholders are resolved here: "" becomes hatch_d and -1 becomes 1000. The row with
        // hyper_s therefore states the right price for the wrong car.
        var reply = await server.PostAsync("buyVehicle", Buy(buyer, token, offer["vehicle_id"]!.GetValue<int>(), defId.Length > 0 ? defId : "hatch_d",
            new JsonObject { ["cash"] = cash < 0 ? 1000 : cash }));

        // Assert.True is used for its message, which names the failing case.
        Assert.True(reply.Status == status, situation);
        Assert.Equal(before, server.Host.Admin.Vehicles(seller).ToJsonString() + server.Host.Admin.Vehicles(buyer).ToJsonString());
        Assert.Equal(held, server.Host.Admin.Resources(buyer)["cash"]);
        Assert.Equal(sellerCash, server.Host.Admin.Resources(seller)["cash"]);
        // The offer must survive under the same id, so that a refused attempt does not take it
        // away from other buyers.
        Assert.Contains(server.Host.Admin.TradeMeets(buyer, 0)["meets"]![0]!["vehicles"]!.AsArray(), v => v!["vehicle_id"]!.GetValue<int>() == offer["vehicle_id"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_players_car_changes_hands_the_seller_is_paid_and_hears_of_it_with_the_next_reply_and_a_car_no_longer_on_offer_is_not_sold()
    {
        await using var server = await TestServer.StartAsync();
        var (seller, sellerToken, _) = await server.CreateAccountAsync();
        var (buyer, token, _) = await server.CreateAccountAsync();
        var carId = server.Host.Admin.Vehicles(seller)[0]!["vehicle_id"]!.GetValue<int>();
        Assert.True(server.Host.Admin.ListVehicleForSale(seller, carId, "TradeMeet", new JsonObject { ["cash"] = 1000 }));
        // A car already on offer cannot be listed a second time, not even at another price.
        Assert.False(server.Host.Admin.ListVehicleForSale(seller, carId, "TradeMeet", new JsonObject { ["cash"] = 1 }));
        // The seller never sees the own car on offer.
        Assert.DoesNotContain(server.Host.Admin.TradeMeets(seller, 0)["meets"]![0]!["vehicles"]!.AsArray(), v => v!["def_id"]!.GetValue<string>() == "hatch_d");
        var first = Offer(server.Host.Admin.TradeMeets(buyer, 0), v => v["def_id"]!.GetValue<string>() == "hatch_d")["vehicle_id"]!.GetValue<int>();

        // Taken back and offered again: the first offer is no longer for sale.
        Assert.True(server.Host.Admin.WithdrawListing(carId));
        // Listing the car again creates a new offer id, which is what turns the remembered first
        // id into a stale one although car, price and seller are the same.
        Assert.True(server.Host.Admin.ListVehicleForSale(seller, carId, "TradeMeet", new JsonObject { ["cash"] = 1000 }));
        var stale = await server.PostAsync("buyVehicle", Buy(buyer, token, first, "hatch_d", new JsonObject { ["cash"] = 1000 }));
        // A stale offer is not treated as a bad request: the reply is OK, the vehicle id is -1,
        // and the current list comes along so the client can catch up.
        Assert.Equal(HttpStatusCode.OK, stale.Status);
        Assert.Equal(-1, stale.Record("buyVehicle")["vehicle_id"]!.GetValue<int>());
        Assert.Equal(["setVehicleTradeMeets", "buyVehicle"], stale.Ids);
        Assert.Single(server.Host.Admin.Vehicles(buyer));
        // 2500 is the cash a new account starts with, so nothing was charged.
        Assert.Equal(2500, server.Host.Admin.Resources(buyer)["cash"]);

        // The live offer is taken from the stale reply itself, which proves that the list sent
        // there is already up to date.
        var second = Offer(stale.Record("setVehicleTradeMeets"), v => v["def_id"]!.GetValue<string>() == "hatch_d")["vehicle_id"]!.GetValue<int>();
        var bought = await server.PostAsync("buyVehicle", Buy(buyer, token, second, "hatch_d", new JsonObject { ["cash"] = 1000 }));
        // A car passed between players keeps its id.
        Assert.Equal(carId, bought.Record("buyVehicle")["vehicle_id"]!.GetValue<int>());
        Assert.Empty(server.Host.Admin.Vehicles(seller));
        Assert.Equal(2, server.Host.Admin.Vehicles(buyer).Count);
        // The 1000 moves in full from one side to the other: 2500 - 1000 = 1500 for the buyer and
        // 2500 + 1000 = 3500 for the seller.
        Assert.Equal(1500, server.Host.Admin.Resources(buyer)["cash"]);
        Assert.Equal(3500, server.Host.Admin.Resources(seller)["cash"]);

        // Sold: a second buyer finds it gone.
        var again = await server.PostAsync("buyVehicle", Buy(buyer, token, second, "hatch_d", new JsonObject { ["cash"] = 1000 }));
        // The buyer still has 1500, enough for the price, so the -1 comes from the closed offer
        // and not from a lack of cash.
        Assert.Equal(-1, again.Record("buyVehicle")["vehicle_id"]!.GetValue<int>());

        // The request has nothing to do with trading; it only gives the server a reply to the
        // seller in which the pending resources and vehicles can travel, ahead of the reply's own
        // records.
        var next = await server.PostAsync("updateSeasonTasks", TestServer.WithClientFields(new JsonObject(), seller, sellerToken));
        Assert.Equal(["setPlayerResources", "setPlayerVehicles", "setSeason", "updateSeasonTasks"], next.Ids);
        Assert.Empty(next.Record("setPlayerVehicles")["vehicles"]!.AsArray());
        Assert.Equal(3500, next.Record("setPlayerResources")["cash"]!.GetValue<long>());
        var later = await server.PostAsync("updateSeasonTasks", TestServer.WithClientFields(new JsonObject(), seller, sellerToken));
        // The news is delivered once: the second identical request brings only its own records.
        Assert.Equal(["setSeason", "updateSeasonTasks"], later.Ids);
    }

    [Fact]
    public async Task After_a_sale_every_other_connected_player_gets_the_new_list_over_the_socket()
    {
        await using var server = await TestServer.StartAsync();
        var (buyer, token, _) = await server.CreateAccountAsync();
        var (watcher, watcherToken, _) = await server.CreateAccountAsync();
        // The watcher has to be connected and authenticated before the purchase, or there would be
        // no open socket to receive the new list.
        await using var peer = await SocketPeer.ConnectAsync(server, watcher, watcherToken);
        await peer.NextAsync("authenticated");
        server.Host.Admin.SetResource(buyer, "cash", 10_000);
        var offer = Offer(server.Host.Admin.TradeMeets(buyer, 0), v => v["def_id"]!.GetValue<string>() == "coupe_c");

        var reply = await server.PostAsync("buyVehicle", Buy(buyer, token, offer["vehicle_id"]!.GetValue<int>(), "coupe_c", offer["cost"]!.AsObject().DeepClone().AsObject()));
        Assert.Equal(HttpStatusCode.OK, reply.Status);

        var action = await peer.NextAsync("action");
        Assert.Equal("setVehicleTradeMeets", action!.Value.GetProperty("action_id").GetString());
        // The action's data is a string that itself holds JSON, so it needs a second parse.
        var data = JsonNode.Parse(action.Value.GetProperty("data").GetString()!)!;
        var sale = Assert.Single(data["sales"]!.AsArray())!;
        Assert.Equal(buyer, sale["owner_id"]!.GetValue<int>());
    }
}
