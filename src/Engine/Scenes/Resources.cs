namespace Kerbside.Engine;

/// <summary>
/// Packaged resources, read by path under the resource root (the "Resources" folder next to the
/// program, copied from src/Content/Resources). A path without an extension finds a file by its
/// stem. Paths that leave the root are refused.
/// </summary>
public static class Resources
{
    /// <summary>The folder resources are read from; tests may point it elsewhere.</summary>
    public static string Root
    {
        get => EngineRuntime.Current.ResourcesRoot;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            EngineRuntime.Current.ResourcesRoot = System.IO.Path.GetFullPath(value);
        }
    }

    internal static string DefaultRoot => System.IO.Path.Combine(AppContext.BaseDirectory, "Resources");

    public static bool Exists(string path) => Resolve(path, logRefusal: true) is not null;

    /// <summary>The file at a resource path, or null (missing files are not logged; refused paths are).</summary>
    public static ResourceFile? Load(string path)
    {
        var full = Resolve(path, logRefusal: true);
        if (full is null) return null;
        try
        {
            return new ResourceFile(ToResourcePath(full), File.ReadAllBytes(full));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resource '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    public static string? LoadText(string path) => Load(path)?.Text;

    public static byte[]? LoadBytes(string path) => Load(path)?.Bytes;

    /// <summary>The resource paths of every file in a folder (not its sub-folders), in ordinal order.</summary>
    public static string[] List(string folder)
    {
        var dir = ResolveFolder(folder);
        if (dir is null || !Directory.Exists(dir)) return [];
        return Directory.GetFiles(dir)
            .Select(ToResourcePath)
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>Every file in a folder, in the order of <see cref="List"/>.</summary>
    public static ResourceFile[] LoadAll(string folder) =>
        List(folder).Select(Load).Where(static f => f is not null).Select(static f => f!).ToArray();

    private static string ToResourcePath(string full) =>
        System.IO.Path.GetRelativePath(Root, full).Replace(System.IO.Path.DirectorySeparatorChar, '/');

    private static string? ResolveFolder(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var full = Inside(folder);
        if (full is null) Log.Error($"Resource folder '{folder}' is outside the resource root; refused.");
        return full;
    }

    private static string? Resolve(string path, bool logRefusal)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Inside(path);
        if (full is null)
        {
            if (logRefusal) Log.Error($"Resource path '{path}' is outside the resource root; refused.");
            return null;
        }
        if (File.Exists(full)) return full;
        if (System.IO.Path.HasExtension(full) || IsRoot(full)) return null;
        var dir = System.IO.Path.GetDirectoryName(full);
        if (dir is null || !Directory.Exists(dir)) return null;
        var stem = System.IO.Path.GetFileName(full);
        return Directory.GetFiles(dir)
            .Where(f => System.IO.Path.GetFileNameWithoutExtension(f) == stem)
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
    }

    private static bool IsRoot(string full) =>
        string.Equals(full.TrimEnd(System.IO.Path.DirectorySeparatorChar), Root.TrimEnd(System.IO.Path.DirectorySeparatorChar), StringComparison.Ordinal);

    /// <summary>The full path for a resource path, or null when it would leave the root.</summary>
    private static string? Inside(string path)
    {
        if (System.IO.Path.IsPathRooted(path) || path.Contains('\0')) return null;
        var root = Root.TrimEnd(System.IO.Path.DirectorySeparatorChar) + System.IO.Path.DirectorySeparatorChar;
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, path.Replace('\\', '/')));
        if (full.Length + 1 == root.Length && root.StartsWith(full, StringComparison.Ordinal)) return full;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }
}
