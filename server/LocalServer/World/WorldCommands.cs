/*
 * Builds the world data pushed to a player at login: the activity records grouped by kind, with
 * the player's own level merged into time trials and speed traps, plus the ladder level.
 */
using System.Text.Json.Nodes;
using Kerbside.LocalServer.Api;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.World;

/// <summary>"SetWorldActivities": the server's activity lists with the player's levels, and the ladder level.</summary>
internal static class WorldCommands
{
    public static void PushLogin(ApiContext context, PlayerRecord player) =>
        context.Push("SetWorldActivities", Activities(context.Db, player.Id, WorldActivityList.Default));

    public static JsonObject Activities(DbSession db, int playerId, WorldActivityList list)
    {
        var data = new JsonObject();
        foreach (string kind in WorldActivityList.Kinds)
        {
            var records = new JsonArray();
            foreach (JsonObject record in list.Of(kind))
            {
                if (kind is "time_trial" or "speed_trap")
                {
                    // Of hands out deep copies, so this write stays out of the shared list and the
                    // parentless copy can join the new array. A record of these kinds without an
                    // integer id throws here.
                    record["level"] = WorldProgress.Level(db, playerId, record["id"]!.GetValue<int>());
                }
                records.Add(record);
            }
            data[kind] = records;
        }
        data["ladder"] = WorldProgress.LadderLevel(db, playerId);
        return data;
    }
}
