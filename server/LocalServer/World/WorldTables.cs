using System.Text.Json.Nodes;
using Kerbside.LocalServer.GameData;
using Kerbside.LocalServer.Profile;

namespace Kerbside.LocalServer.World;

/// <summary>The server's own reading of the "world" and "activities" tables it prices results by.</summary>
internal static class WorldTables
{
    /// <summary>The star rewards, one bundle {type: amount} per level; empty without the table.</summary>
    public static List<JsonObject> StarRewards(GameDataCatalogue gameData, int segment) =>
        ProfileTables.Read(gameData, "activities", segment)?["time_trial"]?["rewards"] is JsonArray rewards
            ? rewards.OfType<JsonObject>().ToList()
            : [];

    public static long CashPerRanking(GameDataCatalogue gameData, int segment) =>
        ProfileTables.Read(gameData, "activities", segment)?["cash_per_race_ranking"] is JsonValue value && value.TryGetValue<long>(out var cash) ? cash : 1000;

    public static JsonArray Ladder(GameDataCatalogue gameData, int segment) =>
        ProfileTables.Read(gameData, "world", segment)?["ladder"] as JsonArray ?? [];

    /// <summary>Players of a race configuration ("players"), the default configuration's for an unknown id; 2 when neither says.</summary>
    public static int RacePlayers(GameDataCatalogue gameData, int segment, string? config)
    {
        JsonObject? world = ProfileTables.Read(gameData, "world", segment);
        JsonNode? races = world?["races"];
        JsonNode? race = (config is null ? null : races?[config]) ?? (world?["default_race_id"] is JsonValue d ? races?[d.GetValue<string>()] : null);
        return race?["players"] is JsonValue players && players.TryGetValue<int>(out var count) && count > 0 ? count : 2;
    }

    /// <summary>
    /// The rules of an open race-meet activity: its configuration id, the spaces of its parking and the racers per
    /// race; none when the activity is not in the list, not open at that time or has no parking in "world".
    /// </summary>
    public static Sockets.RaceMeetRules? RaceMeet(GameDataCatalogue gameData, WorldActivityList activities, int meetId, int segment, double now)
    {
        JsonObject? race = activities.Find("race", meetId);
        if (race is null || !WorldActivityList.IsOpen(race, now))
        {
            return null;
        }
        string? config = race["data"]?["config"] is JsonValue c && c.TryGetValue<string>(out var id) ? id : null;
        string? parking = race["data"]?["parking"] is JsonValue p && p.TryGetValue<string>(out var pid) ? pid : null;
        JsonObject? world = ProfileTables.Read(gameData, "world", segment);
        if (parking is null || world?["parking"]?[parking]?["spaces"] is not JsonArray spaces)
        {
            return null;
        }
        return new Sockets.RaceMeetRules(config ?? "", spaces.Count, RacePlayers(gameData, segment, config));
    }

    /// <summary>Adds a bundle into a sum, type by type.</summary>
    public static void AddInto(Dictionary<string, long> sum, JsonObject bundle)
    {
        foreach (var (type, amount) in bundle)
        {
            if (amount is JsonValue v && v.TryGetValue<long>(out var n))
            {
                sum[type] = sum.GetValueOrDefault(type) + n;
            }
        }
    }
}
