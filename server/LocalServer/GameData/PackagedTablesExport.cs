using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kerbside.LocalServer.GameData;

/// <summary>
/// Writes the tables in the form the client packages as its fall-back ("Params/&lt;id&gt;": a list with
/// one entry {"version", "data"} per segment variant, and "Params/versions": {id: {"v": version}}),
/// so a client that has never reached a server starts with the same tables the server pushes.
/// </summary>
public static class PackagedTablesExport
{
    // The packed text is Base64: write its "+" and "/" as they are, so the files stay readable.
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Writes every readable table of <paramref name="tablesFolder"/>; returns the ids written.</summary>
    public static IReadOnlyList<string> Write(string tablesFolder, string outputFolder, Action<string> log)
    {
        var catalogue = GameDataCatalogue.Load(tablesFolder, log);
        Directory.CreateDirectory(outputFolder);
        var versions = new JsonObject();
        var ids = new List<string>();
        foreach (var table in catalogue.Tables.OrderBy(t => t.Id, StringComparer.Ordinal))
        {
            var variants = new JsonArray();
            for (int segment = 0; segment < table.VariantCount; segment++)
            {
                variants.Add(table.EntryFor(segment));
            }
            File.WriteAllText(Path.Combine(outputFolder, table.Id + ".json"), variants.ToJsonString(Indented) + "\n");
            versions[table.Id] = new JsonObject { ["v"] = table.Version };
            ids.Add(table.Id);
        }
        File.WriteAllText(Path.Combine(outputFolder, "versions.json"), versions.ToJsonString(Indented) + "\n");
        return ids;
    }
}
