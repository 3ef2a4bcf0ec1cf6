/*
 * Gathers the item children afresh on each update, in child order, and matches them with the
 * collection by position.
 */
using System.Collections;
using Kerbside.Engine;

/// <summary>Hands element i of its variable to the i-th item child; items left over are cleared with none.</summary>
public class DD_PopulateChildIGridPopulatorItems : UIDataDictionaryListener
{
    public override void OnVariableUpdated(object? value)
    {
        if (value is not ICollection collection)
        {
            Debug.LogError("Variable is not a ICollection - " + m_variableName, SceneObject);
            return;
        }
        SceneObject? template = GetComponent<UIGridPopulator>()?.m_itemTemplate;
        var items = new List<IGridPopulatorItem>();
        foreach (Transform child in Transform.Children)
        {
            // The grid's template may sit among the children; counting it as an item would shift
            // the later elements by one.
            if (ReferenceEquals(child.SceneObject, template)) continue;
            if (child.SceneObject.GetComponent<IGridPopulatorItem>() is { } item) items.Add(item);
        }
        int i = 0;
        foreach (object? element in collection)
        {
            if (i >= items.Count) break;
            items[i++].OnInitItem(element);
        }
        // Carries on from the index reached above: with 3 elements and 5 items, items 3 and 4 get
        // null.
        for (; i < items.Count; i++) items[i].OnInitItem(null);
    }
}
