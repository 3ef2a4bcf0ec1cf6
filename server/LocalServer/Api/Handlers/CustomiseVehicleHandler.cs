using System.Text.Json.Nodes;
using Kerbside.LocalServer.Vehicles;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>
/// "customiseVehicle": stores a car's paint-and-decal string and takes its price, which the server
/// works out from the "decals" table (<see cref="DecalPrices"/>): the decals the string adds to what the car
/// carried, at their categories' prices. The client has not spent the price itself; the pushed balances tell
/// it the result. Refused, with nothing written: a car the player does not own, a string that is not a JSON
/// object (or names a member twice), a stated cost that is not the server's price, a price the player cannot pay.
/// </summary>
internal sealed class CustomiseVehicleHandler : IApiHandler
{
    public string Id => "customiseVehicle";

    public IdentityRule Identity => IdentityRule.Required;

    public void Handle(ApiContext context)
    {
        var player = context.RequirePlayer();
        var vehicleId = context.RequiredInt("id");
        var customisation = context.RequiredString("customisations");
        var stated = Wallet.ReadPrice(context.RequiredObject("cost"), "cost");
        if (!RequestBody.IsStrictObject(customisation))
        {
            throw ApiRejection.BadRequest("\"customisations\" must hold a JSON object that names no member twice");
        }
        var vehicle = PlayerVehicles.Find(context.Db, player.Id, vehicleId)
            ?? throw ApiRejection.BadRequest($"vehicle {vehicleId} is not the player's");
        var before = vehicle["cust_data"] is JsonValue stored && stored.TryGetValue<string>(out var text) ? text : null;
        var price = DecalPrices.For(context.GameData, player.Segment).PriceOfChange(before, customisation);
        if (!DecalPrices.Same(price, stated))
        {
            throw ApiRejection.BadRequest($"the stated cost {Describe(stated)} is not the price {Describe(price)}");
        }

        Wallet.Spend(context.Db, player.Id, price);
        PlayerVehicles.SetCustomisation(context.Db, vehicleId, customisation);

        context.Push("setPlayerResources", Wallet.BalancesCommand(context.Db, player.Id));
        context.Push("setPlayerVehicle", PlayerVehicles.Find(context.Db, player.Id, vehicleId));
        context.Reply(new JsonObject());
    }

    private static string Describe(IReadOnlyDictionary<string, long> price) =>
        price.Count == 0 ? "{}" : "{" + string.Join(", ", price.Where(p => p.Value != 0).OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}: {p.Value}")) + "}";
}
