using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kerbside.LocalServer.GameData;

/// <summary>
/// The server's game-data tables, read once at start from one file per table ("&lt;id&gt;.json":
/// {"version": n, "cohort": optional text, "segments": [table object, ...]}).
/// </summary>
internal sealed class GameDataCatalogue
{
    // Replaced whole, never changed in place: requests read it while a rewrite may be under way.
    private volatile Dictionary<string, GameDataTable> _tables;

    private GameDataCatalogue(Dictionary<string, GameDataTable> tables) => _tables = tables;

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "ServerData", "Tables");

    public IReadOnlyCollection<GameDataTable> Tables => _tables.Values;

    public GameDataTable? Find(string id) => _tables.GetValueOrDefault(id);

    /// <summary>Serves a table with every segment variant changed by <paramref name="change"/>; an absent table is left absent.</summary>
    /// <param name="newVersion">Serves it at a version above any the game packages or caches, so every client takes it.</param>
    public void Rewrite(string id, Action<JsonObject> change, bool newVersion = false)
    {
        var tables = _tables;
        if (!tables.TryGetValue(id, out var table))
        {
            return;
        }
        _tables = new Dictionary<string, GameDataTable>(tables, StringComparer.Ordinal)
        {
            [id] = table.WithVariants(change, newVersion ? table.Version + ChangedVersionStep : null),
        };
    }

    /// <summary>How far a table changed at start goes past the version read from its file.</summary>
    public const int ChangedVersionStep = 1000;

    /// <summary>Reads every table file; a broken file is logged with its name and left out, the others still serve.</summary>
    public static GameDataCatalogue Load(string folder, Action<string> log)
    {
        var tables = new Dictionary<string, GameDataTable>(StringComparer.Ordinal);
        if (!Directory.Exists(folder))
        {
            log($"LocalServer: no game-data folder at {folder}; no tables will be pushed");
            return new GameDataCatalogue(tables);
        }
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var id = Path.GetFileNameWithoutExtension(file);
            try
            {
                tables[id] = Read(id, File.ReadAllText(file));
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or IOException or InvalidOperationException)
            {
                log($"LocalServer: skipped game-data table {file}: {e.Message}");
            }
        }
        return new GameDataCatalogue(tables);
    }

    private static GameDataTable Read(string id, string text)
    {
        if (JsonNode.Parse(text) is not JsonObject root)
        {
            throw new InvalidDataException("not a JSON object");
        }
        if (root["version"] is not JsonValue versionValue || !versionValue.TryGetValue<int>(out var version) || version < 1)
        {
            throw new InvalidDataException("\"version\" must be an integer of 1 or more");
        }
        string? cohort = null;
        if (root["cohort"] is JsonValue cohortValue && !cohortValue.TryGetValue(out cohort))
        {
            throw new InvalidDataException("\"cohort\" must be text");
        }
        if (root["segments"] is not JsonArray segments || segments.Count == 0 || segments.Any(s => s is not JsonObject))
        {
            throw new InvalidDataException("\"segments\" must be a non-empty list of objects");
        }
        return new GameDataTable(id, version, cohort, segments.Select(s => s!.AsObject()).ToList());
    }
}
