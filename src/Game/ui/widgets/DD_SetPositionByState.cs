/*
 * Moves the object to the local position of the first entry matching the value's state, or to the
 * default position when none matches.
 */
using System.Numerics;

/// <summary>The object's local position by state.</summary>
public partial class DD_SetPositionByState : UIDataDictionaryListener
{
    public List<StatePosition> m_positions = new();
    public Vector3 m_defaultPosition;

    public override void OnVariableUpdated(object? value)
    {
        string state = DataWidgetUtils.StateOf(value);
        StatePosition? entry = m_positions.Find(e => DataWidgetUtils.IsState(e.m_state, state));
        // Only a missing entry falls back; a matched position of zero is used.
        Transform.LocalPosition = entry?.m_position ?? m_defaultPosition;
    }
}
