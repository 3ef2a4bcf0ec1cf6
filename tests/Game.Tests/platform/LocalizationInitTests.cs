/*
 * Checks which string table LocalizationInit loads at start-up: the player's language, English as
 * a fallback, or a longer cached copy in place of the packaged one. The constructor points
 * Resources.Root at an empty folder under the host's persistent data; Package writes tables there,
 * and Cache writes them to the persistent Localisation folder. A test sets the locale and writes
 * its tables before calling Start, because loading happens while the component is added.
 * Localization and LocalizationInit keep static state, so both are reset before and after each
 * test.
 */
using System.Text;
using Kerbside.Engine;
using Kerbside.Game.Tests.Foundation;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Platform;

public class LocalizationInitTests : IDisposable
{
    /// <summary>
    /// Created by a field initialiser, so the host exists before the constructor reads
    /// PersistentData.Folder.
    /// </summary>
    private readonly HeadlessHost m_host = new();
    private readonly string m_resources;
    private readonly string m_oldRoot;

    public LocalizationInitTests()
    {
        m_oldRoot = Resources.Root;
        m_resources = Path.Combine(PersistentData.Folder, "res");
        Directory.CreateDirectory(Path.Combine(m_resources, "Localisation"));
        Resources.Root = m_resources;
        Localization.ResetForTests();
        // Loading happens once per run, so without this reset a test that follows another would
        // load nothing.
        LocalizationInit.ResetForTests();
    }

    public void Dispose()
    {
        Resources.Root = m_oldRoot;
        Localization.ResetForTests();
        LocalizationInit.ResetForTests();
        m_host.Dispose();
    }

    /// <summary>
    /// Written without a byte order mark, so for ASCII text the file size equals the string length,
    /// which the size comparison test relies on.
    /// </summary>
    private void Package(string code, string text) =>
        File.WriteAllText(Path.Combine(m_resources, "Localisation", code + ".txt"), text, new UTF8Encoding(false));

    private static void Cache(string code, string text)
    {
        Directory.CreateDirectory(Path.Combine(PersistentData.Folder, "Localisation"));
        File.WriteAllText(Path.Combine(PersistentData.Folder, "Localisation", code + ".txt"), text, new UTF8Encoding(false));
    }

    private static LocalizationInit Start() => new SceneObject("Localisation").AddComponent<LocalizationInit>();

    [Fact]
    public void Loads_the_table_of_the_players_language()
    {
        using var scope = LocaleScope.WithLang("de_DE.UTF-8");
        Package("en", "TEXT_Hello = Hello");
        Package("de", "TEXT_Hello = Hallo");
        var init = Start();
        Assert.True(LocalizationInit.ready);
        Assert.Equal("de", init.Language);
        Assert.Equal("Hallo", Localization.Get("TEXT_Hello"));
        Assert.Equal("de", Localization.language);
    }

    /// <summary>
    /// Japanese is a supported language, so the fallback comes from the missing table and not from
    /// the choice of language.
    /// </summary>
    [Fact]
    public void Falls_back_to_english_when_the_language_has_no_table()
    {
        using var scope = LocaleScope.WithLang("ja_JP.UTF-8");
        Package("en", "TEXT_Hello = Hello");
        var init = Start();
        Assert.Equal("en", init.Language);
        Assert.Equal("Hello", Localization.Get("TEXT_Hello"));
    }

    [ExpectsLog("Failed to find string table")]
    [Fact]
    public void Without_any_table_logs_and_stays_not_ready()
    {
        using var scope = LocaleScope.WithLang("en_GB.UTF-8");
        using var log = new LogCapture();
        Start();
        Assert.False(LocalizationInit.ready);
        Assert.Contains("Failed to find string table", log.Errors);
        // With no table loaded, a lookup returns the id itself, so callers still get something to
        // show.
        Assert.Equal("TEXT_Hello", Localization.Get("TEXT_Hello"));
    }

    [Theory]
    [InlineData(0, false)] // the same size as the packaged table: ignored
    [InlineData(1, true)] // one byte longer: used
    [InlineData(-1, false)]
    public void A_cached_copy_is_used_only_when_longer(int extraBytes, bool used)
    {
        using var scope = LocaleScope.WithLang("en_GB.UTF-8");
        string packaged = "TEXT_Hello = Hello!";
        Package("en", packaged);
        // The packaged text is 19 bytes and the unpadded cached one 18, so the padding is 1 +
        // extraBytes spaces: 0 gives 19 bytes, 1 gives 20 and -1 gives 18. Only 20 beats 19.
        string cached = "TEXT_Hello = Howdy" + new string(' ', packaged.Length - "TEXT_Hello = Howdy".Length + extraBytes);
        Cache("en", cached);
        var init = Start();
        Assert.Equal(used ? "Howdy" : "Hello!", Localization.Get("TEXT_Hello"));
        // Version is the byte length of the table that was used, so it also shows which copy won.
        Assert.Equal(used ? cached.Length : packaged.Length, init.Version);
    }

    [ExpectsLog("is not two or three lower-case letters; refused")]
    [Fact]
    public void A_language_code_that_is_not_plain_letters_is_refused_before_it_reaches_a_path()
    {
        using var scope = LocaleScope.WithLang("en_GB.UTF-8");
        using var log = new LogCapture();
        Package("en", "TEXT_Hello = Hello");
        // Placed exactly where "Localisation/../evil.txt" would lead, so "Pwned" would appear if
        // the code were ever used as a path.
        File.WriteAllText(Path.Combine(m_resources, "evil.txt"), "TEXT_Hello = Pwned");
        // Listing the code as supported keeps the language choice from replacing it with "en",
        // which leaves the check on the code's letters to refuse it.
        Locale.SetSupportedLanguages(["en", "../evil"], ["English", "Evil"]);
        Locale.SetLanguage("../evil");
        var init = Start();
        Assert.Equal("en", init.Language);
        Assert.Equal("Hello", Localization.Get("TEXT_Hello"));
        Assert.Contains(log.Errors, e => e.Contains("../evil", StringComparison.Ordinal));
    }

    [Fact]
    public void Loads_once_per_run()
    {
        using var scope = LocaleScope.WithLang("en_GB.UTF-8");
        Package("en", "TEXT_Hello = Hello");
        Start();
        // Marks the loaded table, so a second load would show by turning "Changed" back into
        // "Hello".
        Localization.Set("en", new Dictionary<string, string> { ["TEXT_Hello"] = "Changed" }, true);
        var second = Start();
        Assert.Equal("Changed", Localization.Get("TEXT_Hello"));
        // The second component loads nothing and so reports no language.
        Assert.Equal(string.Empty, second.Language);
    }

    [Fact]
    public void The_shipped_english_table_loads()
    {
        // Undoes the constructor's redirection so that the real packaged table is read.
        Resources.Root = m_oldRoot;
        using var scope = LocaleScope.WithLang("en_GB.UTF-8");
        Start();
        Assert.True(LocalizationInit.ready);
        Assert.Equal(",", Localization.Get("TEXT_NiceNumberSeperator"));
        Assert.True(Localization.Exists("TEXT_AllowPermission"));
    }
}
