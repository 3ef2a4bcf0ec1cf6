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
    private static readonly Dictionary<string, Func<Material>> s_builders = new(StringComparer.Ordinal);
    private static readonly RunLocal<Dictionary<string, Material>> s_loaded = new(() => new(StringComparer.Ordinal));

    private static Dictionary<string, Material> Loaded => s_loaded.Value;

    /// <summary>Registers (or replaces) the builder of a material; disposing the result puts back the earlier one.</summary>
    public static Registration Register(string path, Func<Material> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(build);
        Loaded.Remove(path);
        // The shared copy made by a builder goes with it, so the next load builds from what is registered then.
        return Registration.Put(s_builders, s_builders, path, build, undone: _ => Loaded.Remove(path));
    }

    public static bool Exists(string path) => s_builders.ContainsKey(path) || Resources.Exists(path);

    /// <summary>The shared material at the path, or null (logged) when none is registered.</summary>
    public static Material? Load(string path)
    {
        if (Loaded.TryGetValue(path, out var material)) return material;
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
        Loaded[path] = material;
        return material;
    }

    /// <summary>Forgets built materials (a new run); the builders stay.</summary>
    public static void UnloadAll() => Loaded.Clear();
}
