using System.Text.Json.Nodes;
using Kerbside.LocalServer.Season;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>
/// "bulkUpdatePassTaskProgress": the progress the client counted for one list ({task id: value}).
/// Only the tasks the client counts take it: miles never go down or past the target, nor rise faster than the
/// fastest car drives since the task's last upload; a place or a delivery is 1 once reached. A task the list no longer holds (a list replaced meanwhile) is skipped;
/// a list the client may not upload, a task the server counts itself or a value that is not a whole
/// number refuses the request with nothing written.
/// </summary>
internal sealed class BulkUpdatePassTaskProgressHandler : IApiHandler
{
    private static readonly string[] UploadedLists = ["tutorial", "daily", "season"];

    public string Id => "bulkUpdatePassTaskProgress";

    public IdentityRule Identity => IdentityRule.Required;

    public void Handle(ApiContext context)
    {
        var player = context.RequirePlayer();
        var listId = context.RequiredString("list_id");
        var progress = context.RequiredObject("progress");
        if (!UploadedLists.Contains(listId))
        {
            throw ApiRejection.BadRequest($"the {listId} list takes no uploads");
        }
        var table = SeasonTable.For(context.GameData, player.Segment);
        foreach (var (taskId, node) in progress)
        {
            var value = node is null ? throw ApiRejection.BadRequest($"progress.{taskId} is missing") : ApiContext.ReadInt(node, $"progress.{taskId}");
            var row = SeasonState.FindTask(context.Db, player.Id, listId, taskId);
            if (row is null || !table.Definitions.TryGetValue(taskId, out var definition))
            {
                continue;
            }
            switch (definition.Type)
            {
                case "miles_driven":
                    SeasonState.SetProgress(context.Db, player.Id, row, DrivableMiles(context, player, row, value, definition.Target), context.Now);
                    break;
                case "goto_loc":
                case "deliver_car":
                    if (value == 1)
                    {
                        SeasonState.SetProgress(context.Db, player.Id, row, 1);
                    }
                    break;
                default:
                    throw ApiRejection.BadRequest($"task {taskId} is counted by the server");
            }
        }
        context.Reply(new JsonObject());
    }

    /// <summary>A mile of slack over the bound, for the mile counted as the upload's time was taken.</summary>
    public const int SlackMiles = 1;

    /// <summary>
    /// The miles a task takes from an upload: never fewer than it holds or more than its target, and no more than
    /// the fastest car covers at top speed in the time since its last upload (plus a mile). Miles past that bound
    /// are not taken, and logged as a refusal.
    /// </summary>
    private static int DrivableMiles(ApiContext context, Storage.PlayerRecord player, SeasonState.TaskRow row, int value, int target)
    {
        int wanted = Math.Clamp(value, row.Progress, Math.Max(row.Progress, target));
        double since = SeasonState.ProgressTime(context.Db, player.Id, row);
        double hours = since > 0 ? Math.Max(0, context.Now - since) / 3600 : 0;
        double topMph = World.WorldTables.TopSpeed(context.GameData, player.Segment) * World.WorldTables.MphPerMetrePerSecond;
        if (topMph <= 0)
        {
            return wanted;
        }
        long drivable = row.Progress + SlackMiles + (long)Math.Floor(topMph * hours);
        if (wanted <= drivable)
        {
            return wanted;
        }
        context.Services.Refusals?.Refused(player.Id, "miles driven", string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"task {row.TaskId} reported {value} miles, {wanted - row.Progress} more than it held, over the {drivable - row.Progress} the fastest car covers in {hours * 3600:0} s"));
        return (int)drivable;
    }
}
