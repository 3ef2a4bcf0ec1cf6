using System.Text.Json.Nodes;
using Kerbside.LocalServer.GameData;
using Kerbside.LocalServer.Profile;

namespace Kerbside.LocalServer.Season;

/// <summary>
/// The server's reading of the "season" table, the same one the client gets: the definitions, the
/// pass path, the tutorial script (whose steps name the tutorial list of each level), the season
/// script (whose days give the daily lists) and the tags "season" and "ladder" of the long lists.
/// </summary>
internal sealed class SeasonTable
{
    public const string TableId = "season";

    public sealed record Definition(string Id, string Type, int Target, string Location, JsonObject Rewards, IReadOnlyList<string> Tags);

    public sealed record PathStep(int Tokens, JsonObject Rewards, JsonObject PremiumRewards);

    private SeasonTable(Dictionary<string, Definition> definitions, List<PathStep> path, List<List<string>> tutorial, List<(List<string> Tasks, List<string> FirstTime)> days)
    {
        Definitions = definitions;
        Path = path;
        TutorialLevels = tutorial;
        Days = days;
    }

    public IReadOnlyDictionary<string, Definition> Definitions { get; }
    public IReadOnlyList<PathStep> Path { get; }
    public IReadOnlyList<List<string>> TutorialLevels { get; }
    public IReadOnlyList<(List<string> Tasks, List<string> FirstTime)> Days { get; }

    /// <summary>The segment's season table, read once per packed table and shared: nothing in it is changed.</summary>
    public static SeasonTable For(GameDataCatalogue gameData, int segment) =>
        ProfileTables.Parsed(gameData, TableId, segment, Build) ?? throw new InvalidOperationException("LocalServer: no \"season\" game-data table is loaded");

    private static SeasonTable Build(JsonObject table)
    {
        var definitions = new Dictionary<string, Definition>(StringComparer.Ordinal);
        foreach (var group in new[] { "simple_target", "goto", "special" })
        {
            foreach (var node in table["tasks"]?[group] as JsonArray ?? [])
            {
                var d = node!.AsObject();
                var id = Text(d["id"]);
                // The first definition of an id wins, as in the client.
                definitions.TryAdd(id, new Definition(id, Text(d["type"]), d["target"]?.GetValue<int>() ?? 0, Text(d["location"]),
                    d["rewards"] as JsonObject ?? new JsonObject(), (d["tags"] as JsonArray ?? []).Select(t => Text(t)).ToList()));
            }
        }
        var path = (table["paths"]?["tutorial"] as JsonArray ?? []).Select(n => new PathStep(
            n!["tokens"]?.GetValue<int>() ?? 0, n["rewards"] as JsonObject ?? new JsonObject(), n["premium_rewards"] as JsonObject ?? new JsonObject())).ToList();
        var tutorial = (table["tutorial_script"] as JsonArray ?? []).Select(n => Texts(n!["tasks"])).ToList();
        var days = (table["season_script"] as JsonArray ?? []).Select(n => (Texts(n!["tasks"]), Texts(n["first_time_tasks"]))).ToList();
        return new SeasonTable(definitions, path, tutorial, days);
    }

    public IEnumerable<string> Tagged(string tag) => Definitions.Values.Where(d => d.Tags.Contains(tag)).Select(d => d.Id);

    private static string Text(JsonNode? node) => node is JsonValue value && value.TryGetValue<string>(out var text) ? text : "";

    private static List<string> Texts(JsonNode? node) => (node as JsonArray ?? []).Select(Text).ToList();
}
