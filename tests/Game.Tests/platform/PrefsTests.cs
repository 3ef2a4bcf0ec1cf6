/*
 * Exercises the Prefs key/value store against real files in a temporary data folder: the text
 * format, the rejection of damaged input, and what a save leaves on disk. The constructor starts a
 * headless host on that folder and sets the static integrity constant; both must be in place
 * before a test creates a Prefs, because its constructor already loads the file. Tests either save
 * through one Prefs and read back through a second, or write a file by hand with PathOf and Line
 * and then load it. Log lines are checked where a failure shows up in no other way.
 */
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.Tests.Foundation;

namespace Kerbside.Game.Tests.Platform;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so cases that reuse the name
    /// "user" never meet each other's files.
    /// </summary>
    private readonly string m_folder = Directory.CreateTempSubdirectory("kerbside-prefs-").FullName;
    private readonly HeadlessHost m_host;

    public PrefsTests()
    {
        m_host = new HeadlessHost(new HeadlessOptions { DataFolder = m_folder });
        Prefs.IntegrityConstant = "TestKey1";
    }

    public void Dispose()
    {
        // The host goes first, while its data folder still exists, and the recursive delete comes
        // last. The constant is static and would otherwise carry over into later tests.
        m_host.Dispose();
        Prefs.IntegrityConstant = null!;
        Directory.Delete(m_folder, true);
    }

    /// <summary>
    /// A store called "user" lives in user.dat directly under the data folder, so the name given
    /// here must match the one given to the Prefs constructor.
    /// </summary>
    private string PathOf(string name) => Path.Combine(m_folder, name + ".dat");

    /// <summary>
    /// Builds one entry as the file holds it: key, '=', the check value as eight upper-case hex
    /// digits, ',', a one-letter type code, then the value. The check covers key and value but not
    /// the type code, so an entry with the unknown code 'q' still carries a correct check.
    /// </summary>
    private static string Line(string key, char code, string value) =>
        key + "=" + Prefs.ComputeCheckValue(key, value).ToString("X8", CultureInfo.InvariantCulture) + "," + code + value;

    [Fact]
    public void Values_round_trip_through_the_file_with_their_types()
    {
        var prefs = new Prefs("user", autoSave: false);
        prefs.SetInt("coins", -42);
        prefs.SetFloat("volume", 0.75f);
        prefs.SetBool("music", true);
        // The value contains both separators of the format. It survives only if the reader stops
        // splitting after the first '=' and the first ',' of the line.
        prefs.SetString("name", "a,b=c");
        prefs.SetString("empty", "");
        prefs.Save(force: false);
        Assert.False(prefs.Dirty);

        // The first line is the number of entries, here 5. The entries are looked up anywhere in
        // the file, so their order is not part of the contract.
        string[] lines = File.ReadAllText(PathOf("user")).Split('\n');
        Assert.Equal("5", lines[0]);
        Assert.Contains(Line("coins", 'i', "-42"), lines);
        Assert.Contains(Line("volume", 'f', "0.75"), lines);
        Assert.Contains(Line("music", 'b', "True"), lines);
        Assert.Contains(Line("empty", 's', ""), lines);

        var again = new Prefs("user", autoSave: false);
        Assert.Equal(-42, again.GetInt("coins", 0));
        Assert.Equal(0.75f, again.GetFloat("volume", 0));
        Assert.True(again.GetBool("music", false));
        Assert.Equal("a,b=c", again.GetString("name", "?"));
        Assert.Equal("", again.GetString("empty", "?"));
        Assert.Equal("fallback", again.GetString("absent", "fallback"));
        // The stored type is strict: a value saved as an int is not converted when read as a
        // float, and the default is not returned either.
        Assert.Throws<InvalidCastException>(() => again.GetFloat("coins", 0));
    }

    /// <summary>
    /// Each row is a label and the lines of a file. "LINE:a" stands for a well-formed entry and
    /// "LINE:q" for one with an unknown type code; the test fills them in, because a check value
    /// has to be computed at run time.
    /// </summary>
    public static TheoryData<string, string[]> DamagedFiles => new()
    {
        { "count larger than lines", new[] { "2", "LINE:a" } },
        { "negative count", new[] { "-1" } },
        { "no equals sign", new[] { "1", "abc" } },
        { "empty key", new[] { "1", "=12345678,s1" } },
        { "bad type code", new[] { "1", "LINE:q" } },
        { "check value wrong", new[] { "1", "a=00000000,s1" } },
        { "duplicate key", new[] { "2", "LINE:a", "LINE:a" } },
        { "not a number", new[] { "x" } },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_loads_empty_and_is_left_alone(string label, string[] lines)
    {
        // Index 5 is the first character after "LINE:". Both kinds use the key "k", which is what
        // turns two "LINE:a" lines into a duplicate key.
        string text = string.Join("\n", lines.Select(l => l.StartsWith("LINE:", StringComparison.Ordinal)
            ? Line("k", l[5] == 'q' ? 'q' : 's', "v") : l)) + "\n";
        File.WriteAllText(PathOf("user"), text);
        var logged = new List<string>();
        // Loading happens inside the Prefs constructor, so the listener has to be attached before
        // it.
        TormelCore.LogEvent += (t, _, _) => logged.Add(t);

        var prefs = new Prefs("user", autoSave: false);

        Assert.True(prefs.Count == 0, label);
        Assert.False(prefs.Dirty);
        Assert.Contains(logged, t => t.StartsWith("Prefs: 'user.dat' parse error! ", StringComparison.Ordinal));
        // A failed load leaves the store empty but not dirty, and the damaged text stays on disk
        // unchanged.
        Assert.Equal(text, File.ReadAllText(PathOf("user")));
    }

    [Fact]
    public void Exact_failure_messages_are_kept()
    {
        var logged = new List<string>();
        TormelCore.LogEvent += (t, _, _) => logged.Add(t);
        // Each file has a single defect, so its message is unambiguous. File d uses Line to get a
        // correct check value, otherwise the check error could be reported in place of the type
        // code.
        File.WriteAllText(PathOf("a"), "1\nk=00000000,s1\n");
        _ = new Prefs("a", false);
        File.WriteAllText(PathOf("b"), "1\nk\n");
        _ = new Prefs("b", false);
        File.WriteAllText(PathOf("c"), "-3\n");
        _ = new Prefs("c", false);
        File.WriteAllText(PathOf("d"), "1\n" + Line("k", 'q', "v") + "\n");
        _ = new Prefs("d", false);
        Assert.Contains("Prefs: 'a.dat' parse error! Check value error", logged);
        Assert.Contains("Prefs: 'b.dat' parse error! Invalid pair format", logged);
        Assert.Contains("Prefs: 'c.dat' parse error! Invalid count", logged);
        Assert.Contains("Prefs: 'd.dat' parse error! Invalid type code", logged);
    }

    [Fact]
    public void Count_zero_and_extra_lines_follow_the_count()
    {
        var logged = new List<string>();
        TormelCore.LogEvent += (t, _, _) => logged.Add(t);
        // A count of zero is a valid, empty file: it logs a successful load and not a parse error.
        File.WriteAllText(PathOf("zero"), "0\n");
        Assert.Equal(0, new Prefs("zero", false).Count);
        Assert.Contains("Prefs: successfully loaded prefs database 'zero.dat' with 0 entries.", logged);

        // The reader takes as many entries as the count says. "garbage" has no '=' and would fail
        // the load if it were parsed, but it lies beyond the single counted entry.
        File.WriteAllText(PathOf("extra"), "1\n" + Line("a", 's', "1") + "\ngarbage\n");
        var extra = new Prefs("extra", false);
        Assert.Equal(1, extra.Count);
        Assert.Equal("1", extra.GetString("a", ""));
    }

    [Fact]
    public void Hand_edited_bool_with_a_recomputed_check_is_accepted()
    {
        // Saving writes "True", yet lower-case "true" is read as well. The check is taken over the
        // text as it stands, so Line must be given the same spelling that goes into the file.
        File.WriteAllText(PathOf("user"), "1\n" + Line("flag", 'b', "true") + "\n");
        Assert.True(new Prefs("user", false).GetBool("flag", false));
    }

    [Fact]
    public void A_file_from_another_device_fails_its_check()
    {
        var prefs = new Prefs("user", false);
        prefs.SetInt("coins", 5);
        prefs.Save(false);
        string text = File.ReadAllText(PathOf("user"));

        // The device id enters the check value, so the same untouched file no longer verifies once
        // the id changes. The load then ends empty and the file is kept.
        TormelCore.g_sDeviceId.Value = "some-other-device";
        var foreign = new Prefs("user", false);
        Assert.Equal(0, foreign.Count);
        Assert.Equal(text, File.ReadAllText(PathOf("user")));
    }

    /// <summary>
    /// An '=' would move the end of the key, a line break would split the entry in two, and an
    /// empty key is something the loader itself rejects. One such entry would make the whole file
    /// unreadable, so it is refused before it reaches the table.
    /// </summary>
    [ExpectsLog("Prefs: refused ")]
    [Theory]
    [InlineData("a=b", "v")]
    [InlineData("line\nbreak", "v")]
    [InlineData("cr\rkey", "v")]
    [InlineData("", "v")]
    [InlineData("key", "two\nlines")]
    public void Keys_and_values_that_would_break_the_file_are_refused(string key, string value)
    {
        // With auto-save on, the accepted value reaches the disk without a call to Save, so the
        // second instance can show that the refused one did no harm to it.
        var prefs = new Prefs("user", autoSave: true);
        prefs.SetString("good", "kept");
        prefs.SetString(key, value);
        Assert.False(prefs.HasKey(key));

        var reloaded = new Prefs("user", false);
        Assert.Equal("kept", reloaded.GetString("good", ""));
        Assert.Equal(1, reloaded.Count);
    }

    /// <summary>
    /// The decimal 1.5m is refused although a float of the same value can be stored: the exact type
    /// decides, not whether the value would fit.
    /// </summary>
    public static TheoryData<object> ValuesWithoutATypeCode => new() { Guid.Empty, new DateTime(2026, 1, 1), new List<int> { 1 }, 1.5m };

    [Theory]
    [MemberData(nameof(ValuesWithoutATypeCode))]
    [ExpectsLog("Prefs: refused key 'odd'")]
    public void A_value_of_a_type_the_file_has_no_code_for_is_refused_and_the_rest_is_kept(object value)
    {
        using var log = new LogCapture();
        var prefs = new Prefs("user", autoSave: true);
        prefs.SetString("good", "kept");
        prefs.SetValue("odd", value);
        Assert.False(prefs.HasKey("odd"));
        Assert.Contains(log.Errors, e => e.StartsWith("Prefs: refused key 'odd'", StringComparison.Ordinal));

        var reloaded = new Prefs("user", false);
        Assert.Equal("kept", reloaded.GetString("good", ""));
        Assert.Equal(1, reloaded.Count);
    }

    [Fact]
    public void Floats_saved_under_a_decimal_comma_culture_read_back_the_same()
    {
        // German formatting would write 1.5 as "1,5". The file must hold "f1.5" whatever the
        // culture, and the tiny value also covers exponent notation.
        using var culture = new CultureScope("de-DE");
        var prefs = new Prefs("user", false);
        prefs.SetFloat("ratio", 1.5f);
        prefs.SetFloat("tiny", 1.25e-7f);
        prefs.Save(false);
        Assert.Contains(",f1.5\n", File.ReadAllText(PathOf("user")));
        using var english = new CultureScope("en-US");
        var again = new Prefs("user", false);
        Assert.Equal(1.5f, again.GetFloat("ratio", 0));
        Assert.Equal(1.25e-7f, again.GetFloat("tiny", 0));
    }

    [Fact]
    public void A_crash_mid_save_leaves_the_previous_table()
    {
        var prefs = new Prefs("user", false);
        prefs.SetInt("coins", 10);
        prefs.Save(false);

        // The process died while writing: a half-written temporary file is all that is left of the new save.
        File.WriteAllText(PathOf("user") + ".tmp", "3\ncoins=");

        // Loading ignores the leftover temporary file. The next successful save replaces both it
        // and the old table, after which no .tmp remains.
        var after = new Prefs("user", false);
        Assert.Equal(10, after.GetInt("coins", 0));

        after.SetInt("coins", 11);
        after.Save(false);
        Assert.Equal(11, new Prefs("user", false).GetInt("coins", 0));
        Assert.False(File.Exists(PathOf("user") + ".tmp"));
    }

    [ExpectsLog(Kerbside.Engine.LogKind.Exception, "Is a directory")]
    [Fact]
    public void A_failed_save_keeps_the_table_dirty_for_the_next_try()
    {
        var prefs = new Prefs("blocked", false);
        prefs.SetInt("coins", 3);
        Directory.CreateDirectory(PathOf("blocked")); // the file's place is taken: the rename fails
        // Save does not throw here: the error goes to the log, the values stay in memory, and
        // Dirty stays true so that a later call writes them.
        prefs.Save(false);
        Assert.True(prefs.Dirty);
        Assert.Equal(3, prefs.GetInt("coins", 0));

        Directory.Delete(PathOf("blocked"));
        prefs.Save(false);
        Assert.False(prefs.Dirty);
        Assert.Equal(3, new Prefs("blocked", false).GetInt("coins", 0));
    }

    [Fact]
    public void Delete_of_an_absent_key_still_marks_dirty_and_auto_saves()
    {
        var prefs = new Prefs("user", autoSave: true);
        Assert.False(File.Exists(PathOf("user")));
        // Creating the store wrote nothing, even with auto-save on. The delete changes no entry
        // but still triggers a save, which produces an empty table with the count line "0".
        prefs.DeleteKey("nothing");
        Assert.True(File.Exists(PathOf("user")));
        Assert.Equal("0\n", File.ReadAllText(PathOf("user")));
    }

    [Fact]
    public void Fnv1a_matches_known_vectors()
    {
        Assert.Equal(0x811c9dc5u, Prefs.FNV1aHash32(""));
        // FNV-1a xors a byte into the hash and then multiplies by 0x01000193, keeping 32 bits. For
        // "a" that is 0x811c9dc5 xor 0x61 = 0x811c9da4, and the product gives 0xe40c292c.
        Assert.Equal(0xe40c292cu, Prefs.FNV1aHash32("a"));
        Assert.Equal(0xbf9cf968u, Prefs.FNV1aHash32("foobar"));
    }
}
