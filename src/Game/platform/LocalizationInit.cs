using Kerbside.Engine;

/// <summary>
/// Loads the string table of the player's language once, when the game starts: the packaged
/// table, or the copy cached in the persistent folder when that one is longer.
/// </summary>
public class LocalizationInit : Component
{
    public const string k_resourceFolder = "Localisation/";

    private static bool g_ready;

    private string m_lang = string.Empty;
    private long m_version;
    private string? m_cacheFilename;

    /// <summary>True once a table has been loaded.</summary>
    public static bool ready => g_ready;

    /// <summary>The code whose table was loaded.</summary>
    public string Language => m_lang;

    /// <summary>The size in bytes of the table in use.</summary>
    public long Version => m_version;

    public string? CacheFilename => m_cacheFilename;

    /// <summary>Lets the next component load again (a fresh run). Tests only.</summary>
    internal static void ResetForTests() => g_ready = false;

    protected override void OnCreated()
    {
        if (g_ready) return;
        m_lang = Locale.GetLanguage();
        byte[]? packaged = LoadPackaged(m_lang);
        if (packaged is null)
        {
            m_lang = "en";
            packaged = LoadPackaged(m_lang);
            if (packaged is null)
            {
                Debug.LogError("Failed to find string table");
                return;
            }
        }
        m_version = packaged.Length;
        byte[] bytes = packaged;
        m_cacheFilename = Path.Combine(PersistentData.Folder, k_resourceFolder + m_lang + ".txt");
        byte[]? cached = ReadLongerCache(m_cacheFilename, m_version);
        if (cached is not null)
        {
            bytes = cached;
            m_version = cached.Length;
        }
        Localization.Set(m_lang, bytes, false);
        g_ready = true;
    }

    /// <summary>The packaged table for a code; a code that is not a plain language code is refused and logged.</summary>
    private static byte[]? LoadPackaged(string code)
    {
        if (!Locale.IsValidLanguageCode(code))
        {
            Debug.LogError($"LocalizationInit: language code \"{code}\" is not two or three lower-case letters; refused");
            return null;
        }
        return Resources.LoadBytes(k_resourceFolder + code);
    }

    /// <summary>The cached copy when it is strictly longer than the packaged table; a cache that cannot be read is logged and passed over.</summary>
    private static byte[]? ReadLongerCache(string path, long packagedSize)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists || file.Length <= packagedSize) return null;
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"LocalizationInit: cached string table '{path}' could not be read ({e.Message}); using the packaged one");
            return null;
        }
    }
}
