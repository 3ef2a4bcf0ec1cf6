using Kerbside.Engine;
using Kerbside.Engine.Ui;

/// <summary>The graphic's colour by state.</summary>
public partial class DD_SetWidgetColorByState : UIDataDictionaryListener
{
    public StateColour[] m_states = [new StateColour()];
    public Colour m_defaultColor = Colour.White;

    public override void OnVariableUpdated(object? value)
    {
        Graphic? target = GetComponent<Graphic>();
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
        target.Colour = colour;
    }
}
