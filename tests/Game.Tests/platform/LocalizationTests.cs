/*
 * Pins the lookup rules of Localization, a static table of text ids: what Get, Exists and Format
 * return for padded, missing, empty and textless ids, and how Set merges or replaces entries. The
 * constructor resets the table and installs two English entries, which every test starts from, and
 * Dispose resets it again because it outlives the test instance. The last test works on the
 * repository instead, comparing the ids quoted in the game's source with the shipped English
 * table.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Kerbside.Engine;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Platform;

public class LocalizationTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public LocalizationTests()
    {
        Localization.ResetForTests();
        // The final false replaces the whole table; true would add to what is there.
        Localization.Set("en", new Dictionary<string, string> { ["TEXT_Hello"] = "Hello", ["TEXT_Score"] = "{0} scored {1}" }, false);
    }

    public void Dispose()
    {
        Localization.ResetForTests();
        m_host.Dispose();
    }

    [Theory]
    [InlineData("TEXT_Hello", "Hello")]
    [InlineData("  TEXT_Hello \t", "Hello")] // padded ids are trimmed
    [InlineData("TEXT_Missing", "TEXT_Missing")] // missing: the id itself
    [InlineData(" TEXT_Missing ", "TEXT_Missing")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Get(string? id, string expected) => Assert.Equal(expected, Localization.Get(id));

    [Theory]
    [InlineData("TEXT_Hello", true)]
    [InlineData(" TEXT_Hello", false)] // not trimmed, unlike Get
    [InlineData("TEXT_Missing", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Exists(string? id, bool expected) => Assert.Equal(expected, Localization.Exists(id));

    [Fact]
    public void Format_fills_the_looked_up_text()
    {
        using var culture = new CultureScope("en-GB");
        Assert.Equal("Ana scored 1200", Localization.Format("TEXT_Score", "Ana", 1200));
        // A missing id is its own text and has no placeholders, so the argument is ignored and
        // nothing throws.
        Assert.Equal("TEXT_Missing", Localization.Format("TEXT_Missing", "x"));
        Localization.Set("en", new Dictionary<string, string> { ["TEXT_Bad"] = "{0} and {1}" }, true);
        // The text needs two values and gets one, and the FormatException reaches the caller, so a
        // translation with too many placeholders fails where it is formatted.
        Assert.Throws<FormatException>(() => Localization.Format("TEXT_Bad", "only one"));
    }

    [Fact]
    public void Additive_set_keeps_unmentioned_ids_and_replaces_mentioned_ones()
    {
        Localization.Set("de", new Dictionary<string, string> { ["TEXT_Hello"] = "Hallo", ["TEXT_New"] = "Neu" }, true);
        Assert.Equal("Hallo", Localization.Get("TEXT_Hello"));
        // The English text survives under German, because an additive set merges into one table
        // whatever language it came from.
        Assert.Equal("{0} scored {1}", Localization.Get("TEXT_Score"));
        Assert.Equal("Neu", Localization.Get("TEXT_New"));
        Assert.Equal("de", Localization.language);
        // Set also stores the language code, under a key separate from Locale's
        // "LanguageOverride".
        Assert.Equal("de", StoredSettings.GetString("Language"));
    }

    [Fact]
    public void Replacing_set_drops_unmentioned_ids()
    {
        Localization.Set("fr", new Dictionary<string, string> { ["TEXT_Hello"] = "Bonjour" }, false);
        Assert.Equal("Bonjour", Localization.Get("TEXT_Hello"));
        // The dropped id now behaves like one that never existed and returns itself.
        Assert.Equal("TEXT_Score", Localization.Get("TEXT_Score"));
    }

    /// <summary>
    /// An id present with null text differs from a missing one: Get returns null instead of the id,
    /// and Exists stays true. Callers of Get therefore have to allow for null.
    /// </summary>
    [Fact]
    public void An_id_installed_without_text_reads_as_null_and_exists()
    {
        Localization.Set("en", new Dictionary<string, string> { ["TEXT_Hello"] = "Hello" }, false);
        Localization.Set("en", new Dictionary<string, string?> { ["TEXT_Hello"] = null }, true);
        Assert.Null(Localization.Get("TEXT_Hello"));
        Assert.Null(Localization.Get("  TEXT_Hello "));
        Assert.True(Localization.Exists("TEXT_Hello"));
        // A format of such an id has no text to fill.
        Assert.Equal(string.Empty, Localization.Format("TEXT_Hello", 1));
    }

    [Fact]
    public void A_table_from_key_value_text()
    {
        // Covers the parser's variations in one text: a comment line, both line endings, and "="
        // with and without spaces. The doubled backslash puts a backslash and an "n" into the
        // file, which the reader turns into a real line break.
        byte[] text = Encoding.UTF8.GetBytes("// comment\nTEXT_A = first\r\nTEXT_B=two\\nlines\n");
        Localization.Set("en", text, false);
        Assert.Equal("first", Localization.Get("TEXT_A"));
        Assert.Equal("two\nlines", Localization.Get("TEXT_B"));
    }

    /// <summary>Every text id the game's code names is in the English table.</summary>
    [Fact]
    public void The_english_table_holds_every_text_id_the_code_uses()
    {
        string root = RepositoryRoot();
        var table = new ByteReader(File.ReadAllBytes(Path.Combine(root, "src/Content/Resources/Localisation/en.txt"))).ReadDictionary();
        var ids = Directory.EnumerateFiles(Path.Combine(root, "src/Game"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .SelectMany(f => Regex.Matches(File.ReadAllText(f), "\"(TEXT_[A-Za-z0-9_]+)\"").Select(m => m.Groups[1].Value))
            // A literal ending in "_" is the stem of ids built at run time, not an id.
            .Where(id => !id.EndsWith('_'))
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToList();
        // Without this, a wrong folder or pattern would find no ids and the test would pass
        // without checking anything.
        Assert.NotEmpty(ids);
        var missing = ids.Where(id => !table.ContainsKey(id)).ToList();
        Assert.True(missing.Count == 0, "missing from en.txt: " + string.Join(", ", missing));
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries until a folder holds Kerbside.slnx; Parent is null above
        // the drive's root, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kerbside.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root (Kerbside.slnx) is not above the test folder.");
    }
}
