/*
 * Rebuilds the reward grid each time its bound variable updates. OnVariableUpdated finds the
 * populator, lets Rows turn the value into one dictionary per grid row, and passes the list on.
 * Rows picks its reading by the value's runtime type.
 */
using KV;

/// <summary>A data-bound widget that turns a reward or cost (a dictionary, a bundle or a multi-bundle) into the rows of its reward grid.</summary>
public class ResourceRewardList : UIDataDictionaryListener
{
    public bool m_isCost;
    public UIResourceGridPopulator? m_populator;

    protected override void OnCreated()
    {
        base.OnCreated();
        FindGrid();
    }

    /// <summary>
    /// Called on creation and again at each update, so a grid that was not there at first is still
    /// picked up; once found, it is not searched for again.
    /// </summary>
    private void FindGrid() => m_populator ??= GetComponentInChildren<UIResourceGridPopulator>(true);

    public override void OnVariableUpdated(object? value)
    {
        FindGrid();
        List<Dictionary<string, object?>>? rows = Rows(value, m_isCost);
        // An empty list still reaches the grid; null, meaning a value of another kind, leaves the
        // grid as it is.
        if (rows != null) m_populator?.Populate(rows);
    }

    /// <summary>The grid rows of a reward value; none for a value of any other kind.</summary>
    public static List<Dictionary<string, object?>>? Rows(object? value, bool isCost)
    {
        var rows = new List<Dictionary<string, object?>>();
        switch (value)
        {
            case Dictionary<string, object?> dictionary:
                foreach (KeyValuePair<string, object?> entry in dictionary)
                {
                    // Enum.TryParse alone would also accept numeric text such as "3", so IsDefined
                    // checks that the key is a declared name. Keys that fail either test give no
                    // row.
                    if (entry.Key == "vip")
                        rows.Add(new() { ["item_type"] = "vip", ["type"] = "vip", ["count"] = entry.Value, ["is_item"] = false });
                    else if (Enum.TryParse(entry.Key, false, out eResourceType _) && Enum.IsDefined(typeof(eResourceType), entry.Key))
                        rows.Add(new() { ["item_type"] = "resource", ["type"] = entry.Key, ["count"] = entry.Value, ["is_item"] = false });
                }
                return rows;
            case ResourceCollection bundle:
                PlayerResources? balances = PlayerData.GetResources();
                foreach (ResourceCollection.Item item in bundle.m_items)
                {
                    var row = new Dictionary<string, object?> { ["item_type"] = "resource", ["type"] = item.m_resourceType.ToString(), ["count"] = item.m_amount };
                    // Each item is judged on its own: a balance of 50 against an amount of 80
                    // gives false, and so do missing balances.
                    if (isCost) row["can_afford"] = balances != null && balances.GetResource(item.m_resourceType) >= item.m_amount;
                    rows.Add(row);
                }
                return rows;
            case MultiCollection multi:
                foreach (MultiCollection.ResourceItem item in multi.m_resourceItems)
                {
                    rows.Add(new() { ["item_type"] = "resource", ["type"] = item.m_resourceType.ToString(), ["count"] = item.m_amount });
                }
                return rows;
            default:
                return null;
        }
    }
}
