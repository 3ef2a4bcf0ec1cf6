using System.Text.Json.Nodes;
using Kerbside.LocalServer.Vehicles;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>
/// "buyVehicle": buys a car on offer at a trade meet. The server prices it from its own offer: the client's
/// stated "cost" must be that price, and "def_id" the offer's car. The payment, the car changing hands (or the
/// dealer's new car), the seller's takings and the sale's record are one transaction. An offer that is no longer
/// on sale (sold a moment before, taken back) answers "vehicle_id" -1 with the current list, nothing written;
/// a wrong price or car, the player's own car, or a price the player cannot pay is refused (400), nothing written.
/// Every other connected player gets the new list over the socket; the seller's new roster and balances come with
/// the seller's next reply.
/// </summary>
internal sealed class BuyVehicleHandler : IApiHandler
{
    public string Id => "buyVehicle";

    public IdentityRule Identity => IdentityRule.Required;

    public void Handle(ApiContext context)
    {
        var player = context.RequirePlayer();
        var offerId = context.RequiredInt("id");
        var defId = context.RequiredString("def_id");
        var stated = Wallet.ReadPrice(context.RequiredObject("cost"), "cost");
        // The customisation is the offer's own; the client's copy is only checked for shape.
        context.OptionalString("cust_data");

        TradeMeets.Restock(context.Db);
        var offer = TradeMeets.Find(context.Db, offerId);
        if (offer is null)
        {
            context.Push(TradeMeets.Command, TradeMeets.Meets(context.Db, player.Id, context.Now));
            context.Reply(new JsonObject { ["vehicle_id"] = -1 });
            return;
        }
        if (offer.SellerId == player.Id)
        {
            throw ApiRejection.BadRequest($"offer {offerId} is the player's own car");
        }
        if (offer.DefId != defId)
        {
            throw ApiRejection.BadRequest($"offer {offerId} is a {offer.DefId}, not a {defId}");
        }
        var price = Wallet.ReadPrice(offer.Cost, "offer price");
        if (!TradeMeets.SamePrice(stated, price))
        {
            throw ApiRejection.BadRequest($"offer {offerId} costs {TradeMeets.Describe(price)}");
        }

        Wallet.Spend(context.Db, player.Id, price);
        var vehicleId = TradeMeets.Sell(context.Db, offer, player.Id, price, context.Now);

        context.Push("setPlayerResources", Wallet.BalancesCommand(context.Db, player.Id));
        context.Push("setPlayerVehicles", new JsonObject { ["vehicles"] = PlayerVehicles.All(context.Db, player.Id) });
        context.Push("setPlayerStats", Profile.ProfileCommands.Stats(context.Db, player.Id));
        context.Push(TradeMeets.Command, TradeMeets.Meets(context.Db, player.Id, context.Now));
        context.Reply(new JsonObject { ["vehicle_id"] = vehicleId });

        foreach (var other in context.Services.Sockets?.PlayerIds() ?? [])
        {
            if (other == player.Id)
            {
                continue;
            }
            context.PushToPlayer(other, TradeMeets.Command, TradeMeets.Meets(context.Db, other, context.Now));
        }
        // The socket may not change a roster or balances: the seller hears of them with the next reply.
        if (offer.SellerId is { } seller)
        {
            context.QueueForPlayer(seller, "setPlayerResources", Wallet.BalancesCommand(context.Db, seller));
            context.QueueForPlayer(seller, "setPlayerVehicles", new JsonObject { ["vehicles"] = PlayerVehicles.All(context.Db, seller) });
        }
    }
}
