using System.Collections;
using MiniJSON;

namespace Kerbside.Game.Tests.Foundation;

public class JsonWriterTests
{
    public enum eSample
    {
        FIRST,
        SECOND,
    }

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
        foreach (string culture in new[] { "en-US", "de-DE" })
        {
            using var scope = new CultureScope(culture);
            Assert.Equal(expected, Json.Serialize(value));
        }
    }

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

    [Fact]
    public void Not_a_number_and_the_infinities_write_null_and_leave_the_list_around_them_whole()
    {
        var values = new List<object?> { 1, double.NaN, float.PositiveInfinity, double.NegativeInfinity, 2.5 };
        string text = Json.Serialize(values);
        Assert.Equal("[1,null,null,null,2.5]", text);
        Assert.Equal(new object?[] { 1L, null, null, null, 2.5 }, Assert.IsType<List<object?>>(Json.Deserialize(text)));
        // A standard reader takes it too.
        Assert.Equal(5, System.Text.Json.JsonDocument.Parse(text).RootElement.GetArrayLength());
    }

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
        var values = new List<object?> { (sbyte)-8, (byte)200, (short)-300, (ushort)60000, -7, 4000000000u, long.MinValue, ulong.MaxValue, -5L };
        Assert.Equal("[-8,200,-300,60000,-7,4000000000,-9223372036854775808,18446744073709551615,-5]", Json.Serialize(values));
    }

    [Fact]
    public void Other_kinds_are_written_as_strings()
    {
        var values = new ArrayList { 'x', eSample.SECOND, (eSample)7, true, false, null };
        Assert.Equal("[\"x\",\"SECOND\",\"7\",true,false,null]", Json.Serialize(values));
    }

    [Fact]
    public void Strings_escape_everything_outside_printable_ascii()
    {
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
        tree["lvl"] = 4; // replaced in place
        Assert.Equal("{\"id\":\"car_1\",\"lvl\":4,\"spd\":0.00001,\"ok\":true,\"tags\":[\"a\",\"\\u00e9\"],\"empty\":{},\"none\":[]}", Json.Serialize(tree));
    }

    [Fact]
    public void Maps_of_any_key_type_write_their_keys_as_text()
    {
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
        list.Add(list);
        string text = Json.Serialize(list);
        Assert.EndsWith("null" + new string(']', Json.k_maxDepth), text);
        Assert.Contains(log.Errors, e => e.Contains("deeper than 512", StringComparison.Ordinal));
    }
}
