using Kerbside.Engine;

namespace KV;

public partial class UIMultiGridTypePopulator
{
    /// <summary>One item type: its id, its template and its instances.</summary>
    public sealed class GridItem
    {
        public string m_type = "";
        public SceneObject? m_itemTemplate;
        public int m_numStartItems = 20;
        public readonly List<SceneObject> m_items = new(32);
        public readonly List<SceneObject> m_priorityItems = new(32);
    }
}
