/*
 * Deletes the tagged mails or marks them read and collects from them, then pushes whatever the
 * client now holds out of date.
 */
using System.Text.Json.Nodes;
using Kerbside.LocalServer.Profile;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>"updateMail": the client has read or deleted the mails with the given tags (it already shows the change).</summary>
internal sealed class UpdateMailHandler : IApiHandler
{
    public string Id => "updateMail";

    public IdentityRule Identity => IdentityRule.Required;

    public void Handle(ApiContext context)
    {
        var player = context.RequirePlayer();
        // Every field is read before the first write, so a malformed one is rejected with the
        // mailbox untouched.
        var tags = context.RequiredStringList("tags");
        var delete = context.RequiredBool("delete_mail");
        var versions = context.DataVersions();
        if (delete)
        {
            Mailboxes.Update(context.Db, player.Id, tags, delete: true);
        }
        else if (Mailboxes.MarkReadAndCollect(context.Db, player.Id, tags).Count > 0)
        {
            // Balances go out only when the call above returned at least one entry; an empty
            // result pushes none.
            context.Push("setPlayerResources", ProfileCommands.Balances(context.Db, player.Id));
        }
        context.PushGameDataIfOlder(versions, player.Segment, player.Id);
        context.Reply(new JsonObject());
    }
}
