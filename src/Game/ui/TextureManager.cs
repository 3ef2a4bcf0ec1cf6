using System.Collections;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

/// <summary>
/// Named images the UI shows but that are not all packaged with the client. This holds the least of the
/// catalogue: the check every name passes before it is looked up (names often come from server data), and
/// loads from the packaged "Textures/" folder, answered at once. The disk cache and the image server come
/// with the named-image manager. As there, a first request is answered on a later frame and a loaded (or
/// missing) image at once.
/// </summary>
[StandIn("ui framework")]
public partial class TextureManager : Component
{
    public const string k_resourceFolder = "Textures/";

    private static TextureManager? g_instance;

    private List<string> m_requested = new();
    private Dictionary<string, UiTexture?> m_catalog = new(StringComparer.Ordinal);

    public static TextureManager? Instance => g_instance.IsAlive() ? g_instance : null;

    /// <summary>The names asked for so far, in order.</summary>
    public IEnumerable<string> RequestedNames => m_requested;

    protected override void OnCreated()
    {
        m_requested = new List<string>();
        m_catalog = new Dictionary<string, UiTexture?>(StringComparer.Ordinal);
        g_instance = this;
    }

    /// <summary>
    /// Asks for a named image; the callback, when given, gets the name and the image, or none when it is found
    /// nowhere or the name is refused.
    /// </summary>
    public void Load(string name, OnTextureLoaded? callback)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        m_requested.Add(name);
        if (!IsValidImageName(name))
        {
            Debug.LogError("TextureManager: refused the image name " + name);
            callback?.Invoke(name, null);
            return;
        }
        if (m_catalog.TryGetValue(name, out UiTexture? known))
        {
            callback?.Invoke(name, known);
            return;
        }
        StartRoutine(LoadNextFrame(name, callback));
    }

    public bool IsLoaded(string name) => m_catalog.TryGetValue(name, out UiTexture? texture) && texture is not null;

    private IEnumerator LoadNextFrame(string name, OnTextureLoaded? callback)
    {
        yield return null;
        if (!m_catalog.TryGetValue(name, out UiTexture? texture))
        {
            string path = k_resourceFolder + name;
            texture = Resources.Exists(path + ".png") ? UiTexture.Load(path) : null;
            m_catalog[name] = texture;
        }
        callback?.Invoke(name, texture);
    }

    /// <summary>
    /// Whether an image name stays inside the image folders: a relative path of plain folder and file names,
    /// without "." or ".." parts, a drive, a scheme or control characters. Server data and other players name
    /// images, so a name is never trusted to stay where it should on its own.
    /// </summary>
    public static bool IsValidImageName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return false;
        string path = name.Replace('\\', '/');
        if (path.StartsWith('/') || path.Contains(':')) return false;
        foreach (char c in path)
        {
            if (char.IsControl(c)) return false;
        }
        foreach (string part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..") return false;
        }
        return true;
    }
}
