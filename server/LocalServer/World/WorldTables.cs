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
        string? route = race["location"] is JsonValue l && l.TryGetValue<string>(out var rid) ? rid : null;
        return new Sockets.RaceMeetRules(config ?? "", spaces.Count, RacePlayers(gameData, segment, config),
            route is null ? 0 : MinimumDriveSeconds(gameData, segment, route));
    }

    /// <summary>Miles per hour in one metre per second.</summary>
    public const double MphPerMetrePerSecond = 2.236936;

    /// <summary>
    /// The fastest any car of the "vehicles" table can go, metres per second: the top of its handling's last
    /// gear plus 20 mph, at full upgrades; 0 without the table.
    /// </summary>
    public static double TopSpeed(GameDataCatalogue gameData, int segment)
    {
        double best = 0;
        if (ProfileTables.Read(gameData, "vehicles", segment)?["handling"] is JsonObject handling)
        {
            foreach (var (_, definition) in handling)
            {
                if (definition?["engine"]?["speed"] is JsonArray { Count: > 0 } gears && gears[^1]?["x"] is JsonValue x && x.TryGetValue<double>(out var mph))
                {
                    best = Math.Max(best, (mph + 20) / MphPerMetrePerSecond);
                }
            }
        }
        return best;
    }

    /// <summary>
    /// The least time in which a route can be driven: the straight lines from gate to gate at the fastest car's
    /// top speed. No real run is quicker, whatever the car and the line; 0 when the tables do not say.
    /// </summary>
    public static double MinimumDriveSeconds(GameDataCatalogue gameData, int segment, string routeId)
    {
        double speed = TopSpeed(gameData, segment);
        JsonArray? waypoints = ProfileTables.Read(gameData, "world", segment)?["routes"]?[routeId]?["waypoints"] as JsonArray;
        if (speed <= 0 || waypoints is null)
        {
            return 0;
        }
        double length = 0;
        double[]? last = null;
        foreach (JsonNode? point in waypoints)
        {
            if (point?["g"] is not JsonValue gate || !gate.TryGetValue<bool>(out var isGate) || !isGate || point["p"] is not JsonArray { Count: 3 } p)
            {
                continue;
            }
            double[] here = [p[0]!.GetValue<double>(), p[1]!.GetValue<double>(), p[2]!.GetValue<double>()];
            if (last is not null)
            {
                length += Math.Sqrt(Math.Pow(here[0] - last[0], 2) + Math.Pow(here[1] - last[1], 2) + Math.Pow(here[2] - last[2], 2));
            }
            last = here;
        }
        return length / speed;
    }

    /// <summary>The least time in which any ladder level's route can be driven; 0 when the tables do not say.</summary>
    public static double QuickestLadderSeconds(GameDataCatalogue gameData, int segment)
    {
        var routes = Ladder(gameData, segment).Select(level => level?["route"] is JsonValue r && r.TryGetValue<string>(out var id) ? id : null).OfType<string>().ToList();
        return routes.Count == 0 ? 0 : routes.Min(route => MinimumDriveSeconds(gameData, segment, route));
    }

    /// <summary>The slowest time a run of the route can still finish in: its time-out, "max_drive_time" + 5 s; 0 when the table does not say.</summary>
    public static double MaximumDriveSeconds(GameDataCatalogue gameData, int segment, string routeId) =>
        ProfileTables.Read(gameData, "world", segment)?["routes"]?[routeId]?["max_drive_time"] is JsonValue max && max.TryGetValue<double>(out var seconds)
            ? seconds + 5
            : 0;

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
