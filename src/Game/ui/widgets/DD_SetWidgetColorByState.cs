/*
 * Recolours the Graphic on the same object at each variable update. PickByState makes the choice
 * from the entries, the unconverted value and the default, reading each entry through the two
 * lambdas.
 */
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
        Colour colour = DataWidgetUtils.PickByState(m_states, value, m_defaultColor, e => e.m_state, e => e.m_color);
        target.Colour = colour;
    }
}
