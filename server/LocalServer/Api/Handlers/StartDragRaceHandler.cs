using System.Text.Json.Nodes;
using Kerbside.LocalServer.World;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>
/// "startDragRace": the player launches a ladder race. The server issues one race of the ladder level it holds for
/// the player, which the race's "completeDragRace" then reports. Refused sooner after the last race than the
/// quickest ladder route can be driven.
/// </summary>
internal sealed class StartDragRaceHandler : IApiHandler
{
    public string Id => "startDragRace";

    public IdentityRule Identity => IdentityRule.Required;

    public void Handle(ApiContext context)
    {
        var player = context.RequirePlayer();
        // Past the ladder's top the last level may still be raced; its result then pays nothing.
        int ladder = WorldProgress.LadderLevel(context.Db, player.Id);
        var spacing = context.Services.DragRaces?.Spacing ?? TimeSpan.FromSeconds(WorldTables.QuickestLadderSeconds(context.GameData, player.Segment));
        if (context.Services.DragRaces?.Issue(player.Id, ladder, spacing) != true)
        {
            throw ApiRejection.Refused("drag race", "a race started sooner after the last than the quickest ladder route can be driven");
        }
        context.Reply(new JsonObject { ["ladder_level"] = ladder });
    }
}
