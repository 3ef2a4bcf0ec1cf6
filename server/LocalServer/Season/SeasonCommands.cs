using Kerbside.LocalServer.Api;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.Season;

/// <summary>What a login brings of the season: lists handed out where due, a login counted, the "setSeason" command.</summary>
internal static class SeasonCommands
{
    /// <summary>A server run without a "season" table serves no season: the login goes on without one.</summary>
    public static void PushLogin(ApiContext context, PlayerRecord player)
    {
        if (context.GameData.Find(SeasonTable.TableId) is null)
        {
            return;
        }
        var table = SeasonTable.For(context.GameData, player.Segment);
        SeasonState.Refresh(context, player, table);
        SeasonState.CountLogin(context.Db, player.Id, table);
        Push(context, player, table);
    }

    public static void Push(ApiContext context, PlayerRecord player, SeasonTable table) =>
        context.Push("setSeason", SeasonState.Command(context.Db, player.Id, table));
}
