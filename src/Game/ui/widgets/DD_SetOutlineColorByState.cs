/*
 * Recolours the Outline on the same object at each variable update, and does nothing when there is
 * none. The value becomes a state name, and the first entry in array order that matches it
 * supplies the colour. A null value or an unmatched state gives the default colour, so an earlier
 * state's colour never lingers.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;

/// <summary>The outline effect's colour by state.</summary>
public partial class DD_SetOutlineColorByState : UIDataDictionaryListener
{
    public StateColour[] m_states = [new StateColour()];
    public Colour m_defaultColor = Colour.White;

    public override void OnVariableUpdated(object? value)
    {
        Outline? target = GetComponent<Outline>();
        if (target is null) return;
        Colour colour = m_defaultColor;
        if (value is not null)
        {
            string state = DataWidgetUtils.StateOf(value);
            foreach (StateColour entry in m_states)
            {
                if (DataWidgetUtils.IsState(entry.m_state, state))
                {
                    colour = entry.m_color;
                    break;
                }
            }
        }
        target.EffectColour = colour;
    }
}
