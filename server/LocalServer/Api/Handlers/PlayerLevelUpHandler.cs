using System.Text.Json.Nodes;
using Kerbside.LocalServer.Profile;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>
/// "playerLevelUp": when the player's experience fills the level ("leveling" table), the level rises
/// by one and the level's experience is used up. A request that comes too early (a retry, or a client
/// that counted ahead) changes nothing; either way the true level and balances go back.
/// </summary>
internal sealed class PlayerLevelUpHandler : IApiHandler
{
    public string Id => "playerLevelUp";

    public IdentityRule Identity => IdentityRule.Required;

    public void Handle(ApiContext context)
    {
        var player = context.RequirePlayer();
        context.RequiredInt("level");
        context.RequiredInt("xp");
        var level = PlayerProfiles.Level(context.Db, player.Id);
        var xp = Accounts.Resources(context.Db, player.Id).GetValueOrDefault("xp");
        var needed = ProfileTables.MaxXp(context.GameData, player.Segment, level);
        var levelledUp = needed is > 0 && xp >= needed;
        if (levelledUp)
        {
            PlayerProfiles.SetLevel(context.Db, player.Id, level + 1);
            PlayerProfiles.AddResource(context.Db, player.Id, "xp", -needed!.Value);
        }
        context.Push("setPlayerLevel", ProfileCommands.Level(context.Db, player.Id));
        context.Push("setPlayerResources", ProfileCommands.Balances(context.Db, player.Id));
        context.Reply(new JsonObject { ["levelled_up"] = levelledUp });
    }
}
