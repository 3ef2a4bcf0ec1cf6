namespace Kerbside.Engine;

/// <summary>The runtime's surroundings: the persistent folder with its stored settings, and the screen size.</summary>
public sealed partial class EngineRuntime
{
    private string? m_persistentFolder;
    private SettingsStore? m_settings;

    internal string PersistentFolder
    {
        get => m_persistentFolder ??= PersistentData.DefaultFolder;
        set
        {
            if (m_persistentFolder == value) return;
            m_settings?.SaveIfChanged();
            m_persistentFolder = value;
            m_settings = null;
        }
    }

    private string? m_resourcesRoot;

    internal string ResourcesRoot
    {
        get => m_resourcesRoot ??= Resources.DefaultRoot;
        set => m_resourcesRoot = value;
    }

    internal SettingsStore Settings => m_settings ??= new SettingsStore(PersistentFolder);

    private readonly Dictionary<Type, object> m_services = new();

    /// <summary>
    /// This runtime's single instance of a module service (a registry, a world), made on first use;
    /// a new host starts with none, so per-run state never leaks between runs.
    /// </summary>
    public T Service<T>() where T : class, new()
    {
        if (!m_services.TryGetValue(typeof(T), out var s))
        {
            s = new T();
            m_services[typeof(T)] = s;
        }
        return (T)s;
    }

    /// <summary>The drawing area in pixels; hosts keep it up to date.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public float ScreenDpi { get; set; } = 96f;
}
