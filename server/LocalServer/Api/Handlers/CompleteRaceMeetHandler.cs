using System.Text.Json.Nodes;
using Kerbside.LocalServer.Profile;
using Kerbside.LocalServer.World;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>
/// "completeRaceMeet": pays the player's place in the race meet they finished, as the socket server recorded it
/// (its own finish order, the finishers counted until 10 seconds after the first): "cash_per_race_ranking" x
/// (finishers - place) from the server's table. The client's "position", "num_finished" and "cash_reward" are
/// checked for shape only; without a recorded, unpaid finish in that meet nothing is paid.
/// </summary>
internal sealed class CompleteRaceMeetHandler : IApiHandler
{
    public string Id => "completeRaceMeet";

    public IdentityRule Identity => IdentityRule.Required;

    public void Handle(ApiContext context)
    {
        var player = context.RequirePlayer();
        int id = context.RequiredInt("activity_id");
        context.RequiredBool("is_new");
        context.RequiredInt("position");
        context.RequiredInt("num_finished");
        context.RequiredInt("cash_reward");
        JsonObject race = WorldActivityList.Default.Find("race", id) ?? throw ApiRejection.BadRequest($"no race activity {id}");
        if (!WorldActivityList.IsOpen(race, context.Now))
        {
            throw ApiRejection.BadRequest($"race activity {id} is not open");
        }
        var (position, finished) = context.Services.Sockets?.Races.ClaimResult(player.Id, id)
            ?? throw ApiRejection.Refused("race meet payout", $"no finished race of meet {id} to pay");
        long cash = WorldTables.CashPerRanking(context.GameData, player.Segment) * (finished - position);
        PlayerProfiles.AddResource(context.Db, player.Id, "cash", cash);
        PlayerProfiles.AddStat(context.Db, player.Id, "race_meets", 1);
        context.Push("setPlayerResources", ProfileCommands.Balances(context.Db, player.Id));
        context.Push("setPlayerStats", ProfileCommands.Stats(context.Db, player.Id));
        context.Reply(new JsonObject { ["cash"] = cash, ["position"] = position, ["num_finished"] = finished });
    }
}
