using Kerbside.Engine.Rendering;

namespace KV;

public partial class TextureManager
{
    /// <summary>What the catalogue knows of one named image.</summary>
    public sealed class TextureCatalogEntry
    {
        public eLocation m_location;
        public eLoadState m_loadState;
        public Texture2D? m_texture;
        public string m_textureName = "";
        public int m_realMemSize;
        public int m_estMemSize;
        /// <summary>The cached or downloaded file is the ".etc" container, else the ".png".</summary>
        public bool m_compressed;
    }
}
