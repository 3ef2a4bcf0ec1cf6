using System.Collections;
using Kerbside.Engine;

/// <summary>
/// Fills a list or grid with one item per data element, in element order among its children. This holds the
/// least of the populators: a full build of every element, without recycling over a scroll view or the
/// manual layout pass, which come with the populators themselves.
/// </summary>
[StandIn("ui framework")]
public abstract class UIBasePopulator : Component
{
    /// <summary>Children before the first item place.</summary>
    public int m_siblingIndexOffset;

    private ICollection? m_data;
    private int m_dataCount;
    private bool m_populateOnEnable;
    private List<SceneObject> m_showing = new();

    public int DataCount => m_dataCount;

    protected override void OnCreated() => m_showing = new List<SceneObject>();

    protected override void OnEnabled()
    {
        if (!m_populateOnEnable || m_data is null) return;
        m_populateOnEnable = false;
        Populate(m_data);
    }

    /// <summary>Fills the list from the collection; on an inactive object the build waits until it is enabled.</summary>
    public void Populate(ICollection collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        m_data = collection;
        m_dataCount = collection.Count;
        if (!SceneObject.ActiveInHierarchy)
        {
            m_populateOnEnable = true;
            return;
        }
        foreach (SceneObject item in m_showing)
        {
            if (item.IsAlive()) DepopulateItem(item);
        }
        m_showing.Clear();
        PrePopulate();
        int index = 0;
        foreach (object? element in collection)
        {
            SceneObject? item = PopulateItem(index, element);
            if (item.IsAlive())
            {
                item.Transform.SiblingIndex = Math.Min(index + m_siblingIndexOffset, Transform.ChildCount - 1);
                item.SetActive(true);
                foreach (IGridPopulatorItem receiver in item.GetComponents<IGridPopulatorItem>()) receiver.OnInitItem(element);
                m_showing.Add(item);
            }
            index++;
        }
        SendMessage("OnGridPopulated");
    }

    protected abstract void PrePopulate();

    /// <summary>The item is free again.</summary>
    protected abstract void DepopulateItem(SceneObject item);

    /// <summary>An item for the element at the index, or none.</summary>
    protected abstract SceneObject? PopulateItem(int index, object? data);
}
