/*
 * Answers through pushes chosen by the table versions the client sends, and leaves the reply
 * itself empty.
 */
using System.Text.Json.Nodes;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>"getGameParams": pushes the tables the client holds in older versions.</summary>
internal sealed class GetGameParamsHandler : IApiHandler
{
    public string Id => "getGameParams";

    public IdentityRule Identity => IdentityRule.Optional;

    public bool ReadsOnly => true;

    public void Handle(ApiContext context)
    {
        var versions = context.DataVersions();
        // Without a player, the call falls back to segment 0 and a null player id.
        context.PushGameDataIfOlder(versions, context.Player?.Segment ?? 0, context.Player?.Id);
        context.Reply(new JsonObject());
    }
}
