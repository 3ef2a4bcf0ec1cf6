namespace Kerbside.Engine.Rendering;

/// <summary>Quality switches that apply to every camera.</summary>
public static class RenderQuality
{
    /// <summary>
    /// The most detailed level-of-detail level drawn: 0 is full detail, higher numbers force
    /// coarser levels (captures set it while they render).
    /// </summary>
    public static int MaximumLodLevel { get; set; }
}
