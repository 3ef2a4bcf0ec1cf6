using Kerbside.Engine.Rendering;

namespace KV;

public static partial class TextureUtils
{
    /// <summary>Receives the image a scale has resized.</summary>
    public delegate void ScaleCallback(Texture2D texture);
}
