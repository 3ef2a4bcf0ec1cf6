/*
 * Chooses one gradient per update, from the first entry matching the variable's state or else the
 * default, and writes both its ends to the effect. Without an effect on the object the update does
 * nothing.
 */
using Kerbside.Engine.Ui;

/// <summary>The gradient effect's two colours by state.</summary>
public partial class DD_SetGradientByState : UIDataDictionaryListener
{
    public StateGradient[] m_states = [new StateGradient()];
    public Gradient m_defaultGradient = new();

    public override void OnVariableUpdated(object? value)
    {
        VerticalGradient? effect = GetComponent<VerticalGradient>();
        if (effect is null) return;
        Gradient gradient = m_defaultGradient;
        // Null skips the lookup and takes the default, whatever states are listed.
        if (value is not null)
        {
            string state = DataWidgetUtils.StateOf(value);
            foreach (StateGradient entry in m_states)
            {
                if (DataWidgetUtils.IsState(entry.m_state, state))
                {
                    gradient = entry.m_gradient;
                    break;
                }
            }
        }
        effect.Top = gradient.m_top;
        effect.Bottom = gradient.m_bottom;
    }
}
