using System.Text.Json.Nodes;
using Kerbside.LocalServer.Vehicles;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>
/// "customiseVehicle": stores a car's paint-and-decal string and takes its price. The client has
/// not spent the price itself; the pushed balances tell it the result. Refused, with nothing
/// written: a car the player does not own, a string that is not a JSON object (or names a member twice), a price the player
/// cannot pay.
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
        // There is no paint or decal price list on this server yet, so the price is the client's own total.
        var price = Wallet.ReadPrice(context.RequiredObject("cost"), "cost");
        if (!RequestBody.IsStrictObject(customisation))
        {
            throw ApiRejection.BadRequest("\"customisations\" must hold a JSON object that names no member twice");
        }
        if (PlayerVehicles.Find(context.Db, player.Id, vehicleId) is null)
        {
            throw ApiRejection.BadRequest($"vehicle {vehicleId} is not the player's");
        }

        Wallet.Spend(context.Db, player.Id, price);
        PlayerVehicles.SetCustomisation(context.Db, vehicleId, customisation);

        context.Push("setPlayerResources", Wallet.BalancesCommand(context.Db, player.Id));
        context.Push("setPlayerVehicle", PlayerVehicles.Find(context.Db, player.Id, vehicleId));
        context.Reply(new JsonObject());
    }
}
