/*
 * Pins how Locale turns a device locale, the desktop's environment variables, the OS culture or a
 * stored override into two answers: a language the game offers, and a raw code that may name one
 * it does not. The first tests call the parsing and Chinese-script helpers directly; later ones go
 * through GetLanguage and GetLanguageRaw inside a LocaleScope. Tests that store an override or
 * change the supported lists create a HeadlessHost first, and LocaleScope puts the lists back
 * afterwards.
 */
using Kerbside.Engine;
using Kerbside.Game.Tests.Foundation;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Platform;

public class LocaleTests
{
    /// <summary>
    /// Chinese is the special case: the Hans script gives "zs" and raw "zh-CN", Hant gives "zh" and
    /// raw "zh-TW". "zh-Hans" has no region and still yields "zh-CN", so the script alone is
    /// enough, and an upper-case "ZH" is accepted.
    /// </summary>
    public static TheoryData<string, string, string, string> DeviceLocales => new()
    {
        // device language, device tag, GetLanguage, GetLanguageRaw
        { "zh", "zh-Hans-CN", "zs", "zh-CN" },
        { "zh", "zh-Hant-TW", "zh", "zh-TW" },
        { "ZH", "zh-Hans", "zs", "zh-CN" },
        { "zh", "", "zh", "zh" },
        { "de", "de-DE", "de", "de" },
        { "nl", "nl-NL", "en", "nl" }, // unsupported: "en", raw keeps it
        { "", "", "en", "en" },
    };

    [Theory]
    [MemberData(nameof(DeviceLocales))]
    public void Language_choice_from_the_device_locale(string language, string tag, string expected, string expectedRaw)
    {
        var device = new DeviceLocale(language, tag);
        string code = Locale.ChineseScriptCode(device);
        // The helpers do not apply the English fallback, so the test does. For Dutch, "nl" is not
        // in the supported list and becomes "en", while the raw code is not empty and stays "nl".
        Assert.Equal(expected, Locale.SUPPORTED_LANGUAGES.Contains(code) ? code : "en");
        string raw = Locale.ChineseRegionCode(device);
        Assert.Equal(expectedRaw, string.IsNullOrEmpty(raw) ? "en" : raw);
    }

    /// <summary>
    /// The encoding after "." and the modifier after "@" are dropped, and "_" becomes "-". Chinese
    /// names without a script gain one from the region: CN and SG give Hans, TW and HK give Hant.
    /// "C" and "POSIX" name no language, so both parts come back empty.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", "zh", "zh-Hans-CN")]
    [InlineData("zh_SG", "zh", "zh-Hans-SG")]
    [InlineData("zh_TW.UTF-8", "zh", "zh-Hant-TW")]
    [InlineData("zh_HK.Big5", "zh", "zh-Hant-HK")]
    [InlineData("zh-Hant-TW", "zh", "zh-Hant-TW")]
    [InlineData("zh-Hans", "zh", "zh-Hans")]
    [InlineData("de_DE@euro", "de", "de-DE")]
    [InlineData("pt_BR.UTF-8", "pt", "pt-BR")]
    [InlineData("en-US", "en", "en-US")]
    [InlineData("C.UTF-8", "", "")]
    [InlineData("POSIX", "", "")]
    [InlineData("", "", "")]
    public void Locale_names_of_the_desktop(string name, string language, string tag) =>
        Assert.Equal(new DeviceLocale(language, tag), Locale.ParseLocaleName(name));

    /// <summary>
    /// LC_ALL and LC_MESSAGES each beat LANG. The "C.UTF-8" row shows that a variable which is set
    /// but names no language still blocks the OS culture: the result is "en" although the culture
    /// is "ja-JP".
    /// </summary>
    public static TheoryData<Dictionary<string, string>, string, string, string> Environments => new()
    {
        // locale variables, OS culture, GetLanguage, GetLanguageRaw
        { new() { ["LANG"] = "de_DE.UTF-8" }, "", "de", "de" },
        { new() { ["LANG"] = "de_DE.UTF-8", ["LC_ALL"] = "fr_FR.UTF-8" }, "", "fr", "fr" }, // LC_ALL wins
        { new() { ["LANG"] = "de_DE.UTF-8", ["LC_MESSAGES"] = "it_IT.UTF-8" }, "", "it", "it" },
        { new() { ["LANG"] = "de_DE.UTF-8", ["LC_ALL"] = "" }, "", "de", "de" }, // an empty variable is unset
        { new() { ["LANG"] = "zh_CN.UTF-8" }, "", "zs", "zh-CN" },
        { new() { ["LANG"] = "zh_TW.UTF-8" }, "", "zh", "zh-TW" },
        { new() { ["LANG"] = "nl_NL.UTF-8" }, "", "en", "nl" },
        { new() { ["LANG"] = "C.UTF-8" }, "ja-JP", "en", "en" },
        { new(), "ja-JP", "ja", "ja" }, // no locale variables: the OS culture
        { new(), "", "en", "en" },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void Desktop_language_from_the_locale_environment(Dictionary<string, string> environment, string osCulture, string expected, string expectedRaw)
    {
        using var host = new HeadlessHost();
        // Declared after the host, so it is disposed first and Locale is restored while the host
        // still exists.
        using var scope = new LocaleScope(environment, osCulture);
        Assert.Equal(expected, Locale.GetLanguage());
        Assert.Equal(expectedRaw, Locale.GetLanguageRaw());
    }

    [Theory]
    [InlineData("de", "de", "de")]
    [InlineData("zs", "zs", "zs")]
    [InlineData("nl", "en", "nl")] // an override outside the list: "en", raw keeps the override
    public void Stored_override_wins_over_the_device(string stored, string expected, string expectedRaw)
    {
        using var host = new HeadlessHost();
        // French appears in none of the rows, so an "fr" result would mean that the override was
        // ignored.
        using var scope = LocaleScope.WithLang("fr_FR.UTF-8");
        Locale.SetLanguage(stored);
        Assert.Equal(expected, Locale.GetLanguage());
        Assert.Equal(expectedRaw, Locale.GetLanguageRaw());
        // The override is stored as given, even when it is unsupported; the fallback to "en"
        // happens on reading.
        Assert.Equal(stored, StoredSettings.GetString("LanguageOverride"));
    }

    [Fact]
    public void Names_follow_the_supported_list()
    {
        using var host = new HeadlessHost();
        // This locale resolves to "zs", whose name is "Simplified Chinese"; the later override
        // must change the name without a restart.
        using var scope = LocaleScope.WithLang("zh_CN.UTF-8");
        Assert.Equal("Simplified Chinese", Locale.GetLanguageName());
        Locale.SetLanguage("de");
        Assert.Equal("German", Locale.GetLanguageName());
    }

    [Fact]
    public void New_supported_lists_apply_to_the_next_choice_and_a_mismatch_is_reported()
    {
        using var host = new HeadlessHost();
        using var tracker = new TrackerScope();
        using var scope = LocaleScope.WithLang("de_DE.UTF-8");
        Locale.SetSupportedLanguages(["en", "fr"], ["English", "French"]);
        Assert.Equal("en", Locale.GetLanguage()); // German is no longer offered
        Assert.Empty(tracker.AssertMessages);

        // Three codes with two names: the mismatch is reported, yet the codes are installed and
        // "de" can be chosen. Its index has no matching name, so GetLanguageName returns the code.
        Locale.SetSupportedLanguages(["en", "fr", "de"], ["English", "French"]);
        Assert.Contains("supported languages and names need to match", tracker.AssertMessages);
        Assert.Equal(["en", "fr", "de"], Locale.SUPPORTED_LANGUAGES);
        Assert.Equal("de", Locale.GetLanguage());
        Assert.Equal("de", Locale.GetLanguageName()); // no name for it: the code
    }

    /// <summary>
    /// Accepts two or three lower-case letters only, with "e" and "engl" just outside those limits.
    /// Dots and slashes could lead a path out of its folder, and the hyphen rules out raw codes
    /// such as "zh-CN".
    /// </summary>
    [Theory]
    [InlineData("en", true)]
    [InlineData("zs", true)]
    [InlineData("fil", true)]
    [InlineData("e", false)]
    [InlineData("engl", false)]
    [InlineData("EN", false)]
    [InlineData("../en", false)]
    [InlineData("en/../../x", false)]
    [InlineData("zh-CN", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Language_codes_for_file_paths(string? code, bool valid) => Assert.Equal(valid, Locale.IsValidLanguageCode(code));

    /// <summary>
    /// The coordinates lie in London, yet the locality is still "United States", so this position
    /// does not influence the answer.
    /// </summary>
    [Fact]
    public void Off_the_phone_country_and_currency_are_fixed()
    {
        using var host = new HeadlessHost();
        Assert.Equal("--", Locale.GetCountry());
        Assert.Equal("United States", Locale.GetNiceCountry());
        Assert.Equal("United States", Locale.GetLocality(51.5, -0.1));
        Assert.Equal("USD", Locale.GetCurrency());
        Assert.Equal("$", Locale.GetCurrencySymbol());
    }
}
