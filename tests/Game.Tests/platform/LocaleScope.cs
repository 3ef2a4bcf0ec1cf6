/*
 * Replaces Locale's process-wide sources of environment variables and OS culture with fixed
 * answers for the length of a using block, so language tests do not depend on the machine running
 * them. Dispose must run, or the replacements would leak into later tests.
 */
using System.Globalization;

namespace Kerbside.Game.Tests.Platform;

/// <summary>Answers for the machine's locale environment and OS culture, and restores the supported lists afterwards.</summary>
internal sealed class LocaleScope : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the previous delegates
    /// rather than the replacements.
    /// </summary>
    private readonly Func<string, string?> m_environment = Locale.g_environment;
    private readonly Func<string> m_osCulture = Locale.g_osCultureName;
    /// <summary>
    /// Copies, not references: Dispose clears the live lists before refilling them, which would
    /// empty a shared reference too.
    /// </summary>
    private readonly string[] m_languages = [.. Locale.SUPPORTED_LANGUAGES];
    private readonly string[] m_names = [.. Locale.LANGUAGE_NAMES];
    private readonly CultureInfo m_culture = CultureInfo.CurrentCulture;

    public LocaleScope(Dictionary<string, string>? environment = null, string osCulture = "")
    {
        environment ??= new Dictionary<string, string>();
        // An unlisted variable reads as null, while a listed one may be an empty string, so tests
        // can tell the two apart.
        Locale.g_environment = name => environment.TryGetValue(name, out string? v) ? v : null;
        Locale.g_osCultureName = () => osCulture;
    }

    public static LocaleScope WithLang(string lang) => new(new Dictionary<string, string> { ["LANG"] = lang });

    public void Dispose()
    {
        Locale.g_environment = m_environment;
        Locale.g_osCultureName = m_osCulture;
        Locale.SUPPORTED_LANGUAGES.Clear();
        Locale.SUPPORTED_LANGUAGES.AddRange(m_languages);
        Locale.LANGUAGE_NAMES.Clear();
        Locale.LANGUAGE_NAMES.AddRange(m_names);
        CultureInfo.CurrentCulture = m_culture;
    }
}
