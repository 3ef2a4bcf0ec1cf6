public partial class Map
{
    /// <summary>A tracked world object and its icon.</summary>
    public sealed class TrackedObject
    {
        public MapObject? m_worldObject;
        public MapWidget? m_mapObject;
    }
}
