using Kerbside.Engine.Ui;

public partial class TextureManager
{
    /// <summary>The answer to a request: the image's name and the image, or none.</summary>
    public delegate void OnTextureLoaded(string name, UiTexture? texture);
}
