using System.Globalization;
using Kerbside.Engine;

/// <summary>A populator with one item template and one pool of instances named "0", "1", ... in the order they were made.</summary>
public class UIGridPopulator : UIBasePopulator
{
    public SceneObject? m_itemTemplate;
    public int m_maxItems = 20;
    public bool m_dynamicSize = true;
    protected List<SceneObject> m_items = new(32);
    protected List<SceneObject> m_availablePool = new(32);

    public IReadOnlyList<SceneObject> Items => m_items;

    protected override void OnCreated()
    {
        // A copy made by cloning shares the original's lists when they were empty: take our own.
        m_items = new List<SceneObject>(m_items);
        m_availablePool = new List<SceneObject>(m_availablePool);
        base.OnCreated();
        if (!m_itemTemplate.IsAlive())
        {
            // No template: the children placed in the scene are the pool.
            foreach (Transform child in Transform.Children)
            {
                m_items.Add(child.SceneObject);
                m_availablePool.Add(child.SceneObject);
            }
            return;
        }
        if (m_itemTemplate!.Transform.Parent == Transform) m_siblingIndexOffset = m_itemTemplate.Transform.SiblingIndex;
        if (!m_recycleScroll.IsAlive()) SetNumItems(m_maxItems);
    }

    protected override void OnStart()
    {
        if (m_itemTemplate.IsAlive()) m_itemTemplate!.SetActive(false);
    }

    /// <summary>Makes instances of the template until there are <paramref name="n"/>.</summary>
    public void SetNumItems(int n)
    {
        if (!m_itemTemplate.IsAlive()) return;
        while (m_items.Count < n)
        {
            SceneObject item = SceneObject.Clone(m_itemTemplate!, Transform);
            item.Name = m_items.Count.ToString(CultureInfo.InvariantCulture);
            item.SetActive(false);
            m_items.Add(item);
            m_availablePool.Add(item);
        }
    }

    /// <summary>Deactivates every instance and makes them all free.</summary>
    public void Clear()
    {
        m_availablePool.Clear();
        foreach (SceneObject item in m_items)
        {
            if (!item.IsAlive()) continue;
            item.SetActive(false);
            m_availablePool.Add(item);
        }
    }

    protected override void PrePopulate()
    {
        m_availablePool.Clear();
        m_availablePool.AddRange(m_items);
        if (m_itemTemplate.IsAlive()) m_itemTemplate!.SetActive(false);
        if (!m_recycleScroll.IsAlive() && m_dynamicSize && m_items.Count < m_dataCount) SetNumItems(m_dataCount);
    }

    protected override SceneObject? PopulateItem(int index, object? data)
    {
        if (m_availablePool.Count > 0)
        {
            SceneObject front = m_availablePool[0];
            m_availablePool.RemoveAt(0);
            return front;
        }
        if (m_recycleScroll.IsAlive() && m_dynamicSize && m_itemTemplate.IsAlive())
        {
            SetNumItems(m_items.Count + 1);
            SceneObject last = m_availablePool[^1];
            m_availablePool.RemoveAt(m_availablePool.Count - 1);
            return last;
        }
        return null;
    }

    protected override void DepopulateItem(SceneObject item) => m_availablePool.Add(item);
}
