public partial class MusicManager
{
    /// <summary>A list of tracks (names of packaged resources under "Music/") played in random order, and its volume.</summary>
    [Serializable]
    public class Album
    {
        public string m_id = string.Empty;
        public string[] m_tracks = Array.Empty<string>();
        public float m_volume = 1f;
    }
}
