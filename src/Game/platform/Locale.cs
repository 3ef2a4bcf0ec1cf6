using System.Globalization;
using Kerbside.Engine;

/// <summary>
/// Language and locale questions: the language to use (stored override, else the device's, limited to
/// the supported list), and the culture built from it. Off the phone there is no native locale, so
/// the device answers are the desktop's fixed ones.
/// </summary>
public class Locale
{
    public static readonly List<string> SUPPORTED_LANGUAGES = ["en", "it", "de", "es", "fr", "ja", "ko", "zh", "ru", "pt", "zs"];

    public static readonly List<string> LANGUAGE_NAMES =
        ["English", "Italian", "German", "Spanish", "French", "Japanese", "Korean", "Chinese", "Russian", "Portuguese", "Simplified Chinese"];

    private const string k_overrideKey = "LanguageOverride";

    /// <summary>The language code to use: the stored override or the device language, "en" when unsupported.</summary>
    public static string GetLanguage()
    {
        string code = ReadOverride() ?? "en";
        return SUPPORTED_LANGUAGES.Contains(code) ? code : "en";
    }

    /// <summary>The device's country code; the desktop has no native locale and answers "--".</summary>
    public static string GetCountry() => "--";

    /// <summary>The culture named language-country, or the device's current culture when no such culture exists.</summary>
    public static CultureInfo GetCultureInfo()
    {
        string name = GetLanguage() + "-" + GetCountry();
        try
        {
            return CultureInfo.GetCultureInfo(name, predefinedOnly: true);
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.CurrentCulture;
        }
    }

    /// <summary>Stores the player's choice of language; it takes effect from the next <see cref="GetLanguage"/>.</summary>
    public static void SetLanguage(string langCode) => StoredSettings.SetString(k_overrideKey, langCode);

    private static string? ReadOverride() => StoredSettings.Has(k_overrideKey) ? StoredSettings.GetString(k_overrideKey) : null;
}
