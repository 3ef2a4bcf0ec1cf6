using System.Text.Json.Nodes;

namespace Kerbside.LocalServer.World;

/// <summary>
/// The activities this server runs ("Data/World/world_activities.json", written with the world tables):
/// meets, time trials, race meets and speed traps, each with its id, place and window on the server clock.
/// </summary>
internal sealed class WorldActivityList
{
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "ServerData", "World", "world_activities.json");

    public static readonly string[] Kinds = ["meet", "time_trial", "race", "speed_trap"];

    private readonly JsonObject _lists;

    private WorldActivityList(JsonObject lists) => _lists = lists;

    /// <summary>The list from its file; an absent or broken file is logged and gives no activities.</summary>
    public static WorldActivityList Load(string path, Action<string> log)
    {
        try
        {
            if (File.Exists(path) && JsonNode.Parse(File.ReadAllText(path)) is JsonObject lists)
            {
                return new WorldActivityList(lists);
            }
            log($"LocalServer: no world activity list at {path}; the world has no activities");
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            log($"LocalServer: the world activity list {path} is unreadable ({e.Message}); the world has no activities");
        }
        return new WorldActivityList(new JsonObject());
    }

    private static readonly Lazy<WorldActivityList> DefaultList = new(() => Load(DefaultPath, Console.Error.WriteLine));

    public static WorldActivityList Default => DefaultList.Value;

    /// <summary>The records of one kind, as stored (deep copies: callers may add to them).</summary>
    public IEnumerable<JsonObject> Of(string kind) =>
        _lists[kind] is JsonArray records ? records.OfType<JsonObject>().Select(r => (JsonObject)r.DeepClone()) : [];

    /// <summary>The record of that kind and id, or none.</summary>
    public JsonObject? Find(string kind, int id) =>
        Of(kind).FirstOrDefault(r => r["id"] is JsonValue v && v.TryGetValue<int>(out var rid) && rid == id);

    /// <summary>Strictly inside the record's window at the server's time.</summary>
    public static bool IsOpen(JsonObject record, double now)
    {
        long start = record["start_ts"]?.GetValue<long>() ?? 0, finish = record["finish_ts"]?.GetValue<long>() ?? 0;
        long second = (long)Math.Floor(now);
        return second > start && second < finish;
    }
}
