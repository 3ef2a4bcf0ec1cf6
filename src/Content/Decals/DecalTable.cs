using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kerbside.Content.Decals;

/// <summary>The "decals" table of the local backend, made from the decal pictures: every decal with its category, and each category's price.</summary>
public static class DecalTable
{
    /// <summary>Price per category: plain shapes are cheap, the game's own logos cost gems.</summary>
    public static IReadOnlyList<(string Category, string Resource, int Amount)> Costs { get; } =
    [
        ("shapes", "cash", 400),
        ("numbers", "cash", 600),
        ("stripes", "cash", 900),
        ("flames", "cash", 1500),
        ("logos", "gems", 15),
    ];

    public static JsonObject Segment()
    {
        var decals = new JsonObject();
        foreach (DecalArt.Entry entry in DecalArt.All)
        {
            decals[entry.Id] = new JsonObject { ["def_id"] = entry.Id, ["cat"] = entry.Category };
        }
        var categories = new JsonObject();
        foreach (var (category, resource, amount) in Costs)
        {
            categories[category] = new JsonObject { ["cat"] = category, ["cost"] = new JsonObject { [resource] = amount } };
        }
        return new JsonObject { ["decals"] = decals, ["categories"] = categories };
    }

    /// <summary>The table file as the backend keeps it: a version and one segment.</summary>
    public static string Json()
    {
        var root = new JsonObject { ["version"] = 1, ["segments"] = new JsonArray(Segment()) };
        var options = new JsonSerializerOptions { WriteIndented = true, IndentSize = 1 };
        return root.ToJsonString(options) + "\n";
    }
}
