using System.Text.Json.Nodes;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>"resumeGame": the logged-in player comes back from a pause; tables it lacks are brought up to date.</summary>
internal sealed class ResumeGameHandler : IApiHandler
{
    public string Id => "resumeGame";

    public IdentityRule Identity => IdentityRule.Required;

    public bool ReadsOnly => true;

    public void Handle(ApiContext context)
    {
        var player = context.RequirePlayer();
        var versions = context.DataVersions();
        context.PushGameDataIfOlder(versions, player.Segment, player.Id);
        context.Reply(new JsonObject { ["name"] = player.Name });
    }
}
