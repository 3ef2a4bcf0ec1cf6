using System.Collections;
using System.Globalization;
using System.Text;

/// <summary>
/// A small typed key/value table kept in its own text file ("&lt;name&gt;.dat" in the game storage folder).
/// Every line carries a check value over the key, the value text, the publisher device id and the
/// integrity constant, so a hand-edited file or one copied from another device loads empty.
/// </summary>
public class Prefs : IEnumerable<KeyValuePair<string, object>>
{
    private readonly string m_sFilename;
    private readonly Dictionary<string, object> m_dict = new(StringComparer.Ordinal);
    private bool m_dirty;
    private readonly bool m_autoSave;

    /// <summary>While set, saves without force do nothing.</summary>
    public static bool m_blockAutoSave;

    /// <summary>
    /// The 8-character integrity constant mixed into every check value. It is configuration
    /// (Config/platform.json, "prefs_integrity_key"), never a literal in code; changing it makes every
    /// existing table load empty.
    /// </summary>
    public static string IntegrityConstant
    {
        get => g_sIntegrityConstant ??= PlatformConfig.PrefsIntegrityKey;
        set => g_sIntegrityConstant = value;
    }
    private static string? g_sIntegrityConstant;

    public Prefs(string name, bool autoSave)
    {
        m_sFilename = BuildPath(name);
        m_autoSave = autoSave;
        Load();
    }

    public string FileName => m_sFilename;

    public int Count => m_dict.Count;

    public bool Dirty => m_dirty;

    public DateTime LastWriteAccessUTC => File.GetLastWriteTimeUtc(m_sFilename);

    public static string BuildPath(string name) => TormelCore.GetGameStorageDirectory() + name + ".dat";

    public void Load()
    {
        string shortName = Path.GetFileName(m_sFilename);
        m_dict.Clear();
        if (!File.Exists(m_sFilename))
        {
            TormelCore.Log("Prefs: database '" + shortName + "' does not yet exist so nothing to load.", Array.Empty<string>());
            m_dirty = false;
            return;
        }

        try
        {
            string text = File.ReadAllText(m_sFilename, Encoding.UTF8);
            var reader = new StringReader(text);
            string countLine = reader.ReadLine() ?? throw new FormatException("Missing count line");
            int count = int.Parse(countLine, NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (count < 0) throw new FormatException("Invalid count");
            for (int i = 0; i < count; i++)
            {
                string line = reader.ReadLine() ?? throw new EndOfStreamException("Missing line " + (i + 2));
                ParseLine(line, out string key, out object value);
                if (!m_dict.TryAdd(key, value)) throw new ArgumentException("An item with the same key has already been added. Key: " + key);
            }
            TormelCore.Log("Prefs: successfully loaded prefs database '" + shortName + "' with " + count + " entries.", Array.Empty<string>());
        }
        catch (Exception e) when (e is FormatException or ArgumentException or IOException or UnauthorizedAccessException or OverflowException)
        {
            TormelCore.Log("Prefs: '" + shortName + "' parse error! " + e.Message, Array.Empty<string>());
            m_dict.Clear();
        }
        m_dirty = false;
    }

    private static void ParseLine(string line, out string key, out object value)
    {
        int e = line.IndexOf('=');
        if (e <= 0) throw new FormatException("Invalid pair format");
        int c = line.IndexOf(',', e);
        if (c != e + 9 || c == line.Length - 1) throw new FormatException("Invalid pair format");
        key = line[..e];
        string checkText = line.Substring(e + 1, 8);
        char code = line[c + 1];
        string valueText = line[(c + 2)..];
        if (!uint.TryParse(checkText, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint check)
            || check != ComputeCheckValue(key, valueText))
        {
            throw new FormatException("Check value error");
        }
        value = code switch
        {
            'b' => bool.Parse(valueText.Trim()),
            'f' => ParseFloat(valueText),
            'i' => int.Parse(valueText, NumberStyles.Integer, CultureInfo.InvariantCulture),
            's' => valueText,
            _ => throw new FormatException("Invalid type code"),
        };
    }

    // Tables written before numbers were culture-independent may hold a decimal comma: accept it,
    // but only after the invariant form fails, so new files always read the same everywhere.
    private static float ParseFloat(string text)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) return f;
        return float.Parse(text, NumberStyles.Float, CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// Writes the table. The text goes to a temporary file that is flushed and then renamed over the
    /// old one, so a crash mid-save leaves the previous table intact. A failed save keeps the table
    /// dirty so that the next save tries again.
    /// </summary>
    public void Save(bool force)
    {
        if (m_blockAutoSave && !force) return;
        string temp = m_sFilename + ".tmp";
        try
        {
            string? folder = Path.GetDirectoryName(m_sFilename);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            byte[] bytes = new UTF8Encoding(false).GetBytes(ToString());
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, m_sFilename, overwrite: true);
            m_dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogException(e);
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public int GetInt(string key, int defaultValue) => GetValue(key, defaultValue);
    public float GetFloat(string key, float defaultValue) => GetValue(key, defaultValue);
    public bool GetBool(string key, bool defaultValue) => GetValue(key, defaultValue);
    public string GetString(string key, string defaultValue) => GetValue(key, defaultValue);

    public void SetInt(string key, int value) => SetValue(key, value);
    public void SetFloat(string key, float value) => SetValue(key, value);
    public void SetBool(string key, bool value) => SetValue(key, value);
    public void SetString(string key, string value) => SetValue(key, value ?? string.Empty);

    /// <summary>The stored value of the requested type; a value stored with another type is an error, not a conversion.</summary>
    public T GetValue<T>(string key, T defaultValue)
    {
        if (!m_dict.TryGetValue(key, out object? value)) return defaultValue;
        if (value is T typed) return typed;
        throw new InvalidCastException("Prefs: key '" + key + "' holds a " + value.GetType().Name + ", not a " + typeof(T).Name);
    }

    /// <summary>
    /// Stores a value. Keys holding '=' or a line break, and string values holding a line break, are
    /// refused: the file has no escaping, and one such entry would make the whole table load empty.
    /// </summary>
    public void SetValue<T>(string key, T value) where T : notnull
    {
        if (!IsStorable(key, value)) return;
        m_dict[key] = value;
        m_dirty = true;
        if (m_autoSave) Save(false);
    }

    private bool IsStorable(string key, object value)
    {
        if (string.IsNullOrEmpty(key) || key.Contains('=') || key.Contains('\n') || key.Contains('\r'))
        {
            Debug.LogError("Prefs: refused key '" + key + "' in '" + Path.GetFileName(m_sFilename) + "': keys may not be empty or hold '=' or a line break.");
            return false;
        }
        if (GetTypeCode(value.GetType()) == 'x')
        {
            Debug.LogError("Prefs: refused key '" + key + "': values of type " + value.GetType().Name + " cannot be stored.");
            return false;
        }
        if (value is string s && (s.Contains('\n') || s.Contains('\r')))
        {
            Debug.LogError("Prefs: refused the value of key '" + key + "' in '" + Path.GetFileName(m_sFilename) + "': string values may not hold a line break.");
            return false;
        }
        return true;
    }

    public bool HasKey(string key) => m_dict.ContainsKey(key);

    public void DeleteKey(string key)
    {
        m_dict.Remove(key);
        m_dirty = true;
        if (m_autoSave) Save(false);
    }

    public void Clear()
    {
        m_dict.Clear();
        m_dirty = true;
        Save(false);
    }

    public void Copy(Prefs other)
    {
        ArgumentNullException.ThrowIfNull(other);
        m_dict.Clear();
        foreach (var pair in other.m_dict) m_dict[pair.Key] = pair.Value;
        m_dirty = true;
        if (m_autoSave) Save(false);
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(m_dict.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var pair in m_dict)
        {
            string valueText = ValueText(pair.Value);
            sb.Append(pair.Key).Append('=')
              .Append(ComputeCheckValue(pair.Key, valueText).ToString("X8", CultureInfo.InvariantCulture))
              .Append(',').Append(GetTypeCode(pair.Value.GetType())).Append(valueText).Append('\n');
        }
        return sb.ToString();
    }

    public IEnumerator<KeyValuePair<string, object>> GetEnumerator() => m_dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal static string ValueText(object value) => value switch
    {
        int i => i.ToString(CultureInfo.InvariantCulture),
        float f => f.ToString("G7", CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        string s => s,
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty,
    };

    public static uint ComputeCheckValue(string key, string valueText)
    {
        string deviceId = TormelCore.DeviceIdentifier() ?? string.Empty;
        return FNV1aHash32(key + valueText + deviceId + IntegrityConstant);
    }

    public static uint FNV1aHash32(string text)
    {
        uint hash = 0x811c9dc5;
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            hash ^= b;
            hash = unchecked(hash * 16777619);
        }
        return hash;
    }

    public static char GetTypeCode(Type type)
    {
        if (type == typeof(int)) return 'i';
        if (type == typeof(float)) return 'f';
        if (type == typeof(string)) return 's';
        if (type == typeof(bool)) return 'b';
        return 'x';
    }
}
