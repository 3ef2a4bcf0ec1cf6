/*
 * Checks the exact text that Json.Serialize produces for numbers, strings, lists and maps. Numbers
 * take up most of it: floats, doubles and integers follow different formatting rules, and several
 * tests repeat under other cultures because the output must not depend on them. Some tests feed
 * the text back through Json.Deserialize to show what survives a round trip, and one compares the
 * string output with SerializeToUtf8Bytes. The last test covers the depth limit that stops a tree
 * containing itself.
 */
using System.Collections;
using MiniJSON;

namespace Kerbside.Game.Tests.Foundation;

public class JsonWriterTests
{
    /// <summary>
    /// SECOND has a name to write, while the value 7 used below matches no member and comes out as
    /// the string "7".
    /// </summary>
    public enum eSample
    {
        FIRST,
        SECOND,
    }

    /// <summary>
    /// Floats are spelled out in full, so 3.0e10f gets its zeros and 1.0e-5f its leading ones.
    /// 123456789f prints as 123456792 because that is the nearest float. Negative zero loses its
    /// sign, and NaN and the infinities become null since JSON has no number for them.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "0.5")]
    [InlineData(1.0f, "1")]
    [InlineData(1f / 3f, "0.333333343")]
    [InlineData(12345678f, "12345678")]
    [InlineData(123456789f, "123456792")]
    [InlineData(1.0e7f, "10000000")]
    [InlineData(3.0e10f, "30000000000")]
    [InlineData(1.0e-5f, "0.00001")]
    [InlineData(1.2345e-5f, "0.000012345")]
    [InlineData(-1.5e-6f, "-0.0000015")]
    [InlineData(1234567808f, "1234568000")]
    [InlineData(-0.0f, "0")]
    [InlineData(2.0f, "2")]
    [InlineData(float.NaN, "null")]
    [InlineData(float.PositiveInfinity, "null")]
    [InlineData(float.NegativeInfinity, "null")]
    public void Single_precision_values_are_written_without_exponent(float value, string expected)
    {
        // de-DE would write a decimal comma, which in JSON separates values.
        foreach (string culture in new[] { "en-US", "de-DE" })
        {
            using var scope = new CultureScope(culture);
            Assert.Equal(expected, Json.Serialize(value));
        }
    }

    /// <summary>
    /// Fifteen significant digits are used when they read back as the same double, otherwise 17:
    /// 0.1 stays short, while 0.1 + 0.2 needs 0.30000000000000004. Unlike floats, doubles switch to
    /// an exponent, at 1E-05 and 1E+15 here, but 1234567890123456 needs the longer form, which
    /// stays plain at that size.
    /// </summary>
    [Theory]
    [InlineData(0.1, "0.1")]
    [InlineData(2.0, "2")]
    [InlineData(0.1 + 0.2, "0.30000000000000004")]
    [InlineData(1.0e-5, "1E-05")]
    [InlineData(1.0e15, "1E+15")]
    [InlineData(123456789012345.0, "123456789012345")]
    [InlineData(1.0e14, "100000000000000")]
    [InlineData(0.0001, "0.0001")]
    [InlineData(-0.000123456789012345, "-0.000123456789012345")]
    [InlineData(1234567890123456.0, "1234567890123456")]
    [InlineData(0.12345678901234567, "0.12345678901234566")]
    [InlineData(1.5e300, "1.5E+300")]
    [InlineData(-0.0, "0")]
    [InlineData(-2.5, "-2.5")]
    [InlineData(double.NaN, "null")]
    [InlineData(double.PositiveInfinity, "null")]
    [InlineData(double.NegativeInfinity, "null")]
    public void Doubles_use_15_or_17_significant_digits(double value, string expected)
    {
        foreach (string culture in new[] { "en-US", "de-DE" })
        {
            using var scope = new CultureScope(culture);
            Assert.Equal(expected, Json.Serialize(value));
        }
    }

    // Values at the edges of the writer's number paths: the plain range's ends (1e-4, 1e15), texts that carry into
    // the next decade at 15 digits, 16- and 17-digit values and 17-digit ties, subnormals, the largest double,
    // integers past 2^53.
    [Theory]
    [InlineData(0.1, "0.1")]
    [InlineData(1e21, "1E+21")]
    [InlineData(5e-324, "5E-324")]
    [InlineData(2.2250738585072014e-308, "2.2250738585072014E-308")]
    [InlineData(1.7976931348623157e308, "1.7976931348623157E+308")]
    [InlineData(-0.0, "0")]
    [InlineData(123456789012345678.0, "1.2345678901234568E+17")]
    [InlineData(9007199254740993.0, "9007199254740992")]
    [InlineData(0.30000000000000004, "0.30000000000000004")]
    [InlineData(0.7999999999999999, "0.79999999999999993")]
    [InlineData(0.009999999999999998, "0.0099999999999999985")]
    [InlineData(0.1234567890123456, "0.12345678901234559")]
    [InlineData(999999999999999.9, "999999999999999.88")]
    [InlineData(999999999999999.0, "999999999999999")]
    [InlineData(99999999999999.99, "99999999999999.984")]
    [InlineData(100000000000000.1, "100000000000000.09")]
    [InlineData(1e14, "100000000000000")]
    [InlineData(1e15, "1E+15")]
    [InlineData(1e22, "1E+22")]
    [InlineData(1e23, "1E+23")]
    [InlineData(0.0001, "0.0001")]
    [InlineData(0.00009999999999999999, "9.9999999999999991E-05")]
    [InlineData(0.001, "0.001")]
    [InlineData(0.000123456789012345, "0.000123456789012345")]
    [InlineData(1766743200.125, "1766743200.125")]
    [InlineData(-1234.5678, "-1234.5678")]
    [InlineData(4.35, "4.35")]
    [InlineData(123456789012345.125, "123456789012345.12")] // 17 digits on a tie: to the even digit
    [InlineData(123456789012345.375, "123456789012345.38")]
    [InlineData(0.00012345678901234567, "0.00012345678901234567")]
    [InlineData(-0.00031415926535897931, "-0.00031415926535897931")]
    [InlineData(0.0009999999999999998, "0.0009999999999999998")]
    [InlineData(12345678.123456789, "12345678.123456789")]
    public void Doubles_at_the_edges_of_the_number_paths_keep_their_15_or_17_digit_text(double value, string expected)
    {
        // The expectation is rebuilt independently from the platform's G15 and G17 formats. For
        // 0.7999999999999999, G15 gives 0.8, which parses to another double, so G17 supplies
        // 0.79999999999999993.
        string reference = value.ToString("G15", System.Globalization.CultureInfo.InvariantCulture);
        if (double.Parse(reference, System.Globalization.CultureInfo.InvariantCulture) != value)
        {
            reference = value.ToString("G17", System.Globalization.CultureInfo.InvariantCulture);
        }
        // Zero is not a normal number either, so this also leaves out -0.0, which is expected as
        // "0" without the sign the platform formats would keep.
        if (double.IsNormal(value))
        {
            Assert.Equal(reference, expected); // subnormals keep their shortest digits when those are 15 or fewer
        }
        Assert.Equal(expected, Json.Serialize(value));
        // The byte output must match the string output, so a change to number formatting has to
        // hold for both.
        Assert.Equal(System.Text.Encoding.ASCII.GetBytes(expected), Json.SerializeToUtf8Bytes(value));
    }

    /// <summary>
    /// The values sit where the number of digits changes, plus both ends of the range.
    /// long.MinValue matters because its magnitude does not fit in a long.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(9L)]
    [InlineData(10L)]
    [InlineData(-99L)]
    [InlineData(100L)]
    [InlineData(999999999L)]
    [InlineData(1000000000L)]
    [InlineData(-4294967296L)]
    [InlineData(99999999999999999L)]
    [InlineData(1000000000000000000L)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void Integers_at_every_digit_count_edge_are_written_as_their_decimal_digits(long value)
    {
        string expected = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, Json.Serialize(value));
        // Negative values are left out because casting them to ulong would wrap to a different
        // number.
        if (value >= 0)
        {
            Assert.Equal(expected, Json.Serialize((ulong)value));
            // Adding 2^63 cannot overflow here: 0 becomes 9223372036854775808 and long.MaxValue
            // becomes 18446744073709551615, the largest ulong.
            ulong high = (ulong)value + 9223372036854775808UL; // the upper half of the unsigned range
            Assert.Equal(high.ToString(System.Globalization.CultureInfo.InvariantCulture), Json.Serialize(high));
        }
    }

    [Fact]
    public void Not_a_number_and_the_infinities_write_null_and_leave_the_list_around_them_whole()
    {
        var values = new List<object?> { 1, double.NaN, float.PositiveInfinity, double.NegativeInfinity, 2.5 };
        string text = Json.Serialize(values);
        Assert.Equal("[1,null,null,null,2.5]", text);
        // The nulls hold their places, so the list still has five elements. The int 1 comes back
        // as a long.
        Assert.Equal(new object?[] { 1L, null, null, null, 2.5 }, Assert.IsType<List<object?>>(Json.Deserialize(text)));
        // A standard reader takes it too.
        Assert.Equal(5, System.Text.Json.JsonDocument.Parse(text).RootElement.GetArrayLength());
    }

    /// <summary>
    /// These doubles keep their type on the way back because their text has a point or denotes
    /// something other than a whole 64-bit number. A value such as 1e15 would not fit here: it is
    /// written as 1E+15, and the reader turns whole values without a point into longs.
    /// </summary>
    [Theory]
    [InlineData(1e-22)]
    [InlineData(1e19)]
    [InlineData(1e300)]
    [InlineData(5e-324)]
    [InlineData(9223372036854775808.0)]
    [InlineData(1.0e-5)]
    [InlineData(1.5e300)]
    [InlineData(-2.5e-7)]
    [InlineData(double.MaxValue)]
    public void Doubles_written_in_exponent_form_read_back_as_the_same_double(double value)
    {
        string text = Json.Serialize(new Dictionary<string, object?> { ["v"] = value });
        var read = Assert.IsType<Dictionary<string, object?>>(Json.Deserialize(text));
        Assert.Equal(value, Assert.IsType<double>(read["v"]));
    }

    [Fact]
    public void Decimals_are_written_as_doubles() => Assert.Equal("0.1", Json.Serialize(0.1m));

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("sv-SE")] // its minus sign is U+2212
    [InlineData("fa-IR")]
    [InlineData("ar-SA")]
    public void Every_integer_width_is_written_as_decimal_digits(string culture)
    {
        using var scope = new CultureScope(culture);
        // Five of the nine values are negative, since the minus sign is a part of integer text
        // that a culture can replace. The list also mixes eight integer types, with the extremes
        // of long and ulong among them.
        var values = new List<object?> { (sbyte)-8, (byte)200, (short)-300, (ushort)60000, -7, 4000000000u, long.MinValue, ulong.MaxValue, -5L };
        Assert.Equal("[-8,200,-300,60000,-7,4000000000,-9223372036854775808,18446744073709551615,-5]", Json.Serialize(values));
    }

    [Fact]
    public void Other_kinds_are_written_as_strings()
    {
        // ArrayList is not generic, so this also shows that the writer accepts lists without an
        // element type. Booleans and null stay bare words while the char and the enum values are
        // quoted.
        var values = new ArrayList { 'x', eSample.SECOND, (eSample)7, true, false, null };
        Assert.Equal("[\"x\",\"SECOND\",\"7\",true,false,null]", Json.Serialize(values));
    }

    [Fact]
    public void Strings_escape_everything_outside_printable_ascii()
    {
        // DEL is escaped although it is ASCII, the slash is left alone, and the emoji becomes two
        // escapes, one for each UTF-16 half. Characters without a short form get four lower-case
        // hex digits.
        string text = "\t/\u007f\U0001F600\"\\\b\f\n\r\u0001é";
        Assert.Equal("\"\\t/\\u007f\\ud83d\\ude00\\\"\\\\\\b\\f\\n\\r\\u0001\\u00e9\"", Json.Serialize(text));
    }

    [Fact]
    public void Layout_is_compact_and_keeps_insertion_order()
    {
        var tree = new Dictionary<string, object?>
        {
            ["id"] = "car_1",
            ["lvl"] = 3,
            ["spd"] = 0.00001f,
            ["ok"] = true,
            ["tags"] = new List<object?> { "a", "é" },
            ["empty"] = new Dictionary<string, object?>(),
            ["none"] = new ArrayList(),
        };
        // Setting an existing key keeps its slot, so "lvl" stays second in the text with its new
        // value.
        tree["lvl"] = 4; // replaced in place
        Assert.Equal("{\"id\":\"car_1\",\"lvl\":4,\"spd\":0.00001,\"ok\":true,\"tags\":[\"a\",\"\\u00e9\"],\"empty\":{},\"none\":[]}", Json.Serialize(tree));
    }

    [Fact]
    public void Maps_of_any_key_type_write_their_keys_as_text()
    {
        // The map sorts by key, so 1 comes out first although 2 was added first. JSON names must
        // be strings, hence the quotes around the numbers.
        var map = new SortedDictionary<int, string> { [2] = "b", [1] = "a" };
        Assert.Equal("{\"1\":\"a\",\"2\":\"b\"}", Json.Serialize(map));
        Assert.Equal("[1,2]", Json.Serialize(new[] { 1, 2 }));
    }

    [ExpectsLog("nested deeper than 512 levels written as null")]
    [Fact]
    public void A_tree_that_contains_itself_is_cut_off_instead_of_overflowing_the_stack()
    {
        using var log = new LogCapture();
        var list = new List<object?>();
        // The list is its own element, so without a limit the writer would recurse until the stack
        // ran out.
        list.Add(list);
        string text = Json.Serialize(list);
        // The list is written as a list 512 times, and the level below becomes null. The closing
        // brackets after it show that the text is still balanced down to the cut.
        Assert.EndsWith("null" + new string(']', Json.k_maxDepth), text);
        Assert.Contains(log.Errors, e => e.Contains("deeper than 512", StringComparison.Ordinal));
    }
}
