using System.Text.Json.Nodes;
using Kerbside.LocalServer.Profile;
using Kerbside.LocalServer.World;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>"completeDragRace": a won ladder race pays the level's rewards from the "world" table and moves the ladder on; a loss changes nothing.</summary>
internal sealed class CompleteDragRaceHandler : IApiHandler
{
    public string Id => "completeDragRace";

    public IdentityRule Identity => IdentityRule.Required;

    public void Handle(ApiContext context)
    {
        var player = context.RequirePlayer();
        bool won = context.RequiredBool("won");
        int ladder = WorldProgress.LadderLevel(context.Db, player.Id);
        JsonArray levels = WorldTables.Ladder(context.GameData, player.Segment);
        var paid = new JsonObject();
        if (won && ladder < levels.Count)
        {
            if (levels[ladder]?["rewards"] is JsonObject rewards)
            {
                var sum = new Dictionary<string, long>(StringComparer.Ordinal);
                WorldTables.AddInto(sum, rewards);
                foreach (var (type, amount) in sum)
                {
                    PlayerProfiles.AddResource(context.Db, player.Id, type, amount);
                    paid[type] = amount;
                }
            }
            WorldProgress.SetLadderLevel(context.Db, player.Id, ladder + 1);
            context.Push("setPlayerResources", ProfileCommands.Balances(context.Db, player.Id));
        }
        context.Push("SetWorldActivities", new JsonObject { ["ladder"] = WorldProgress.LadderLevel(context.Db, player.Id) });
        context.Reply(new JsonObject { ["rewards"] = paid });
    }
}
