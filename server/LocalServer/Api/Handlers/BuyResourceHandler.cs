using System.Text.Json.Nodes;
using Kerbside.LocalServer.Profile;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>
/// "buyResource": cash for gems at the "economy" table's rate. The client has already shown the
/// purchase; a refusal (nothing but cash is for sale, no rate, a gem count that is not positive or
/// more than the player holds) writes nothing and fails the transaction, so the client reloads.
/// </summary>
internal sealed class BuyResourceHandler : IApiHandler
{
    public string Id => "buyResource";

    public IdentityRule Identity => IdentityRule.Required;

    public void Handle(ApiContext context)
    {
        var player = context.RequirePlayer();
        var type = context.RequiredString("resource_type");
        var gems = context.RequiredInt("gems");
        if (type != "cash")
        {
            throw ApiRejection.BadRequest($"\"{type}\" is not for sale");
        }
        if (gems <= 0)
        {
            throw ApiRejection.BadRequest("gems must be 1 or more");
        }
        var rate = ProfileTables.CashPerGem(context.GameData, player.Segment);
        if (rate <= 0)
        {
            throw ApiRejection.BadRequest("the economy table sets no cash per gem");
        }
        var held = Accounts.Resources(context.Db, player.Id).GetValueOrDefault("gems");
        if (held < gems)
        {
            throw ApiRejection.BadRequest($"not enough gems: {gems} needed, {held} held");
        }
        var cash = gems * rate;
        if (Accounts.Resources(context.Db, player.Id).GetValueOrDefault("cash") + cash > int.MaxValue)
        {
            throw ApiRejection.BadRequest("the cash balance would overflow");
        }
        PlayerProfiles.AddResource(context.Db, player.Id, "gems", -gems);
        PlayerProfiles.AddResource(context.Db, player.Id, "cash", cash);

        var balances = Accounts.Resources(context.Db, player.Id);
        context.Push("setPlayerResources", ProfileCommands.Balances(context.Db, player.Id));
        context.Push("logResourcesChanged", new JsonObject
        {
            ["resources"] = new JsonArray
            {
                new JsonObject { ["type"] = "gems", ["amount"] = -gems, ["reason"] = "cash", ["balance"] = balances["gems"] },
                new JsonObject { ["type"] = "cash", ["amount"] = cash, ["reason"] = Id, ["balance"] = balances["cash"] },
            },
        });
        context.Reply(new JsonObject());
    }
}
