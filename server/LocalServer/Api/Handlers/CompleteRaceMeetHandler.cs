using System.Text.Json.Nodes;
using Kerbside.LocalServer.Profile;
using Kerbside.LocalServer.World;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>
/// "completeRaceMeet": the player's place in a race meet. The server pays "cash_per_race_ranking" x (finishers -
/// place) from its own table, the finishers capped by the race's configuration; the client's "cash_reward" is
/// not what is paid.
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
        int position = context.RequiredInt("position");
        int finished = context.RequiredInt("num_finished");
        context.RequiredInt("cash_reward");
        JsonObject race = WorldActivityList.Default.Find("race", id) ?? throw ApiRejection.BadRequest($"no race activity {id}");
        if (!WorldActivityList.IsOpen(race, context.Now))
        {
            throw ApiRejection.BadRequest($"race activity {id} is not open");
        }
        int players = WorldTables.RacePlayers(context.GameData, player.Segment, race["data"]?["config"]?.GetValue<string>());
        if (finished < 1 || finished > players)
        {
            throw ApiRejection.BadRequest($"{finished} finishers in a race of {players}");
        }
        if (position < 0 || position >= finished)
        {
            throw ApiRejection.BadRequest($"place {position} among {finished} finishers");
        }
        long cash = WorldTables.CashPerRanking(context.GameData, player.Segment) * (finished - position);
        PlayerProfiles.AddResource(context.Db, player.Id, "cash", cash);
        PlayerProfiles.AddStat(context.Db, player.Id, "race_meets", 1);
        context.Push("setPlayerResources", ProfileCommands.Balances(context.Db, player.Id));
        context.Push("setPlayerStats", ProfileCommands.Stats(context.Db, player.Id));
        context.Reply(new JsonObject { ["cash"] = cash });
    }
}
