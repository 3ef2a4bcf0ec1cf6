using System.Text.Json.Nodes;
using Kerbside.LocalServer.Api;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.Profile;

/// <summary>The profile commands the server pushes, built from the player's rows.</summary>
internal static class ProfileCommands
{
    /// <summary>
    /// Everything a login brings of the profile. The level goes first: the client checks for a due
    /// level-up as soon as the balances arrive, against the level it holds.
    /// </summary>
    public static void PushLogin(ApiContext context, PlayerRecord player)
    {
        PlayerProfiles.Ensure(context.Db, player.Id);
        context.Push("setPlayerLevel", Level(context.Db, player.Id));
        context.Push("setPlayerResources", Balances(context.Db, player.Id));
        context.Push("setPlayerStats", Stats(context.Db, player.Id));
        context.Push("setPlayerTutorial", Tutorial(context.Db, player.Id));
        context.Push("setPlayerPermissions", Permissions(context.Db, player.Id));
        PlayTime.MarkDay(context.Db, player.Id, context.Now);
        context.Push("setActiveTime", PlayTime.Command(context.Db, player.Id));
        // The client fetches no mail on its own: the list comes with the login, when there is any.
        var mail = Mailboxes.Current(context.Db, player.Id, context.Now);
        if (mail.Count > 0)
        {
            context.Push("SetMail", new JsonObject { ["mail"] = mail });
        }
        Season.SeasonCommands.PushLogin(context, player);
        World.WorldCommands.PushLogin(context, player);
        Vehicles.TradeMeets.PushLogin(context, player);
    }

    public static JsonObject Avatar(DbSession db, int playerId) => new() { ["avatar"] = PlayerProfiles.Avatar(db, playerId) };

    public static JsonObject Level(DbSession db, int playerId) => new() { ["level"] = PlayerProfiles.Level(db, playerId) };

    /// <summary>Every balance, one key per resource type.</summary>
    public static JsonObject Balances(DbSession db, int playerId)
    {
        var data = new JsonObject();
        foreach (var (type, amount) in Accounts.Resources(db, playerId))
        {
            data[type] = amount;
        }
        return data;
    }

    public static JsonObject Stats(DbSession db, int playerId)
    {
        var data = new JsonObject();
        foreach (var (stat, value) in PlayerProfiles.Stats(db, playerId))
        {
            data[stat] = value;
        }
        return data;
    }

    public static JsonObject Tutorial(DbSession db, int playerId) =>
        new() { ["tutorial_bits"] = PlayerProfiles.BitsArray(PlayerProfiles.TutorialBits(db, playerId)) };

    public static JsonObject Permissions(DbSession db, int playerId) =>
        new() { ["chat_messages"] = PlayerProfiles.ChatLock(db, playerId) };
}
