/*
 * Supplies instances for a list whose elements need different templates, keeping a separate stock
 * for each type. OnCreated gives the populator its own copies of the types, and Init fills their
 * stocks with clones. The base class's hooks do the rest: PrePopulate frees the instances,
 * PopulateItem finds the element's type through GetItemDef and hands out one of its instances, and
 * DepopulateItem gives an instance back. In each type, m_items holds the whole stock and
 * m_priorityItems holds those to hand out first.
 */
using System.Collections.Generic;
using System.Globalization;
using Kerbside.Engine;

/// <summary>A populator with several item templates, chosen per element by a type id (by default the element's "item_type").</summary>
public partial class UIMultiGridTypePopulator : UIBasePopulator
{
    public string m_typeVariableName = "item_type";
    public GridItem[] m_itemTypes = [];
    public int m_defaultItemTypeIndex = -1;
    protected bool m_init;

    protected override void OnCreated()
    {
        // Must come before Init, which adds clones to these lists: without own copies they could
        // land in lists shared with another populator.
        m_itemTypes = m_itemTypes.Select(t => t.OwnCopy(Transform)).ToArray();
        base.OnCreated();
        Init();
    }

    public void Init()
    {
        if (m_init) return;
        m_init = true;
        // Counts the children ahead of the first template, before Init adds its clones: two
        // headers followed by a template raise the offset by 2.
        foreach (Transform child in Transform.Children)
        {
            if (IsTemplate(child.SceneObject)) break;
            m_siblingIndexOffset++;
        }
        foreach (GridItem type in m_itemTypes)
        {
            if (!type.m_itemTemplate.IsAlive()) continue;
            type.m_itemTemplate!.SetActive(false);
            while (type.m_items.Count < type.m_numStartItems) type.m_items.Add(MakeInstance(type));
        }
    }

    private bool IsTemplate(SceneObject o)
    {
        foreach (GridItem type in m_itemTypes)
            if (type.m_itemTemplate == o) return true;
        return false;
    }

    private SceneObject MakeInstance(GridItem type)
    {
        SceneObject item = SceneObject.Clone(type.m_itemTemplate!, Transform);
        item.Name = type.m_items.Count.ToString(CultureInfo.InvariantCulture);
        item.SetActive(false);
        return item;
    }

    protected override GetTemplateIdDelegate? DefaultDelegate() => GetDictionaryTemplateId;

    /// <summary>The element's value under the type variable as text; null for a non-dictionary or a missing key.</summary>
    public string? GetDictionaryTemplateId(object? data)
    {
        if (data is not IDictionary<string, object?> dictionary)
        {
            if (data is not null) Debug.LogError("UIMultiGridTypePopulator: " + Name + " expects Dictionary<string, object> elements, got " + data.GetType().Name);
            return null;
        }
        return dictionary.TryGetValue(m_typeVariableName, out object? value) ? Convert.ToString(value, CultureInfo.InvariantCulture) : null;
    }

    /// <summary>
    /// An empty id gives the default type, or null when the default index lies outside the array.
    /// An id that matches no type gives null, not the default.
    /// </summary>
    public GridItem? GetItemDef(object? data, GetTemplateIdDelegate? getTemplateId)
    {
        string? id = getTemplateId?.Invoke(data);
        if (string.IsNullOrEmpty(id))
            return m_defaultItemTypeIndex >= 0 && m_defaultItemTypeIndex < m_itemTypes.Length ? m_itemTypes[m_defaultItemTypeIndex] : null;
        foreach (GridItem type in m_itemTypes)
            if (type.m_type == id) return type;
        return null;
    }

    /// <summary>
    /// Refills the free lists in stock order; it deactivates nothing.
    /// </summary>
    public void Clear()
    {
        foreach (GridItem type in m_itemTypes)
        {
            type.m_priorityItems.Clear();
            type.m_priorityItems.AddRange(type.m_items);
        }
    }

    protected override void PrePopulate() => Clear();

    protected override SceneObject? PopulateItem(int index, object? data)
    {
        GridItem? type = GetItemDef(data, m_getTemplateIdOnEnable);
        if (type is null) return null;
        if (type.m_priorityItems.Count > 0)
        {
            SceneObject first = type.m_priorityItems[0];
            type.m_priorityItems.RemoveAt(0);
            return first;
        }
        // With the free list used up, an inactive instance is preferred, so the stock grows only
        // when there is none.
        foreach (SceneObject item in type.m_items)
            if (item.IsAlive() && !item.ActiveSelf) return item;
        if (!type.m_itemTemplate.IsAlive()) return null;
        SceneObject made = MakeInstance(type);
        type.m_items.Add(made);
        return made;
    }

    protected override void DepopulateItem(SceneObject item)
    {
        foreach (GridItem type in m_itemTypes)
        {
            if (!type.m_items.Contains(item)) continue;
            type.m_priorityItems.Add(item);
            return;
        }
    }
}
