/*
 * Accepts one element at a time and writes its entries to the UIDataDictionary beside it; an
 * element of another type, or a missing UIDataDictionary, is logged as an error and nothing is
 * written.
 */
using Kerbside.Engine;

/// <summary>The plain list item: copies a dictionary element into the data dictionary on its object.</summary>
public class SimpleUIGridPopulatorItem : Component, IGridPopulatorItem
{
    public void OnInitItem(object? data)
    {
        if (data is Dictionary<string, object?> dictionary)
        {
            UIDataDictionary? dd = GetComponent<UIDataDictionary>();
            if (dd is null)
            {
                Debug.LogError("SimpleUIGridPopulatorItem: " + Name + " has no UIDataDictionary");
                return;
            }
            dd.SetVariables(dictionary, true);
            return;
        }
        // Null data ends up here too, because the type pattern does not match null.
        Debug.LogError(ToString() + " received data that is not a Dictionary<string, object>");
    }

    public override string ToString() => Name + " (SimpleUIGridPopulatorItem)";
}
