using Kerbside.Engine;

/// <summary>A populator whose item template is chosen per element by its type entry ("item_type" of a dictionary element).</summary>
[StandIn("ui framework")]
public partial class UIMultiGridTypePopulator : UIBasePopulator
{
    public string m_typeVariableName = "item_type";
    public GridItem[] m_itemTypes = [];
    /// <summary>The template used when an element names no known type; negative for none.</summary>
    public int m_defaultItemTypeIndex = -1;

    private List<SceneObject> m_items = new();

    protected override void OnCreated()
    {
        base.OnCreated();
        m_items = new List<SceneObject>();
    }

    public void Clear()
    {
        foreach (SceneObject item in m_items)
        {
            if (item.IsAlive()) SceneObject.Destroy(item);
        }
        m_items.Clear();
    }

    protected override void PrePopulate() => Clear();

    protected override void DepopulateItem(SceneObject item) => item.SetActive(false);

    protected override SceneObject? PopulateItem(int index, object? data)
    {
        string type = data is IDictionary<string, object?> entries && entries.TryGetValue(m_typeVariableName, out object? id) ? UIDataValue.ToText(id) : string.Empty;
        GridItem? definition = Array.Find(m_itemTypes, t => string.Equals(t.m_type, type, StringComparison.Ordinal))
            ?? (m_defaultItemTypeIndex >= 0 && m_defaultItemTypeIndex < m_itemTypes.Length ? m_itemTypes[m_defaultItemTypeIndex] : null);
        if (definition?.m_itemTemplate is not { } template || !template.IsAlive()) return null;
        SceneObject made = SceneObject.Clone(template, Transform);
        m_items.Add(made);
        return made;
    }
}
