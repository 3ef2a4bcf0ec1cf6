using System.Globalization;
using Kerbside.Engine;

/// <summary>
/// The class-wide string table of the current language. Texts are looked up by id ("TEXT_..."); an
/// id with no text reads as itself, so untranslated ids show up on screen instead of vanishing.
/// The component only records itself; the table belongs to the class.
/// </summary>
public class Localization : Component
{
    private const string k_languageKey = "Language";

    private static Localization? g_instance;
    private static string? g_language;
    private static Dictionary<string, string?> g_dictionary = new(StringComparer.Ordinal);

    public static Localization? Instance() => g_instance;

    /// <summary>The code of the language of the installed table; null until the first table is installed.</summary>
    public static string? language => g_language;

    /// <summary>
    /// The text for an id, or the id itself (trimmed) when the table has none. An id the server sent
    /// without a text (a value that was not text) is in the table as null, and reads as null.
    /// </summary>
    public static string? Get(string? key)
    {
        if (string.IsNullOrEmpty(key)) return string.Empty;
        string trimmed = key.Trim();
        return g_dictionary.TryGetValue(trimmed, out string? text) ? text : trimmed;
    }

    /// <summary>
    /// The text for an id used as a composite format string ("{0}", "{1}"), filled in the device's
    /// culture. A text that is not a valid format string is the caller's error and is raised.
    /// </summary>
    public static string Format(string key, params object?[] parameters) =>
        string.Format(CultureInfo.CurrentCulture, Get(key) ?? string.Empty, parameters);

    /// <summary>Whether the table holds the id exactly as passed (not trimmed).</summary>
    public static bool Exists(string? key) => !string.IsNullOrEmpty(key) && g_dictionary.ContainsKey(key);

    /// <summary>
    /// Installs a table for a language: merged into the current one when additive (its texts win),
    /// else replacing it. An entry whose text is null is installed as null: its id then reads as null.
    /// </summary>
    public static void Set<TText>(string languageName, Dictionary<string, TText> dictionary, bool additive) where TText : class?
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        g_language = languageName;
        StoredSettings.SetString(k_languageKey, languageName ?? string.Empty);
        Dictionary<string, string?> target = additive ? g_dictionary : new Dictionary<string, string?>(dictionary.Count, StringComparer.Ordinal);
        foreach (var pair in dictionary)
        {
            target[pair.Key] = pair.Value as string;
        }
        g_dictionary = target;
    }

    /// <summary>Installs a table read from key = value text.</summary>
    public static void Set(string languageName, byte[] bytes, bool additive) =>
        Set(languageName, new ByteReader(bytes).ReadDictionary(), additive);

    /// <summary>Empties the table and forgets its language (a fresh run). Tests only.</summary>
    internal static void ResetForTests()
    {
        g_language = null;
        g_dictionary = new Dictionary<string, string?>(StringComparer.Ordinal);
    }

    protected override void OnCreated() => g_instance = this;

    protected override void OnDestroyed()
    {
        if (g_instance == this) g_instance = null;
    }
}
