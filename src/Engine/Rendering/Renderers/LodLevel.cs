namespace Kerbside.Engine.Rendering;

/// <summary>
/// One level of detail: the renderers drawn at it, from the screen height (a fraction of the view's
/// height the group's size covers) at which it takes over down to the next level's.
/// </summary>
public sealed class LodLevel
{
    public LodLevel(float screenRelativeHeight, params MeshRenderer[] renderers)
    {
        ScreenRelativeHeight = screenRelativeHeight;
        RendererArray = renderers ?? Array.Empty<MeshRenderer>();
    }

    public float ScreenRelativeHeight { get; }

    public IReadOnlyList<MeshRenderer> Renderers => RendererArray;

    /// <summary>The renderers as the array they are kept in, to walk each frame without an enumerator.</summary>
    internal MeshRenderer[] RendererArray { get; }
}
