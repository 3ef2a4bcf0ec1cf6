using System.Collections;
using System.Globalization;
using Kerbside.Engine;

/// <summary>
/// Fills the data dictionaries of its direct children, in the order of their names, from its variable: a
/// list of maps, one per child. Children beyond the list keep what they had.
/// </summary>
public class DD_PopulateChildDataDictionaries : UIDataDictionaryListener
{
    public override void OnVariableUpdated(object? value)
    {
        if (value is not ICollection collection)
        {
            Debug.LogError("Variable is not a ICollection - " + m_variableName, SceneObject);
            return;
        }
        var children = new List<UIDataDictionary>();
        foreach (Transform child in Transform.Children)
        {
            if (child.SceneObject.GetComponent<UIDataDictionary>() is { } dictionary) children.Add(dictionary);
        }
        // Names compare as text, culture-aware: a child ending in 10 comes before one ending in 2.
        children.Sort((a, b) => string.Compare(a.Name, b.Name, CultureInfo.CurrentCulture, CompareOptions.None));
        int i = 0;
        foreach (object? element in collection)
        {
            if (i >= children.Count) break;
            UIDataDictionary target = children[i++];
            if (element is not IDictionary map)
            {
                Debug.LogError("Element " + (i - 1) + " of " + m_variableName + " is not a key/value map; " + target.Name + " keeps its values", this);
                continue;
            }
            foreach (DictionaryEntry entry in map)
            {
                if (entry.Key is string key) target.SetVariable(key, entry.Value, true);
            }
        }
    }
}
