namespace Kerbside.Engine;

/// <summary>Saves what the screen shows as PNG files.</summary>
public static class Screenshot
{
    /// <summary>Writes this frame's picture to <paramref name="path"/> (a PNG) once it is drawn, at the end of the frame.</summary>
    public static void Capture(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        EngineRuntime.Current.RequestScreenshot(Path.GetFullPath(path));
    }
}
