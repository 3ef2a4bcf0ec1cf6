using Kerbside.Engine;

public partial class UIMultiGridTypePopulator
{
    /// <summary>One item type: its id, its template and its instances.</summary>
    public sealed class GridItem
    {
        public string m_type = "";
        public SceneObject? m_itemTemplate;
        public int m_numStartItems = 20;
        public List<SceneObject> m_items = new(32);
        public List<SceneObject> m_priorityItems = new(32);

        /// <summary>
        /// This type for one populator: cloning copies the populator's array of types as it is, so a copy
        /// takes its own lists, keeping only the instances that are its own children.
        /// </summary>
        public GridItem OwnCopy(Transform parent) => new()
        {
            m_type = m_type,
            m_itemTemplate = m_itemTemplate,
            m_numStartItems = m_numStartItems,
            m_items = new List<SceneObject>(m_items.Where(i => i.IsAlive() && i.Transform.Parent == parent)),
            m_priorityItems = new List<SceneObject>(m_priorityItems.Where(i => i.IsAlive() && i.Transform.Parent == parent)),
        };
    }
}
