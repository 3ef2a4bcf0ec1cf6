using System.Globalization;
using System.Text.RegularExpressions;
using Kerbside.Engine;

/// <summary>
/// Language and locale questions: the language to use (the player's stored choice, else the
/// machine's, limited to the supported list), the country, currency and culture. The desktop has
/// no phone locale: its language comes from the locale environment (LC_ALL, LC_MESSAGES, LANG) or,
/// without one, the OS culture; the country and currency answers are the fixed off-device ones.
/// </summary>
public partial class Locale
{
    public static readonly List<string> SUPPORTED_LANGUAGES = ["en", "it", "de", "es", "fr", "ja", "ko", "zh", "ru", "pt", "zs"];

    public static readonly List<string> LANGUAGE_NAMES =
        ["English", "Italian", "German", "Spanish", "French", "Japanese", "Korean", "Chinese", "Russian", "Portuguese", "Simplified Chinese"];

    private const string k_overrideKey = "LanguageOverride";
    private const string k_fallbackLanguage = "en";

    /// <summary>Reads one environment variable; tests answer for the machine.</summary>
    internal static Func<string, string?> g_environment = Environment.GetEnvironmentVariable;

    /// <summary>The machine's UI culture name when no locale variable is set; tests answer for the machine.</summary>
    internal static Func<string> g_osCultureName = static () => CultureInfo.CurrentUICulture.Name;

    /// <summary>The language code to use: the stored override or the device language, "en" when not supported.</summary>
    public static string GetLanguage()
    {
        string code = ReadOverride() ?? ChineseScriptCode(DeviceLanguage());
        return SUPPORTED_LANGUAGES.Contains(code) ? code : k_fallbackLanguage;
    }

    /// <summary>The device language without the supported-list test, Chinese as "zh-CN" or "zh-TW" (the socket connection's language).</summary>
    public static string GetLanguageRaw()
    {
        string? code = ReadOverride() ?? ChineseRegionCode(DeviceLanguage());
        return string.IsNullOrEmpty(code) ? k_fallbackLanguage : code;
    }

    /// <summary>Stores the player's language choice.</summary>
    public static void SetLanguage(string langCode) => StoredSettings.SetString(k_overrideKey, langCode);

    /// <summary>Replaces the supported codes and their names (the localisation table does this when read).</summary>
    public static void SetSupportedLanguages(IList<string> languages, IList<string> languageNames)
    {
        ArgumentNullException.ThrowIfNull(languages);
        ArgumentNullException.ThrowIfNull(languageNames);
        KV.Assert.Test(languages.Count == languageNames.Count, "supported languages and names need to match");
        string[] codes = [.. languages];
        string[] names = [.. languageNames];
        SUPPORTED_LANGUAGES.Clear();
        SUPPORTED_LANGUAGES.AddRange(codes);
        LANGUAGE_NAMES.Clear();
        LANGUAGE_NAMES.AddRange(names);
    }

    /// <summary>The display name of the language in use.</summary>
    public static string GetLanguageName()
    {
        string code = GetLanguage();
        int index = SUPPORTED_LANGUAGES.IndexOf(code);
        if (index < 0) return SUPPORTED_LANGUAGES.Count > 0 ? SUPPORTED_LANGUAGES[0] : k_fallbackLanguage;
        // Lists of different lengths can come from the server: a code without a name shows as itself.
        return index < LANGUAGE_NAMES.Count ? LANGUAGE_NAMES[index] : code;
    }

    /// <summary>
    /// True for a language code that may become part of a file path: two or three lower-case
    /// letters. The supported list can come from the server, so a code is checked before use.
    /// </summary>
    public static bool IsValidLanguageCode(string? code) => code is not null && LanguageCodePattern().IsMatch(code);

    /// <summary>The device's country code; the desktop has no device locale and answers "--".</summary>
    public static string GetCountry() => "--";

    /// <summary>The device's country name; off the phone "United States".</summary>
    public static string GetNiceCountry() => "United States";

    /// <summary>A place name for a position; without the phone's place names, the country's name.</summary>
    public static string GetLocality(double latitude, double longitude) => GetNiceCountry();

    /// <summary>The ISO currency code; off the phone "USD".</summary>
    public static string GetCurrency() => "USD";

    public static string GetCurrencySymbol() => "$";

    /// <summary>The phone's own locale object; off the phone there is none (the answers above are the off-phone ones).</summary>
    public static object? GetLocaleObj() => null;

    /// <summary>The phone's own currency object; none off the phone.</summary>
    public static object? GetCurrencyObj() => null;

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

    // ---- the rules, as plain functions of what the device reports ----

    /// <summary>The code for a device language: Chinese in simplified script ("Hans" in the tag) is "zs".</summary>
    public static string ChineseScriptCode(DeviceLocale device)
    {
        if (string.Equals(device.Language, "zh", StringComparison.OrdinalIgnoreCase)
            && !string.IsNullOrEmpty(device.Tag) && device.Tag.Contains("Hans", StringComparison.Ordinal))
            return "zs";
        return device.Language;
    }

    /// <summary>The raw code for a device language: Chinese with a tag is "zh-CN" (simplified) or "zh-TW".</summary>
    public static string ChineseRegionCode(DeviceLocale device)
    {
        if (string.Equals(device.Language, "zh", StringComparison.OrdinalIgnoreCase) && !string.IsNullOrEmpty(device.Tag))
            return device.Tag.Contains("Hans", StringComparison.Ordinal) ? "zh-CN" : "zh-TW";
        return device.Language;
    }

    /// <summary>
    /// The language and tag of a locale name, POSIX ("zh_CN.UTF-8", "de_DE@euro") or BCP 47
    /// ("zh-Hant-TW"). POSIX names carry no script, so Chinese takes it from the region as the
    /// phone would report it; "C" and "POSIX" name no language.
    /// </summary>
    public static DeviceLocale ParseLocaleName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return new DeviceLocale(string.Empty, string.Empty);
        string text = name.Trim();
        int cut = text.IndexOfAny(['.', '@']);
        if (cut >= 0) text = text[..cut];
        if (text is "C" or "POSIX") return new DeviceLocale(string.Empty, string.Empty);
        string[] parts = text.Split('_', '-');
        string language = parts[0].ToLowerInvariant();
        string tag = string.Join('-', parts);
        if (language == "zh" && !parts.Skip(1).Any(p => p.Length == 4))
        {
            string region = parts.Length > 1 ? parts[1].ToUpperInvariant() : string.Empty;
            string script = region is "TW" or "HK" or "MO" ? "Hant" : "Hans";
            tag = region.Length > 0 ? $"zh-{script}-{region}" : $"zh-{script}";
        }
        return new DeviceLocale(language, tag);
    }

    /// <summary>The device's language and tag: the first locale variable set, else the OS culture.</summary>
    internal static DeviceLocale DeviceLanguage()
    {
        foreach (string variable in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            string? value = g_environment(variable);
            if (!string.IsNullOrEmpty(value)) return ParseLocaleName(value);
        }
        return ParseLocaleName(g_osCultureName());
    }

    private static string? ReadOverride() => StoredSettings.Has(k_overrideKey) ? StoredSettings.GetString(k_overrideKey) : null;

    [GeneratedRegex("^[a-z]{2,3}$", RegexOptions.CultureInvariant)]
    private static partial Regex LanguageCodePattern();
}
