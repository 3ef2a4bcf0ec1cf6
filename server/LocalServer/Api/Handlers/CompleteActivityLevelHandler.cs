/*
 * Pays a player for star levels newly reached in a time trial or speed trap. Handle runs its
 * checks before its first write: the request's shape, that the activity exists and is open, then
 * the reported level against the star table and the stored level. It then adds up the rewards of
 * the levels gained, credits them, and stores the new level and the stats. The pushed commands are
 * built from the database, so they must come after those writes.
 */
using System.Text.Json.Nodes;
using Kerbside.LocalServer.Profile;
using Kerbside.LocalServer.World;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>
/// "completeActivityLevel": a time trial or speed trap reached a higher star level. The server pays the
/// star rewards of the levels newly won from its own "activities" table; a level past that table, or a start
/// level other than the one the server holds, is refused. The client's stated "rewards" are checked for shape
/// only, never paid.
/// </summary>
internal sealed class CompleteActivityLevelHandler : IApiHandler
{
    public string Id => "completeActivityLevel";

    public IdentityRule Identity => IdentityRule.Required;

    public void Handle(ApiContext context)
    {
        var player = context.RequirePlayer();
        string kind = context.RequiredString("activity_type");
        if (kind is not ("time_trial" or "speed_trap"))
        {
            throw ApiRejection.BadRequest($"activity type \"{kind}\" has no star levels");
        }
        int id = context.RequiredInt("activity_id");
        int startLevel = context.RequiredInt("start_level");
        int level = context.RequiredInt("level");
        // A null, a text or a fraction such as 1.5 refuses the request here; the amounts
        // themselves are dropped.
        foreach (var (type, amount) in context.RequiredObject("rewards"))
        {
            if (amount is not JsonValue value || !value.TryGetValue<long>(out _))
            {
                throw ApiRejection.BadRequest($"rewards.{type} is not a whole number");
            }
        }
        JsonObject activity = WorldActivityList.Default.Find(kind, id) ?? throw ApiRejection.BadRequest($"no {kind} activity {id}");
        if (!WorldActivityList.IsOpen(activity, context.Now))
        {
            throw ApiRejection.BadRequest($"{kind} activity {id} is not open");
        }
        List<JsonObject> stars = WorldTables.StarRewards(context.GameData, player.Segment);
        if (stars.Count == 0)
        {
            throw ApiRejection.BadRequest("the activities table has no star rewards");
        }
        // Levels count from zero, so three star rewards allow levels 0 to 2. This must come before
        // the loop that indexes the table.
        if (level >= stars.Count)
        {
            throw ApiRejection.Refused("activity level", $"level {level} of {kind} {id}: the activity has {stars.Count} star levels");
        }
        int held = WorldProgress.Level(context.Db, player.Id, id);
        // Once a level is paid the stored level has moved on, so the same report sent again stops
        // here and is not paid twice.
        if (startLevel != held)
        {
            throw ApiRejection.Refused("activity level", $"start level {startLevel} of {kind} {id} is not the level held, {held}");
        }
        if (level <= held)
        {
            throw ApiRejection.BadRequest($"level {level} is no improvement on {held}");
        }
        var sum = new Dictionary<string, long>(StringComparer.Ordinal);
        // With level 0 held and level 2 reported, this adds stars[1] and stars[2]; with -1 held,
        // it starts at stars[0].
        for (int star = held + 1; star <= level; star++)
        {
            WorldTables.AddInto(sum, stars[star]);
        }
        foreach (var (type, amount) in sum)
        {
            PlayerProfiles.AddResource(context.Db, player.Id, type, amount);
        }
        WorldProgress.SetLevel(context.Db, player.Id, id, level);
        string countStat = kind == "time_trial" ? "time_trials" : "speed_traps";
        // A negative level means no star yet, so the activity is counted once, at its first star.
        if (held < 0)
        {
            PlayerProfiles.AddStat(context.Db, player.Id, countStat, 1);
        }
        // Adds the number of stars gained: from -1 to level 1 is 2 stars, from 0 to 2 is also 2.
        PlayerProfiles.AddStat(context.Db, player.Id, kind + "_stars", level - Math.Max(held, -1));
        context.Push("setPlayerResources", ProfileCommands.Balances(context.Db, player.Id));
        context.Push("setPlayerStats", ProfileCommands.Stats(context.Db, player.Id));
        context.Push("SetWorldActivities", WorldCommands.Activities(context.Db, player.Id, WorldActivityList.Default));
        var paid = new JsonObject();
        foreach (var (type, amount) in sum)
        {
            paid[type] = amount;
        }
        context.Reply(new JsonObject { ["level"] = level, ["rewards"] = paid });
    }
}
