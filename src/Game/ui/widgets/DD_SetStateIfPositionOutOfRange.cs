using System.Numerics;
using KV;

/// <summary>
/// Shows one of nine switcher states by where a screen position lies against a range: slot 4 inside, the rows
/// above, level with and below it, the columns left of, over and right of it.
/// </summary>
public class DD_SetStateIfPositionOutOfRange : UIDataDictionaryListener
{
    public Vector2 m_vpMin = Vector2.Zero;
    public Vector2 m_vpMax = Vector2.One;
    public string[] m_states = new string[9];

    public override void OnVariableUpdated(object? value)
    {
        Vector2 p;
        switch (value)
        {
            case Vector2 v2: p = v2; break;
            case Vector3 v3: p = new Vector2(v3.X, v3.Y); break;
            default: return;
        }
        SimpleStateMachine? machine = GetComponent<SimpleStateMachine>();
        if (machine is null) return;
        int slot = Slot(p, m_vpMin, m_vpMax);
        machine.SetState(slot < m_states.Length ? m_states[slot] ?? string.Empty : string.Empty);
    }

    public static int Slot(Vector2 p, Vector2 min, Vector2 max)
    {
        int column = p.X > max.X ? 2 : p.X > min.X ? 1 : 0;
        int row = p.Y < min.Y ? 2 : p.Y < max.Y ? 1 : 0;
        return row * 3 + column;
    }
}
