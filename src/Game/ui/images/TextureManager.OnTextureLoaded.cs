using Kerbside.Engine.Rendering;

namespace KV;

public partial class TextureManager
{
    /// <summary>Receives a requested image, or none when it could not be had.</summary>
    public delegate void OnTextureLoaded(string textureName, Texture2D? texture);
}
