using System.Text.Json.Nodes;
using Kerbside.LocalServer.Profile;
using Kerbside.LocalServer.World;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>
/// "completeDragRace": the result of the ladder race the server issued ("startDragRace"). A won race pays the
/// level's rewards from the "world" table and moves the ladder on; a lost one changes nothing. Each race is
/// reported once: a result without an issued, unreported race of the player's ladder level is refused.
/// </summary>
internal sealed class CompleteDragRaceHandler : IApiHandler
{
    public string Id => "completeDragRace";

    public IdentityRule Identity => IdentityRule.Required;

    public void Handle(ApiContext context)
    {
        var player = context.RequirePlayer();
        bool won = context.RequiredBool("won");
        int ladder = WorldProgress.LadderLevel(context.Db, player.Id);
        if (context.Services.DragRaces?.Claim(player.Id) is not { } issued || issued != ladder)
        {
            throw ApiRejection.Refused("drag race", $"a {(won ? "won" : "lost")} drag race with no race of ladder level {ladder} issued and unreported");
        }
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
