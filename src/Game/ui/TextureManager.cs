using Kerbside.Engine;
using Kerbside.Engine.Rendering;

/// <summary>
/// Named images from the packaged resources, the disk cache and the web. This holds the requests
/// only: loading comes with the named-image manager of the UI framework, so a callback is kept and
/// not yet answered, and the level change's two questions (busy, unload all) have nothing to act on.
/// </summary>
[StandIn("ui framework")]
public class TextureManager : Component
{
    private static TextureManager? g_instance;

    private readonly List<(string Name, Action<Texture2D?>? Callback)> m_requests = new();

    public static TextureManager? Instance => g_instance.IsAlive() ? g_instance : null;

    /// <summary>The names asked for so far, in order.</summary>
    public IEnumerable<string> RequestedNames => m_requests.Select(r => r.Name);

    protected override void OnCreated() => g_instance = this;

    /// <summary>Whether images are still loading: never yet, as nothing loads until the image manager exists.</summary>
    public static bool IsBusy => false;

    /// <summary>Unloads every named image (none is loaded yet).</summary>
    public static void UnloadAllTextures()
    {
    }

    /// <summary>Asks for a named image (the name must not be empty); the callback, when given, gets it once loaded.</summary>
    public void Load(string name, Action<Texture2D?>? callback)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        m_requests.Add((name, callback));
    }
}
