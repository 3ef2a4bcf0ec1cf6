/*
 * Looks up the variable's state on each update and writes the first match's alpha, or else the
 * default, to the canvas group.
 */
using Kerbside.Engine.Ui;

/// <summary>The canvas group's alpha by state.</summary>
public partial class DD_SetAlphaByState : UIDataDictionaryListener
{
    public StateAlpha[] m_states = [];
    public float m_default = 1f;

    public override void OnVariableUpdated(object? value)
    {
        CanvasGroup? group = GetComponent<CanvasGroup>();
        if (group is null) return;
        // A null value is looked up like any other, so an entry may match it.
        string state = DataWidgetUtils.StateOf(value);
        float alpha = m_default;
        foreach (StateAlpha entry in m_states)
        {
            if (DataWidgetUtils.IsState(entry.m_state, state))
            {
                alpha = entry.m_alpha;
                break;
            }
        }
        group.Alpha = alpha;
    }
}
