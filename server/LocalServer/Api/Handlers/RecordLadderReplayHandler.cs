using System.Text.Json.Nodes;
using Kerbside.LocalServer.World;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>
/// "recordLadderReplay": a recorded run of a ladder level ("ladder_level", finishing "time" in seconds, the
/// "replay" text). A time the route cannot be driven in (quicker than its fastest car from gate to gate, slower
/// than its time-out) is refused. The run is kept when it is the level's first or faster than the one held, and the player's
/// "replay" table is pushed again; the route is the ladder level's own, from the server's "world" table.
/// </summary>
internal sealed class RecordLadderReplayHandler : IApiHandler
{
    public string Id => "recordLadderReplay";

    public IdentityRule Identity => IdentityRule.Required;

    public void Handle(ApiContext context)
    {
        var player = context.RequirePlayer();
        int level = context.RequiredInt("ladder_level");
        JsonArray ladder = WorldTables.Ladder(context.GameData, player.Segment);
        if (level < 0 || level >= ladder.Count)
        {
            throw ApiRejection.BadRequest($"no ladder level {level}");
        }
        string route = ladder[level]?["route"] is JsonValue r && r.TryGetValue<string>(out var id) ? id
            : throw ApiRejection.BadRequest($"ladder level {level} has no route");
        double time = context.Body["time"] is JsonValue t && t.TryGetValue<double>(out var seconds) ? seconds
            : throw ApiRejection.BadRequest("field \"time\" must be a number");
        if (!double.IsFinite(time) || time <= 0)
        {
            throw ApiRejection.BadRequest("field \"time\" must be a positive number of seconds");
        }
        // A run is no quicker than the fastest car drives the route from gate to gate, and no slower than its time-out.
        double least = WorldTables.MinimumDriveSeconds(context.GameData, player.Segment, route);
        double opponent = ladder[level]?["time"] is JsonValue o && o.TryGetValue<double>(out var target) ? target : 0;
        double most = Math.Max(WorldTables.MaximumDriveSeconds(context.GameData, player.Segment, route), opponent + 5);
        if (time < least || (most > 0 && time > most))
        {
            throw ApiRejection.Refused("ladder time", string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"a run of {time:G4} s on ladder level {level}, outside {least:0.00} to {most:0.00} s"));
        }
        string replay = context.RequiredString("replay");
        if (replay.Length == 0 || !IsBase64(replay))
        {
            throw ApiRejection.BadRequest("field \"replay\" is not a replay text");
        }
        bool kept = LadderReplays.Record(context.Db, player.Id, level, route, time, replay);
        if (kept)
        {
            int version = LadderReplays.Version(context.Db, player.Id);
            context.Push("setGameData", new JsonObject
            {
                ["segment"] = player.Segment,
                ["data"] = new JsonObject { [LadderReplays.TableId] = LadderReplays.Entry(context.Db, player.Id, version, player.Segment) },
            });
        }
        context.Reply(new JsonObject { ["kept"] = kept, ["best_time"] = LadderReplays.BestTime(context.Db, player.Id, level) });
    }

    private static bool IsBase64(string text)
    {
        var bytes = new byte[text.Length];
        return Convert.TryFromBase64String(text, bytes, out _);
    }
}
