namespace Kerbside.Engine.Rendering;

/// <summary>A camera's edge smoothing. SMAA is not built: it falls back to FXAA (and says so once).</summary>
public enum AntiAliasingMode
{
    None,
    Fxaa,
    Smaa,
}
