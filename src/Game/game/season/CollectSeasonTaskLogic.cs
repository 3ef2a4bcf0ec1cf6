/*
 * Names the task to the server by list id and definition id, while Apply marks it collected and
 * pays the rewards found in the SeasonParams table. HandleResponse reports the completed quest to
 * tracking and reads nothing from the reply.
 */
using DovikTasks;
using KV;
using Task = DovikTasks.Task;

/// <summary>"collectSeasonTask": claims a completed task; its rewards show at once.</summary>
public class CollectSeasonTaskLogic : TransactionLogic
{
    public const string k_handlerId = "collectSeasonTask";

    private readonly Task m_task;

    public CollectSeasonTaskLogic(Task task) : base(eProperties.ORDER_DEPENDENT)
    {
        m_task = task;
        string? listId = task.List.ID;
        string? taskId = task.DefId;
        m_data.Serialise("list_id", ref listId);
        m_data.Serialise("task_id", ref taskId);
    }

    public override string GetHandlerID() => k_handlerId;

    public override void Apply()
    {
        // Comes before the reward, whose signal runs listeners that may look at this task.
        m_task._SetCollected();
        TaskDefinition? definition = SeasonParams.Instance?.GetTaskDefinition(m_task.DefId);
        if (definition != null)
        {
            PlayerData.GetResources()?._RewardResource(definition.m_rewards, true);
        }
    }

    public override bool HandleResponse(string? json)
    {
        // Looked up again only for the token count; a missing definition, or one without season
        // tokens, logs 0.
        TaskDefinition? definition = SeasonParams.Instance?.GetTaskDefinition(m_task.DefId);
        GameplayTracker.LogWithPlayerPos("quest_complete", new Dictionary<string, object?>
        {
            ["quest_id"] = m_task.DefId,
            ["tokens_earned"] = definition?.m_rewards.GetResourceAmount(eResourceType.season_tokens) ?? 0,
        });
        return true;
    }
}
