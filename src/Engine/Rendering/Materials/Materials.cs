namespace Kerbside.Engine.Rendering;

/// <summary>
/// Materials by resource path ("Materials/CarPaint_CubeMap"): a builder content registered for the
/// path, else a packaged JSON file there ({"shader", "colours", "floats", "vectors", "textures"},
/// textures by resource path). The first load makes the shared material and later loads return
/// that same instance, as packaged assets are shared: callers that change one copy it first
/// (<c>new Material(shared)</c>).
/// </summary>
public static class Materials
{
    static Materials()
    {
        EngineRuntime.Installed += _ => s_loaded.Clear();
    }

    private static readonly Dictionary<string, Func<Material>> s_builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Material> s_loaded = new(StringComparer.Ordinal);

    public static void Register(string path, Func<Material> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(build);
        s_builders[path] = build;
        s_loaded.Remove(path);
    }

    public static bool Exists(string path) => s_builders.ContainsKey(path) || Resources.Exists(path);

    /// <summary>The shared material at the path, or null (logged) when none is registered.</summary>
    public static Material? Load(string path)
    {
        if (s_loaded.TryGetValue(path, out var material)) return material;
        if (s_builders.TryGetValue(path, out var build))
            material = build();
        else if (Resources.Load(path) is { } file)
            material = MaterialFile.Read(file);
        else
            material = null;
        if (material is null)
        {
            Log.Error($"Materials: no material at '{path}'");
            return null;
        }
        if (string.IsNullOrEmpty(material.Name) || material.Name == material.Shader.ShortName)
            material.Name = path[(path.LastIndexOf('/') + 1)..];
        s_loaded[path] = material;
        return material;
    }

    /// <summary>Forgets built materials (a new run); the builders stay.</summary>
    public static void UnloadAll() => s_loaded.Clear();
}
