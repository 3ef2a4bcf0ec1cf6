namespace KV;

public partial class TextureManager
{
    /// <summary>How long cached files under one folder live; <see cref="m_folder"/> reads "/folder/" after <c>Init</c>.</summary>
    [Serializable]
    public sealed class FolderExpiry
    {
        public string m_folder = "";
        public float m_expiryInDays = 7f;
    }
}
