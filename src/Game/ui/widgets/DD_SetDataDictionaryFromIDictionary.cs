using System.Collections;

/// <summary>Copies a map into the data dictionary on its own object (the names that dictionary accepts), then pushes them all.</summary>
public class DD_SetDataDictionaryFromIDictionary : UIDataDictionaryListener
{
    public bool m_updateVariables = true;

    public override void OnVariableUpdated(object? value)
    {
        if (value is not IDictionary map || GetComponent<UIDataDictionary>() is not { } own) return;
        own.SetVariables(map, false);
        if (m_updateVariables) own.UpdateVariables();
    }
}
