namespace Kerbside.Engine.Rendering;

/// <summary>Reads back what the screen shows.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// The screen's pixels as drawn so far this frame, as a new RGB image. Call it at the end of the
    /// frame (an end-of-frame routine or call) to get the finished picture. Headless there is no
    /// picture: the image is black.
    /// </summary>
    public static Texture2D ReadScreen()
    {
        var (w, h) = RenderCommands.Backend.ScreenSize;
        var texture = new Texture2D(Math.Max(1, w), Math.Max(1, h), TextureFormat.RGB24, false) { Name = "Screen" };
        var previous = RenderTexture.Active;
        RenderTexture.Active = null;
        try
        {
            RenderCommands.ReadPixels(texture, 0, 0, texture.Width, texture.Height);
        }
        finally
        {
            RenderTexture.Active = previous;
        }
        texture.Apply();
        return texture;
    }
}
