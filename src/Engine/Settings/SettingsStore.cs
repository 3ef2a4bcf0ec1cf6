/*
 * Holds typed settings in memory and mirrors them to one JSON file. The first read, change or save
 * loads that file through EnsureLoaded; after that, getters and setters touch only the dictionary.
 * Changes reach the disk when Save or SaveIfChanged is called, and m_changed tracks whether there
 * is anything to write. Serialise and Parse must agree on the entry layout, since a file that
 * Parse rejects is moved aside and the store starts empty.
 */
using System.Globalization;
using System.Text.Json;

namespace Kerbside.Engine;

/// <summary>
/// The stored settings of one runtime: key/value pairs in one JSON file in the persistent
/// folder. Saving writes a temporary file and renames it over the old one, so a crash mid-save
/// leaves the previous file whole; a damaged file is logged and set aside, never thrown.
/// </summary>
internal sealed class SettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>Test hook: runs after the temporary file is written and before it replaces the old one.</summary>
    internal static Action<string>? s_beforeReplaceForTests;

    private readonly Dictionary<string, Value> m_values = new(StringComparer.Ordinal);
    private readonly string m_folder;
    /// <summary>
    /// Set once loading has been tried, even if it failed, so the file is read at most once per
    /// store.
    /// </summary>
    private bool m_loaded;
    /// <summary>
    /// True while memory holds edits not yet saved; setting a key to the value it already has also
    /// counts.
    /// </summary>
    private bool m_changed;

    public SettingsStore(string folder)
    {
        m_folder = folder;
    }

    public string FilePath => Path.Combine(m_folder, FileName);

    /// <summary>
    /// The stored kind must match exactly, with no conversion: after SetFloat("x", 2f), GetInt("x",
    /// 7) returns 7. A missing key gives a null Value, which fails the same pattern.
    /// </summary>
    public int GetInt(string key, int fallback) => Get(key) is { Kind: Kind.Int } v ? v.Int : fallback;

    public float GetFloat(string key, float fallback) => Get(key) is { Kind: Kind.Float } v ? v.Float : fallback;

    public string GetString(string key, string fallback) => Get(key) is { Kind: Kind.String } v ? v.Text! : fallback;

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));

    /// <summary>
    /// Null is stored as an empty string, so a String value always has text and GetString can use
    /// it without a check.
    /// </summary>
    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0f, value ?? string.Empty));

    public bool Has(string key)
    {
        EnsureLoaded();
        return m_values.ContainsKey(key);
    }

    public void Delete(string key)
    {
        EnsureLoaded();
        if (m_values.Remove(key)) m_changed = true;
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        // Tested before Clear, because afterwards the count is always zero and the deletion would
        // not be saved.
        if (m_values.Count > 0) m_changed = true;
        m_values.Clear();
    }

    public void SaveIfChanged()
    {
        if (m_changed) Save();
    }

    /// <summary>Writes the file; false (and logged) when the disk refused.</summary>
    public bool Save()
    {
        // Without this, saving before any read would replace the existing file with an empty set.
        EnsureLoaded();
        var path = FilePath;
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(m_folder);
            // The file holds account secrets: only the user may read it.
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            // Setting this option throws on Windows, hence the platform check.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            // The create mode applies only to a newly created file, so a leftover temporary file
            // would keep its old permissions if it were merely truncated. Deleting a file that
            // does not exist is harmless, but the folder must exist by now.
            File.Delete(temp);
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(Serialise());
                // The data must be on disk before the rename; otherwise a power cut could leave
                // the new name pointing at incomplete content.
                stream.Flush(flushToDisk: true);
            }
            s_beforeReplaceForTests?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
            // Reached only after the rename, so a failed save stays marked as changed and the next
            // SaveIfChanged tries again.
            m_changed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Stored settings could not be saved to '{path}': {e.Message}");
            return false;
        }
    }

    private Value? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return m_values.TryGetValue(key, out var v) ? v : null;
    }

    private void Set(string key, Value value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        EnsureLoaded();
        m_values[key] = value;
        m_changed = true;
    }

    private void EnsureLoaded()
    {
        if (m_loaded) return;
        // Set before reading, so a failed load is not repeated on every later access.
        m_loaded = true;
        var path = FilePath;
        if (!File.Exists(path)) return;
        try
        {
            Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException)
        {
            // Parse fills the dictionary as it goes: if the third entry is bad, the first two are
            // already in and must be dropped.
            m_values.Clear();
            SetAside(path, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Stored settings could not be read from '{path}': {e.Message}");
        }
    }

    private static void SetAside(string path, string reason)
    {
        // The set-aside copy is named for a person looking at the folder later, so it carries the real
        // date even in a run whose clock is simulated.
#pragma warning disable RS0030
        var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        // A failed move is only logged; the caller carries on with no settings either way.
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Error($"Stored settings file '{path}' is damaged ({reason}); set aside as '{aside}', starting with no settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Stored settings file '{path}' is damaged ({reason}) and could not be set aside: {e.Message}");
        }
    }

    private byte[] Serialise()
    {
        using var buffer = new MemoryStream();
        // The writer buffers its output, so its block must close before the stream is copied out
        // below.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            // Sorting by key makes the output depend only on the contents, not on the order in
            // which keys were set.
            foreach (var (key, v) in m_values.OrderBy(static p => p.Key, StringComparer.Ordinal))
            {
                // The inner property name records the kind, so a float 0.5 under "volume" becomes
                // "volume": { "float": "0.5" }.
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", v.Int); break;
                    // Floats go as round-trip text: JSON numbers cannot hold NaN or infinities.
                    case Kind.Float: w.WriteString("float", v.Float.ToString("R", CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("string", v.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Parse(byte[] bytes)
    {
        // Malformed JSON, including a zero-length file, throws JsonException here, which
        // EnsureLoaded treats as damage.
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no \"values\" object");
        foreach (var p in values.EnumerateObject())
        {
            var e = p.Value;
            if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"entry '{p.Name}' is not an object");
            // The first name found decides the kind, in the order int, float, string. GetInt32
            // throws on a fraction such as 1.5 or on a non-number, which condemns the whole file
            // and not just this entry.
            if (e.TryGetProperty("int", out var i)) m_values[p.Name] = new Value(Kind.Int, i.GetInt32(), 0f, null);
            else if (e.TryGetProperty("float", out var f))
                m_values[p.Name] = new Value(Kind.Float, 0, float.Parse(f.GetString() ?? string.Empty, NumberStyles.Float, CultureInfo.InvariantCulture), null);
            else if (e.TryGetProperty("string", out var s)) m_values[p.Name] = new Value(Kind.String, 0, 0f, s.GetString() ?? string.Empty);
            else throw new InvalidDataException($"entry '{p.Name}' has no int, float or string");
        }
    }

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    /// <summary>
    /// Only the field named by Kind carries meaning; the others hold zero or null.
    /// </summary>
    private readonly record struct Value(Kind Kind, int Int, float Float, string? Text);
}
