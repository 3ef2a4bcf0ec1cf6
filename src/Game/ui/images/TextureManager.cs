using KV;

/// <summary>
/// The named-image catalogue. Only what a level change asks of it is here yet: whether images are still
/// loading (none are, before named images exist) and the release of every loaded image.
/// </summary>
[StandIn("ui framework")]
public class TextureManager : SingletonBehaviour<TextureManager>
{
    /// <summary>Images being fetched from resources, the cache or the web.</summary>
    public int m_loadingCount;

    public static bool IsBusy => Instance is { } manager && manager.m_loadingCount > 0;

    /// <summary>Unloads every named image.</summary>
    public static void UnloadAllTextures()
    {
    }
}
