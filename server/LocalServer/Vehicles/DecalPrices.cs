using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbside.LocalServer.GameData;

namespace Kerbside.LocalServer.Vehicles;

/// <summary>
/// The price of a paint-and-decal change, from the "decals" table the player's segment sees: every decal on the
/// car after the change that it did not carry before (counted per texture id, so moving, recolouring or swapping
/// one decal for another of the same picture is free) costs its category's price. Paint is free. A decal the
/// table does not define costs nothing, as on the client.
/// </summary>
internal sealed class DecalPrices
{
    public const string TableId = "decals";

    private readonly Dictionary<string, string> _categoryOf = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonObject> _categoryCost = new(StringComparer.Ordinal);

    private DecalPrices(JsonObject table)
    {
        if (table["decals"] is JsonObject decals)
        {
            foreach (var (key, node) in decals)
            {
                if (node is JsonObject decal && decal["cat"] is JsonValue cat && cat.TryGetValue<string>(out var category))
                {
                    var id = decal["def_id"] is JsonValue defId && defId.TryGetValue<string>(out var text) ? text : key;
                    _categoryOf.TryAdd(id, category);
                }
            }
        }
        if (table["categories"] is JsonObject categories)
        {
            foreach (var (key, node) in categories)
            {
                if (node is JsonObject category && category["cost"] is JsonObject cost)
                {
                    var id = category["cat"] is JsonValue cat && cat.TryGetValue<string>(out var text) ? text : key;
                    _categoryCost.TryAdd(id, cost);
                }
            }
        }
    }

    /// <summary>The table variant of the player's segment; a server without the table prices every decal at nothing.</summary>
    public static DecalPrices For(GameDataCatalogue gameData, int segment)
    {
        var table = gameData.Find(TableId);
        if (table is null)
        {
            return new DecalPrices(new JsonObject());
        }
        var entry = table.EntryFor(segment);
        // A packed table carries its object as text under "data"; a plain one is the object itself.
        if (entry["data"] is JsonValue packed && packed.TryGetValue<string>(out var text))
        {
            return new DecalPrices(JsonNode.Parse(GameDataCodec.Unpack(text))!.AsObject());
        }
        return new DecalPrices(entry);
    }

    /// <summary>What the change from one customisation string to another costs, by resource type (no zero amounts).</summary>
    public Dictionary<string, long> PriceOfChange(string? before, string after)
    {
        var kept = TextureIds(before);
        var price = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var id in TextureIds(after))
        {
            if (kept.Remove(id))
            {
                continue;
            }
            if (!_categoryOf.TryGetValue(id, out var category) || !_categoryCost.TryGetValue(category, out var cost))
            {
                continue;
            }
            foreach (var (type, node) in cost)
            {
                if (node is JsonValue value && value.TryGetValue<long>(out var amount) && amount > 0)
                {
                    price[type] = price.GetValueOrDefault(type) + amount;
                }
            }
        }
        return price;
    }

    /// <summary>The "tex" ids of a customisation string's decals, in order; anything unreadable holds none.</summary>
    public static List<string> TextureIds(string? customisation)
    {
        var ids = new List<string>();
        if (string.IsNullOrEmpty(customisation))
        {
            return ids;
        }
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(customisation);
        }
        catch (JsonException)
        {
            return ids;
        }
        if (root is JsonObject look && look["decals"] is JsonArray decals)
        {
            foreach (var decal in decals)
            {
                if (decal is JsonObject entry && entry["tex"] is JsonValue tex && tex.TryGetValue<string>(out var id) && id.Length > 0)
                {
                    ids.Add(id);
                }
            }
        }
        return ids;
    }

    /// <summary>Whether two prices ask for the same amounts (an amount of 0 is the same as none).</summary>
    public static bool Same(IReadOnlyDictionary<string, long> a, IReadOnlyDictionary<string, long> b)
    {
        foreach (var (type, amount) in a)
        {
            if (amount != b.GetValueOrDefault(type))
            {
                return false;
            }
        }
        foreach (var (type, amount) in b)
        {
            if (amount != a.GetValueOrDefault(type))
            {
                return false;
            }
        }
        return true;
    }
}
