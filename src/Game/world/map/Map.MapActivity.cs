public partial class Map
{
    /// <summary>An activity of the world's lists and its icon.</summary>
    public sealed class MapActivity
    {
        public WorldData.Activity? m_activity;
        public MapWidget? m_mapObject;
    }
}
