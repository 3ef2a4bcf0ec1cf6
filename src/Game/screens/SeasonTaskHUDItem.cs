using DovikTasks;
using Kerbside.Engine;
using Task = DovikTasks.Task;

/// <summary>A row of a task list bound to one task: its description under "name", and "COMPLETE" or "ACTIVE" under "state".</summary>
public class SeasonTaskHUDItem : Component, IGridPopulatorItem
{
    public UIDataDictionary? m_dd;

    protected override void OnCreated() => m_dd ??= GetComponent<UIDataDictionary>();

    public void OnInitItem(object? data)
    {
        if (data is Task task)
        {
            SetTask(task);
        }
    }

    public void SetTask(Task task)
    {
        task.GetItemData(out string description, out _, out _);
        m_dd?.SetVariable("name", description, true);
        m_dd?.SetVariable("state", task.IsComplete() ? "COMPLETE" : "ACTIVE", true);
    }
}
