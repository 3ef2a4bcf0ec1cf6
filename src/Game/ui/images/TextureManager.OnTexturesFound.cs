namespace KV;

public partial class TextureManager
{
    /// <summary>Told whether every critical image of <c>Init</c> was located.</summary>
    public delegate void OnTexturesFound(bool found);
}
