using DovikTasks;
using Kerbside.Engine;
using Task = DovikTasks.Task;

/// <summary>A row of a task list bound to one task: its description under "name", and "COMPLETE" or "ACTIVE" under "state".</summary>
public class SeasonTaskHUDItem : Component, IGridPopulatorItem
{
    public UIDataDictionary? m_dd;

    protected override void OnCreated() => m_dd ??= GetComponent<UIDataDictionary>();

    /// <summary>The row's task: the task itself, or a task record of the season pass ({"def_id", ...}) looked up in the season data.</summary>
    public void OnInitItem(object? data)
    {
        if (data is Task task)
        {
            SetTask(task);
        }
        else if (data is IDictionary<string, object?> record && record.TryGetValue("def_id", out object? id) && id is string defId
            && PlayerData.GetSeasonData()?.GetTask(defId) is { } found)
        {
            SetTask(found);
        }
    }

    public void SetTask(Task task)
    {
        task.GetItemData(out string description, out _, out _);
        m_dd?.SetVariable("name", description, true);
        m_dd?.SetVariable("state", task.IsComplete() ? "COMPLETE" : "ACTIVE", true);
    }
}
