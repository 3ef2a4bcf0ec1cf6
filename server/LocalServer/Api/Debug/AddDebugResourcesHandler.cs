#if DEBUG
using System.Text.Json.Nodes;
using Kerbside.LocalServer.Profile;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.Api.Debug;

/// <summary>
/// "addDebugResources": grants the bundle in "resources" ({type: amount}, negative amounts take away) for the
/// stated "reason". With "apply" false the grant is only checked. A grant that names an unknown type or would
/// leave a balance below 0 or above int32 changes nothing and is refused. Compiled into debug builds only: a
/// release server does not know this transaction, so no client can grant itself resources there.
/// </summary>
internal sealed class AddDebugResourcesHandler : IApiHandler
{
    public string Id => "addDebugResources";

    public IdentityRule Identity => IdentityRule.Required;

    public void Handle(ApiContext context)
    {
        var player = context.RequirePlayer();
        var bundle = context.RequiredObject("resources");
        var reason = context.RequiredString("reason");
        var apply = context.RequiredBool("apply");

        var balances = Accounts.Resources(context.Db, player.Id);
        var grant = new List<(string Type, int Amount)>();
        foreach (var (type, node) in bundle)
        {
            if (!Accounts.ResourceTypes.Contains(type, StringComparer.Ordinal))
            {
                throw ApiRejection.BadRequest($"\"{type}\" is not a resource type");
            }
            var amount = node is null ? throw ApiRejection.BadRequest($"resource \"{type}\" has no amount") : ApiContext.ReadInt(node, "resources." + type);
            var after = balances.GetValueOrDefault(type) + (long)amount;
            if (after is < 0 or > int.MaxValue)
            {
                throw ApiRejection.BadRequest($"the {type} balance would be {after}");
            }
            grant.Add((type, amount));
        }
        if (apply && grant.Count > 0)
        {
            foreach (var (type, amount) in grant)
            {
                PlayerProfiles.AddResource(context.Db, player.Id, type, amount);
            }
            var now = Accounts.Resources(context.Db, player.Id);
            var changes = new JsonArray();
            foreach (var (type, amount) in grant)
            {
                changes.Add(new JsonObject { ["type"] = type, ["amount"] = amount, ["reason"] = reason, ["balance"] = now.GetValueOrDefault(type) });
            }
            context.Push("setPlayerResources", ProfileCommands.Balances(context.Db, player.Id));
            context.Push("logResourcesChanged", new JsonObject { ["resources"] = changes });
        }
        context.Reply(new JsonObject());
    }
}
#endif
