namespace Kerbside.Engine.Rendering;

/// <summary>
/// The bridge from CPU-side resources to whatever GPU copies a renderer keeps of them: releasing a
/// texture or mesh tells the renderer to drop its copy. Without a window nothing listens.
/// </summary>
public static class GpuResources
{
    /// <summary>Raised when a texture, mesh or render texture is released.</summary>
    public static event Action<object>? Released;

    internal static void Forget(object resource) => Released?.Invoke(resource);
}
