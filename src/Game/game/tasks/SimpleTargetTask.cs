/*
 * Gives counting tasks their target, completion test and display text, all built on the
 * GetProgress that subclasses supply. Completion is recomputed on each call, not stored.
 */
using System.Globalization;
using KV;

namespace DovikTasks;

/// <summary>A task that counts up to its target.</summary>
public abstract class SimpleTargetTask : Task
{
    public const string k_descriptionPrefix = "TEXT_TaskDescription_";
    public const string k_singularPrefix = "TEXT_TaskDescription_Singular_";

    protected int m_target;

    protected SimpleTargetTask(TaskList list, TaskDefinition definition) : base(list, definition)
    {
        // A definition of another class yields target 0, which progress 0 already meets.
        m_target = (definition as SimpleTargetTaskDefinition)?.m_target ?? 0;
    }

    public int GetTarget() => m_target;

    public abstract int GetProgress();

    public override bool IsComplete() => GetProgress() >= m_target;

    public override void GetItemData(out string description, out string progression, out float percentage)
    {
        string singularKey = k_singularPrefix + Type;
        // The singular text takes no number and is used only if its key exists; otherwise the
        // general text is given the target.
        description = m_target <= 1 && Localization.Exists(singularKey)
            ? Localization.Format(singularKey)
            : Localization.Format(k_descriptionPrefix + Type, StringUtils.GetNiceNumber(m_target, true, true));
        GetProgression(out progression, out percentage);
    }

    protected void GetProgression(out string progression, out float percentage)
    {
        int progress = GetProgress();
        // The shown count stops at the target, so progress 7 of 5 is displayed as 5.
        progression = string.Format(CultureInfo.InvariantCulture, "{0}/{1}",
            StringUtils.GetNiceNumber(Math.Min(progress, m_target), true, true), StringUtils.GetNiceNumber(m_target, true, false));
        // The cast keeps the fraction: 1 of 4 gives 0.25, where integer division would give 0.
        percentage = (float)progress / m_target;
    }
}
