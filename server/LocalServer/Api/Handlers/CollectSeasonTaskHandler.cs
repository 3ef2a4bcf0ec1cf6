using System.Text.Json.Nodes;
using Kerbside.LocalServer.Profile;
using Kerbside.LocalServer.Season;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>
/// "collectSeasonTask": grants a completed task's rewards once. A task that is not the player's, not
/// complete by the server's own count, or already collected is refused with nothing written. A
/// collected tutorial level moves the tutorial on.
/// </summary>
internal sealed class CollectSeasonTaskHandler : IApiHandler
{
    public string Id => "collectSeasonTask";

    public IdentityRule Identity => IdentityRule.Required;

    public void Handle(ApiContext context)
    {
        var player = context.RequirePlayer();
        var listId = context.RequiredString("list_id");
        var taskId = context.RequiredString("task_id");
        var table = SeasonTable.For(context.GameData, player.Segment);
        var row = SeasonState.FindTask(context.Db, player.Id, listId, taskId)
            ?? throw ApiRejection.BadRequest($"task {taskId} is not in the player's {listId} list");
        if (row.Collected)
        {
            throw ApiRejection.BadRequest($"task {taskId} is already collected");
        }
        if (!table.Definitions.TryGetValue(taskId, out var definition) || !SeasonState.IsComplete(context.Db, player, definition, row))
        {
            throw ApiRejection.BadRequest($"task {taskId} is not complete");
        }
        SeasonState.SetCollected(context.Db, player.Id, row);
        SeasonState.Grant(context.Db, player.Id, definition.Rewards);
        if (listId == "tutorial")
        {
            SeasonState.AdvanceTutorial(context.Db, player.Id, table);
        }
        context.Push("setPlayerResources", ProfileCommands.Balances(context.Db, player.Id));
        SeasonCommands.Push(context, player, table);
        context.Reply(new JsonObject());
    }
}
