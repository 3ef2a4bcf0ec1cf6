using System.Text.Json.Nodes;
using Kerbside.LocalServer.Vehicles;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>
/// "buyVehicleUpgrade": raises one part of an owned car by one level at the table's price. The
/// client has already shown the new level; a refusal (not owned, a stage that is not the part's
/// level, a part at the top, a price the player cannot pay) writes nothing and fails the
/// transaction, so the client reloads the true state.
/// </summary>
internal sealed class BuyVehicleUpgradeHandler : IApiHandler
{
    public string Id => "buyVehicleUpgrade";

    public IdentityRule Identity => IdentityRule.Required;

    public void Handle(ApiContext context)
    {
        var player = context.RequirePlayer();
        var vehicleId = context.RequiredInt("vehicle_id");
        var part = context.RequiredString("part_type");
        var stage = context.RequiredInt("stage");
        // The client's price is only checked for shape: the server charges its own table's price.
        Wallet.ReadPrice(context.RequiredObject("cost"), "cost");
        if (!VehicleCatalogue.Parts.Contains(part))
        {
            throw ApiRejection.BadRequest($"\"{part}\" is not an upgrade part");
        }

        var vehicle = PlayerVehicles.Find(context.Db, player.Id, vehicleId)
            ?? throw ApiRejection.BadRequest($"vehicle {vehicleId} is not the player's");
        var level = vehicle["upgrades"]![part]!.GetValue<int>();
        if (stage != level)
        {
            throw ApiRejection.BadRequest($"stage {stage} is out of order: {part} is at level {level}");
        }
        if (level >= VehicleCatalogue.MaxUpgradeLevel)
        {
            throw ApiRejection.BadRequest($"{part} is already at the top level");
        }
        var defId = vehicle["def_id"]!.GetValue<string>();
        var price = VehicleCatalogue.For(context.GameData, player.Segment).UpgradePrice(defId, part, level)
            ?? throw ApiRejection.BadRequest($"no price for {part} at level {level} of {defId}");

        Wallet.Spend(context.Db, player.Id, Wallet.ReadPrice(price, "table price"));
        PlayerVehicles.SetLevel(context.Db, vehicleId, part, level + 1);

        context.Push("setPlayerResources", Wallet.BalancesCommand(context.Db, player.Id));
        context.Push("setPlayerVehicle", PlayerVehicles.Find(context.Db, player.Id, vehicleId));
        // "upgrades_applied" counts the cars' levels: the tasks that follow it need the new count now.
        context.Push("setPlayerStats", Profile.ProfileCommands.Stats(context.Db, player.Id));
        context.Reply(new JsonObject());
    }
}
