using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Kerbside.LocalServer.GameData;

/// <summary>One authoritative game-data table: its id, version, optional cohort label and one variant per data segment.</summary>
internal sealed class GameDataTable
{
    private readonly IReadOnlyList<string> _variants;
    private readonly ConcurrentDictionary<int, JsonObject> _entries = new();

    public GameDataTable(string id, int version, string? cohort, IReadOnlyList<JsonObject> variants)
    {
        Id = id;
        Version = version;
        Cohort = cohort;
        _variants = variants.Select(v => v.ToJsonString()).ToList();
    }

    public string Id { get; }
    public int Version { get; }
    public string? Cohort { get; }

    /// <summary>How many segment variants the table has.</summary>
    public int VariantCount => _variants.Count;

    /// <summary>The same table with each segment variant changed by <paramref name="change"/>, at the given version (its own when not given).</summary>
    public GameDataTable WithVariants(Action<JsonObject> change, int? version = null) => new(Id, version ?? Version, Cohort, _variants.Select(v =>
    {
        var variant = JsonNode.Parse(v)!.AsObject();
        change(variant);
        return variant;
    }).ToList());

    /// <summary>The entry object sent in "setGameData": the version and the packed variant of the player's segment.</summary>
    public JsonObject EntryFor(int segment)
    {
        var entry = _entries.GetOrAdd(segment, s =>
        {
            var table = JsonNode.Parse(_variants[(int)((uint)s % (uint)_variants.Count)])!.AsObject();
            table["segment"] = s;
            table["cohort"] = Cohort;
            return new JsonObject { ["version"] = Version, ["data"] = GameDataCodec.Pack(table.ToJsonString()) };
        });
        return (JsonObject)entry.DeepClone();
    }
}
