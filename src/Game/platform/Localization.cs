using System.Globalization;
using Kerbside.Engine;

/// <summary>
/// The class-wide string table of the current language. Texts are looked up by id ("TEXT_..."); an
/// id with no text reads as itself, so untranslated ids show up on screen instead of vanishing.
/// </summary>
public class Localization
{
    private static string? mLanguage;
    private static Dictionary<string, string> mDictionary = new(StringComparer.Ordinal);

    /// <summary>The code of the language of the installed table; null until the first table is installed.</summary>
    public static string? language => mLanguage;

    /// <summary>The text for an id, or the id itself (trimmed) when the table has none.</summary>
    public static string Get(string? key)
    {
        if (string.IsNullOrEmpty(key)) return string.Empty;
        string trimmed = key.Trim();
        return mDictionary.TryGetValue(trimmed, out string? text) ? text : trimmed;
    }

    /// <summary>The text for an id used as a composite format string, filled in the device's culture.</summary>
    public static string Format(string key, params object?[] parameters) =>
        string.Format(CultureInfo.CurrentCulture, Get(key), parameters);

    /// <summary>Whether the table holds the id exactly as passed (not trimmed).</summary>
    public static bool Exists(string? key) => !string.IsNullOrEmpty(key) && mDictionary.ContainsKey(key);

    /// <summary>Installs a table: merged into the current one when additive, else replacing it.</summary>
    public static void Set(string languageName, Dictionary<string, string> dictionary, bool additive)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        mLanguage = languageName;
        StoredSettings.SetString("Language", languageName);
        if (additive)
        {
            foreach (var pair in dictionary) mDictionary[pair.Key] = pair.Value;
        }
        else
        {
            mDictionary = dictionary;
        }
    }
}
