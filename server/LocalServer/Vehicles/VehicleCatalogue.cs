using System.Text.Json.Nodes;
using Kerbside.LocalServer.Api;
using Kerbside.LocalServer.GameData;

namespace Kerbside.LocalServer.Vehicles;

/// <summary>
/// The server's reading of the "vehicles" table for one player's segment: the catalogue entries,
/// the upgrade prices per car class and the tutorial car. The table is the same one the client gets.
/// </summary>
internal sealed class VehicleCatalogue
{
    public const string TableId = "vehicles";
    public const int MaxUpgradeLevel = 4;

    /// <summary>The six upgrade parts, in the order of the client's level list.</summary>
    public static readonly string[] Parts = ["boost", "engine", "exhaust", "gearbox", "intake", "tires"];

    private readonly JsonObject _table;

    private VehicleCatalogue(JsonObject table) => _table = table;

    /// <summary>The table variant the player's segment sees; a server without the table cannot sell or upgrade cars.</summary>
    public static VehicleCatalogue For(GameDataCatalogue gameData, int segment)
    {
        var table = gameData.Find(TableId) ?? throw new InvalidOperationException("LocalServer: no \"vehicles\" game-data table is loaded");
        var packed = table.EntryFor(segment)["data"]!.GetValue<string>();
        return new VehicleCatalogue(JsonNode.Parse(GameDataCodec.Unpack(packed))!.AsObject());
    }

    public JsonObject? Definition(string defId) => (_table["definitions"] as JsonObject)?[defId] as JsonObject;

    /// <summary>The car a new account starts with: the tutorial car with its look.</summary>
    public (string DefId, string Customisation)? StarterCar()
    {
        if (_table["tutorial_vehicle"] is not JsonObject tutorial || tutorial["def_id"] is not JsonValue defId || !defId.TryGetValue<string>(out var id))
        {
            return null;
        }
        var customisation = tutorial["customisation"] is JsonValue text && text.TryGetValue<string>(out var look) ? look : "";
        return Definition(id) is null ? null : (id, customisation);
    }

    /// <summary>The price of raising a part of a car of this definition from this level, or null when the table has none.</summary>
    public JsonObject? UpgradePrice(string defId, string part, int level)
    {
        var definition = Definition(defId);
        var carClass = definition?["class"] is JsonValue value && value.TryGetValue<string>(out var name) ? name : "D";
        if ((_table["upgrade_costs"] as JsonObject)?[carClass] is not JsonObject costs || costs[part] is not JsonArray prices)
        {
            return null;
        }
        return level >= 0 && level < prices.Count ? prices[level] as JsonObject : null;
    }
}
