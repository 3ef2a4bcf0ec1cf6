using System.Text.Json.Nodes;
using Kerbside.LocalServer.Profile;
using Kerbside.LocalServer.Season;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>
/// "collectSeasonPathReward": grants one step of the pass path, on the standard or the premium track, once the
/// player's own token balance reaches it. The game sells no premium pass, so every player holds both tracks (the
/// first tutorial lesson claims both rewards of the first step). Refused with nothing written: another path, a
/// step that does not exist, not enough tokens, and a step already claimed on that track.
/// </summary>
internal sealed class CollectSeasonPathRewardHandler : IApiHandler
{
    public string Id => "collectSeasonPathReward";

    public IdentityRule Identity => IdentityRule.Required;

    public void Handle(ApiContext context)
    {
        var player = context.RequirePlayer();
        var pathId = context.RequiredString("path_id");
        var index = context.RequiredInt("index");
        context.RequiredInt("season_tokens");
        var premium = context.RequiredBool("is_premium");
        var table = SeasonTable.For(context.GameData, player.Segment);
        if (pathId != "tutorial")
        {
            throw ApiRejection.BadRequest($"\"{pathId}\" is not a pass path");
        }
        if (index < 0 || index >= table.Path.Count)
        {
            throw ApiRejection.BadRequest($"step {index} is not on the path");
        }
        var tokens = Accounts.Resources(context.Db, player.Id).GetValueOrDefault("season_tokens");
        var step = table.Path[index];
        if (tokens < step.Tokens)
        {
            throw ApiRejection.BadRequest($"step {index} needs {step.Tokens} tokens, {tokens} held");
        }
        if (SeasonState.IsClaimed(context.Db, player.Id, premium, index))
        {
            throw ApiRejection.BadRequest($"step {index} is already claimed");
        }
        SeasonState.Claim(context.Db, player.Id, premium, index);
        SeasonState.Grant(context.Db, player.Id, premium ? step.PremiumRewards : step.Rewards);
        context.Push("setPlayerResources", ProfileCommands.Balances(context.Db, player.Id));
        SeasonCommands.Push(context, player, table);
        context.Reply(new JsonObject());
    }
}
