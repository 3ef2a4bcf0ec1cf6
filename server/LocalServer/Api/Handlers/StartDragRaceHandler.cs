using System.Text.Json.Nodes;
using Kerbside.LocalServer.World;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>
/// "startDragRace": the player launches a ladder race. The server issues one race of the ladder level it holds for
/// the player, which the race's "completeDragRace" then reports. Refused past the ladder's last level, and sooner
/// after the last race than the quickest ladder route can be driven.
/// </summary>
internal sealed class StartDragRaceHandler : IApiHandler
{
    public string Id => "startDragRace";

    public IdentityRule Identity => IdentityRule.Required;

    public void Handle(ApiContext context)
    {
        var player = context.RequirePlayer();
        int ladder = WorldProgress.LadderLevel(context.Db, player.Id);
        JsonArray levels = WorldTables.Ladder(context.GameData, player.Segment);
        if (ladder >= levels.Count)
        {
            throw ApiRejection.Refused("drag race", $"no ladder level {ladder} to race");
        }
        var spacing = TimeSpan.FromSeconds(WorldTables.QuickestLadderSeconds(context.GameData, player.Segment));
        if (context.Services.DragRaces?.Issue(player.Id, ladder, spacing) != true)
        {
            throw ApiRejection.Refused("drag race", "a race started sooner after the last than the quickest ladder route can be driven");
        }
        context.Reply(new JsonObject { ["ladder_level"] = ladder });
    }
}
