using System.Text.Json.Nodes;
using Kerbside.LocalServer.GameData;

namespace Kerbside.LocalServer.Profile;

/// <summary>The server's reading of the tables the profile's transactions price and level by, as the player's segment sees them.</summary>
internal static class ProfileTables
{
    /// <summary>The table object of the player's segment, or none when the server has no such table.</summary>
    public static JsonObject? Read(GameDataCatalogue gameData, string id, int segment)
    {
        var table = gameData.Find(id);
        if (table is null)
        {
            return null;
        }
        var packed = table.EntryFor(segment)["data"]!.GetValue<string>();
        return JsonNode.Parse(GameDataCodec.Unpack(packed))!.AsObject();
    }

    /// <summary>"cash_per_gem" of the "economy" table; 0 when absent (no cash is then for sale).</summary>
    public static long CashPerGem(GameDataCatalogue gameData, int segment) =>
        Read(gameData, "economy", segment)?["cash_per_gem"] is JsonValue value && value.TryGetValue<long>(out var rate) ? rate : 0;

    /// <summary>The experience the level needs to complete, the level clamped into "max_xp_per_level"; none without levels.</summary>
    public static long? MaxXp(GameDataCatalogue gameData, int segment, int level)
    {
        if (Read(gameData, "leveling", segment)?["max_xp_per_level"] is not JsonArray levels || levels.Count == 0)
        {
            return null;
        }
        return levels[Math.Clamp(level, 0, levels.Count - 1)]!.GetValue<long>();
    }
}
