/*
 * Checks how ByteReader splits bytes into lines, key and value pairs and CSV rows. Most tests feed
 * it UTF-8 text from memory; one goes through a real file. A reader moves forward as it is read,
 * so the order of calls within a test matters, and null marks the end for both lines and rows.
 */
using System.Text;

namespace Kerbside.Game.Tests.Foundation;

public class ByteReaderTests
{
    private static ByteReader Reader(string text) => new(Encoding.UTF8.GetBytes(text));

    [Fact]
    public void A_carriage_return_and_line_feed_leave_an_empty_line_unless_skipped()
    {
        var skipping = Reader("one\r\ntwo");
        Assert.Equal("one", skipping.ReadLine());
        Assert.Equal("two", skipping.ReadLine());
        Assert.Null(skipping.ReadLine());

        // The carriage return and the line feed each end a line, so an empty one lies between
        // them. Passing false returns it; the default skips it.
        var keeping = Reader("one\r\ntwo");
        Assert.Equal("one", keeping.ReadLine(false));
        Assert.Equal("", keeping.ReadLine(false));
        Assert.Equal("two", keeping.ReadLine(false));
        Assert.False(keeping.canRead);
    }

    [Fact]
    public void Key_value_lines()
    {
        // Covers the rules for one line. The key ends at the first equals sign, so eq=a=b keeps
        // a=b, yet key==v gives v. Lines lacking a key, a value or a separator are dropped. A
        // comment must start in the first column: with a space before the slashes the line is
        // kept. A written \n becomes a line break, and the last duplicate wins.
        string text = string.Join("\n",
            "  spaced key  =  spaced value  ",
            "key==v",
            "eq=a=b",
            "=no key",
            "no value=",
            "no separator",
            "// comment=skipped",
            " // not a comment=kept",
            "multi=first\\nsecond",
            "dup=1",
            "dup=2",
            "utf=é");
        var dict = Reader(text).ReadDictionary();
        Assert.Equal(new Dictionary<string, string>
        {
            ["spaced key"] = "spaced value",
            ["key"] = "v",
            ["eq"] = "a=b",
            ["// not a comment"] = "kept",
            ["multi"] = "first\nsecond",
            ["dup"] = "2",
            ["utf"] = "é",
        }, dict);
    }

    [Fact]
    public void A_byte_order_mark_stays_on_the_first_line()
    {
        // The first three bytes are the UTF-8 byte order mark, which decodes to U+FEFF and becomes
        // part of the first key.
        var reader = new ByteReader(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'k', (byte)'=', (byte)'v' });
        Assert.Equal("\uFEFFk", Assert.Single(reader.ReadDictionary()).Key);
    }

    [Fact]
    public void Csv_fields_with_quotes_commas_and_doubled_quotes()
    {
        var reader = Reader("a,\"b,c\",\"d\"\"e\",f\nx,y,\n\"multi\nline\",z\n");
        Assert.Equal(new[] { "a", "b,c", "d\"e", "f" }, reader.ReadCSV());
        // The comma at the end of this row adds no empty third field.
        Assert.Equal(new[] { "x", "y" }, reader.ReadCSV());
        // A line break inside quotes belongs to the field, so this row spans two lines of text.
        Assert.Equal(new[] { "multi\nline", "z" }, reader.ReadCSV());
        Assert.Null(reader.ReadCSV());
    }

    [Fact]
    public void Csv_keeps_its_result_list_shared_between_calls()
    {
        // The list is shared even between readers: after the second call, first holds only "c". A
        // caller that needs a row for longer must copy it.
        var first = Reader("a,b").ReadCSV();
        var second = Reader("c").ReadCSV();
        Assert.Same(first, second);
        Assert.Equal(new[] { "c" }, second);
    }

    [Fact]
    public void Open_reads_a_whole_file_and_passes_file_errors_on()
    {
        string path = Path.Combine(Path.GetTempPath(), "kerbside-bytereader-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, "k = v\n");
        try
        {
            Assert.Equal("v", ByteReader.Open(path).ReadDictionary()["k"]);
        }
        finally
        {
            File.Delete(path);
        }
        // The path was deleted just above, so it is certain to be missing.
        Assert.Throws<FileNotFoundException>(() => ByteReader.Open(path));
    }
}
