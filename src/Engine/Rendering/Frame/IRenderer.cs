namespace Kerbside.Engine;

/// <summary>Draws the runtime's frame. The headless runtime uses <see cref="NullRenderer"/>.</summary>
public interface IRenderer
{
    /// <summary>Frame step 7: the 3D cameras, then the overlays.</summary>
    void Render(EngineRuntime runtime);

    /// <summary>Writes what was drawn this frame to a PNG file (after the end-of-frame calls).</summary>
    void Capture(string path);

    /// <summary>Shows the finished frame (after destroyed objects are released).</summary>
    void Present();
}
