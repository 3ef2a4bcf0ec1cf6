/*
 * Forwards file, stream and type queries to the .NET library, mostly one call each. FindType holds
 * the real logic: it trims version details from the name, then tries the runtime's own lookup, the
 * assemblies of the current domain and finally the list returned by GetLoadedAssemblies.
 */
using System.Reflection;
using System.Text;

/// <summary>Thin file, type and thread helpers of the publisher layer. File failures reach the caller unchanged.</summary>
public static class TormelSystem
{
    public const int k_nMainThreadId = 1;

    private static readonly List<Assembly> g_loadedAssemblies = new();

    public static bool FileExists(string path) => File.Exists(path);

    /// <summary>
    /// File.Delete accepts a file that is not there, so true means the file is gone, not that one
    /// was removed.
    /// </summary>
    public static bool FileDelete(string path)
    {
        File.Delete(path);
        return true;
    }

    /// <summary>
    /// A missing file gives -1, which keeps it apart from an empty one at 0.
    /// </summary>
    public static long FileGetSize(string path) => File.Exists(path) ? new FileInfo(path).Length : -1;

    public static byte[] FileReadAllBytes(string path) => File.ReadAllBytes(path);

    public static void FileWriteAllBytes(string path, byte[] bytes) => File.WriteAllBytes(path, bytes);

    public static string FileReadAllText(string path) => File.ReadAllText(path);

    /// <summary>
    /// Writes UTF-8 without a byte order mark and replaces existing content.
    /// </summary>
    public static void FileWriteAllText(string path, string text) => File.WriteAllText(path, text, new UTF8Encoding(false));

    public static Stream FileOpenStreamRead(string path) => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);

    /// <summary>
    /// FileMode.Create empties an existing file on opening, and no other handle may open it
    /// meanwhile.
    /// </summary>
    public static Stream FileOpenStreamWrite(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    public static bool GetIsEnum(Type type) => type.IsEnum;

    public static bool GetIsClass(Type type) => type.IsClass;

    public static bool GetIsValueType(Type type) => type.IsValueType;

    public static bool GetIsPrimitive(Type type) => type.IsPrimitive;

    public static bool IsAssignableFrom(Type first, Type second) => first.IsAssignableFrom(second);

    /// <summary>
    /// Hands out the live list, so an assembly added by a caller is searched by FindType.
    /// </summary>
    public static List<Assembly> GetLoadedAssemblies() => g_loadedAssemblies;

    /// <summary>
    /// Finds a type by full name. The version part of an assembly-qualified name (", Version=...")
    /// is dropped up to the next ']' so generic arguments resolve whatever version they name.
    /// </summary>
    public static Type? FindType(string? fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        string name = fullName;
        int v = name.IndexOf("Version", StringComparison.Ordinal);
        // The cut starts two characters early to take the ", " as well, hence the test for 2.
        // "Box[[Foo, Game, Version=1.0]]" becomes "Box[[Foo, Game]]"; with no ']' the rest of the
        // name is dropped.
        if (v >= 2)
        {
            int start = v - 2;
            int end = name.IndexOf(']', v);
            name = end < 0 ? name[..start] : name[..start] + name[end..];
        }

        Type? type = Type.GetType(name, throwOnError: false);
        if (type != null) return type;
        // Type.GetType looks only in the calling assembly and the core library when the name has
        // no assembly part, so the others are tried one by one.
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            type = assembly.GetType(name, throwOnError: false);
            if (type != null) return type;
        }
        foreach (var assembly in g_loadedAssemblies)
        {
            type = assembly.GetType(name, throwOnError: false);
            if (type != null) return type;
        }
        // A name that is not found throws, whereas a null or empty name returns null above;
        // callers must handle both.
        throw new TypeLoadException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unable to find type {0}.", name));
    }

    public static bool IsMainThread() => Kerbside.Engine.MainThread.IsMainThread;
}
