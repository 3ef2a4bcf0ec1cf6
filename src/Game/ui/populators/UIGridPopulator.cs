using Kerbside.Engine;

/// <summary>A populator with one item template and one pool of its instances, children of the populator.</summary>
[StandIn("ui framework")]
public class UIGridPopulator : UIBasePopulator
{
    public SceneObject? m_itemTemplate;

    private List<SceneObject> m_items = new();
    private List<SceneObject> m_availablePool = new();

    protected override void OnCreated()
    {
        base.OnCreated();
        m_items = new List<SceneObject>();
        m_availablePool = new List<SceneObject>();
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

    protected override void PrePopulate() => Clear();

    protected override void DepopulateItem(SceneObject item)
    {
        item.SetActive(false);
        if (!m_availablePool.Contains(item)) m_availablePool.Add(item);
    }

    protected override SceneObject? PopulateItem(int index, object? data)
    {
        m_availablePool.RemoveAll(item => !item.IsAlive());
        if (m_availablePool.Count > 0)
        {
            SceneObject free = m_availablePool[0];
            m_availablePool.RemoveAt(0);
            return free;
        }
        if (!m_itemTemplate.IsAlive()) return null;
        SceneObject made = SceneObject.Clone(m_itemTemplate, Transform);
        m_items.Add(made);
        return made;
    }
}
