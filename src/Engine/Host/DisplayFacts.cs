namespace Kerbside.Engine;

/// <summary>The monitor the window is on: size in pixels, dots per inch, refresh rate in Hz.</summary>
public readonly record struct DisplayFacts(int Width, int Height, float Dpi, int RefreshRate);
