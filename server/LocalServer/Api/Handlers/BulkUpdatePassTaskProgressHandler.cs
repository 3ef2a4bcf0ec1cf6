using System.Text.Json.Nodes;
using Kerbside.LocalServer.Season;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>
/// "bulkUpdatePassTaskProgress": the progress the client counted for one list ({task id: value}).
/// Only the tasks the client counts take it: miles never go down or past the target, a place or a
/// delivery is 1 once reached. A task the list no longer holds (a list replaced meanwhile) is skipped;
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
                    SeasonState.SetProgress(context.Db, player.Id, row, Math.Clamp(value, row.Progress, Math.Max(row.Progress, definition.Target)));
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
}
