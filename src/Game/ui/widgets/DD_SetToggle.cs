using Kerbside.Engine.Ui;

/// <summary>Switches on the toggle mapped to its variable's state (first, so a group never sees none on) and every other mapped toggle off.</summary>
public partial class DD_SetToggle : UIDataDictionaryListener
{
    public List<Mapping> m_mappings = new();

    public override void OnVariableUpdated(object? value)
    {
        string state = DataWidgetUtils.StateOf(value);
        Mapping? match = m_mappings.Find(m => DataWidgetUtils.IsState(m.m_id, state));
        if (match?.m_toggle is { } on) on.IsOn = true;
        foreach (Mapping mapping in m_mappings)
        {
            if (!ReferenceEquals(mapping, match) && mapping.m_toggle is { } off) off.IsOn = false;
        }
    }
}
