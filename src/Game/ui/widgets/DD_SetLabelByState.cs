/// <summary>Shows the localised text chosen by its variable's state, or a default text.</summary>
public partial class DD_SetLabelByState : UIDataDictionaryListener
{
    public StateKey[] m_states = [];
    public string m_defaultKey = string.Empty;

    /// <summary>
    /// The first matching entry wins, so an earlier duplicate hides later ones. A null value skips
    /// the search and keeps the default key.
    /// </summary>
    public override void OnVariableUpdated(object? value)
    {
        string key = m_defaultKey;
        if (value is not null)
        {
            string state = DataWidgetUtils.StateOf(value);
            foreach (StateKey entry in m_states)
            {
                if (DataWidgetUtils.IsState(entry.m_state, state))
                {
                    key = entry.m_key;
                    break;
                }
            }
        }
        // A key whose lookup gives null shows as empty text, not as the key itself.
        DataWidgetUtils.WriteText(this, (Localization.Get(key) ?? string.Empty));
    }
}
