using System.Text.Json.Nodes;
using Kerbside.LocalServer.Season;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>"updateSeasonTasks": hands out the lists that are due and sends the season back.</summary>
internal sealed class UpdateSeasonTasksHandler : IApiHandler
{
    public string Id => "updateSeasonTasks";

    public IdentityRule Identity => IdentityRule.Required;

    public void Handle(ApiContext context)
    {
        var player = context.RequirePlayer();
        var table = SeasonTable.For(context.GameData, player.Segment);
        SeasonState.Refresh(context, player, table);
        SeasonCommands.Push(context, player, table);
        context.Reply(new JsonObject());
    }
}
