using System.Text.Json.Nodes;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>"recordInstallReferrer": kept with the player when one is logged in; the client may send it before that.</summary>
internal sealed class RecordInstallReferrerHandler : IApiHandler
{
    public string Id => "recordInstallReferrer";

    public IdentityRule Identity => IdentityRule.Optional;

    public void Handle(ApiContext context)
    {
        var referrer = context.RequiredString("install_referrer");
        if (context.Player is { } player)
        {
            Accounts.SetInstallReferrer(context.Db, player.Id, referrer);
        }
        context.Reply(new JsonObject());
    }
}
