using System.Text.Json.Nodes;
using Kerbside.LocalServer.GameData;

namespace Kerbside.LocalServer.Profile;

/// <summary>The server's reading of the tables the profile's transactions price and level by, as the player's segment sees them.</summary>
internal static class ProfileTables
{
    /// <summary>The table object of the player's segment (the caller's own copy), or none when the server has no such table.</summary>
    public static JsonObject? Read(GameDataCatalogue gameData, string id, int segment) =>
        Parsed(gameData, id, segment, table => table)?.DeepClone().AsObject();

    /// <summary>
    /// What <paramref name="build"/> makes of the segment's table, made once per packed table (a table rewritten
    /// is packed anew, so it is read again): a request never inflates and parses a table the server already
    /// read. What is built is shared by every caller and must not be changed.
    /// </summary>
    public static T? Parsed<T>(GameDataCatalogue gameData, string id, int segment, Func<JsonObject, T> build) where T : class
    {
        var table = gameData.Find(id);
        if (table is null)
        {
            return null;
        }
        var packed = table.EntryFor(segment)["data"]!.GetValue<string>();
        return Built<T>.ByPacked.GetValue(packed, text => new Holder<T>(build(JsonNode.Parse(GameDataCodec.Unpack(text))!.AsObject()))).Value;
    }

    private sealed class Holder<T>(T value) where T : class
    {
        public T Value { get; } = value;
    }

    // Keyed by the packed text itself: an entry lives as long as the table's packed form does.
    private static class Built<T> where T : class
    {
        public static readonly System.Runtime.CompilerServices.ConditionalWeakTable<string, Holder<T>> ByPacked = new();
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
