namespace Kerbside.Engine;

/// <summary>Draws nothing. Its screenshots are the screen size in the clear colour, so code that uploads or saves them still works headless.</summary>
public sealed class NullRenderer : IRenderer
{
    public static readonly NullRenderer Instance = new();

    /// <summary>Nothing is drawn, but cameras still cull and report what they see.</summary>
    public void Render(EngineRuntime runtime) => runtime.Service<Kerbside.Engine.Rendering.SceneRenderer>().RenderFrame();

    public void Capture(string path)
    {
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        var pixels = new byte[w * h * 4];
        PngWriter.Write(path, w, h, pixels);
    }

    public void Present()
    {
    }
}
