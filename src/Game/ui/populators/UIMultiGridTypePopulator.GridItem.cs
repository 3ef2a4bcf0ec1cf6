using Kerbside.Engine;

public partial class UIMultiGridTypePopulator
{
    [Serializable]
    public class GridItem
    {
        public string m_type = string.Empty;
        public SceneObject? m_itemTemplate;
    }
}
