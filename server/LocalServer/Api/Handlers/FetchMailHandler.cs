/*
 * Answers through a push: the mail travels in "SetMail" while the reply stays an empty object, and
 * since nothing is written the request can run on a read-only snapshot.
 */
using System.Text.Json.Nodes;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>"fetchMail": pushes the player's whole current mail list as "SetMail".</summary>
internal sealed class FetchMailHandler : IApiHandler
{
    public string Id => "fetchMail";

    public IdentityRule Identity => IdentityRule.Required;

    public bool ReadsOnly => true;

    public void Handle(ApiContext context)
    {
        var player = context.RequirePlayer();
        context.Push("SetMail", new JsonObject { ["mail"] = Mailboxes.Current(context.Db, player.Id, context.Now) });
        context.Reply(new JsonObject());
    }
}
