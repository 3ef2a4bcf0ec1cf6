/*
 * Checks how a UI data dictionary converts a stored value when it is read as another type. Each
 * test stores values without notifying, then reads them through the typed getters. The defaults
 * passed in differ from the expected results wherever a fallback could hide a failed conversion.
 * Missing names give the default, a stored null gives the type's zero value, and values that
 * cannot be converted throw.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.TestSupport;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public sealed class DataDictionaryConversionTests
{
    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2. Text may carry
    /// spaces around the number, so " -4 " gives -4.
    /// </summary>
    public static TheoryData<object?, int> Ints => new()
    {
        { 2.5, 2 }, { 3.5, 4 }, { -2.5, -2 }, { 2.5f, 2 }, { 7L, 7 }, { (short)9, 9 }, { true, 1 }, { false, 0 }, { "12", 12 }, { " -4 ", -4 }, { null, 0 },
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void Integer_reads_round_halves_to_even_parse_text_and_read_null_as_zero(object? stored, int expected)
    {
        using var host = new HeadlessHost();
        UIDataDictionary dictionary = DataRig.Dictionary();
        dictionary.SetVariable("v", stored, false);
        // A stored null must read as 0 and not as 77, because the default is only for names that
        // were never set.
        Assert.Equal(expected, dictionary.GetInt("v", 77));
        Assert.Equal(77, dictionary.GetInt("missing", 77));
    }

    /// <summary>
    /// Each row holds the stored value, then its number, its bool and its text. Any number other
    /// than zero reads as true, and null reads as empty text.
    /// </summary>
    public static TheoryData<object?, double, bool, string> Others => new()
    {
        { 0.25f, 0.25, true, "0.25" },
        { 3L, 3.0, true, "3" },
        { 0, 0.0, false, "0" },
        { true, 1.0, true, "True" },
        { "1.5", 1.5, true, "1.5" },
        { null, 0.0, false, "" },
    };

    [Theory]
    [MemberData(nameof(Others))]
    public void Float_double_and_text_reads_follow_the_general_conversion(object? stored, double number, bool flag, string text)
    {
        using var host = new HeadlessHost();
        // The culture is pinned so that the decimal point in "0.25" and "1.5" does not depend on
        // the machine's settings.
        using var culture = new CultureScope("en-GB");
        UIDataDictionary dictionary = DataRig.Dictionary();
        dictionary.SetVariable("v", stored, false);
        Assert.Equal(number, dictionary.GetDouble("v", 9), 6);
        Assert.Equal((float)number, dictionary.GetFloat("v", 9), 6);
        Assert.Equal(text, dictionary.GetString("v", "default"));
        // Text rows are left out because "1.5" is no boolean word and a bool read of such text
        // throws.
        if (stored is not string) Assert.Equal(flag, dictionary.GetBool("v", !flag));
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("false", false)]
    [InlineData("TRUE", true)]
    public void Boolean_text_reads_in_any_case(string stored, bool expected)
    {
        using var host = new HeadlessHost();
        UIDataDictionary dictionary = DataRig.Dictionary();
        dictionary.SetVariable("v", stored, false);
        // The default is the opposite of the expected value, so falling back to it would fail the
        // test.
        Assert.Equal(expected, dictionary.GetBool("v", !expected));
        Assert.True(dictionary.GetBool("missing", true));
        Assert.Equal("fallback", dictionary.GetString("missing", "fallback"));
    }

    [Fact]
    public void Values_that_are_no_number_fail_in_the_caller_and_leave_the_dictionary_unchanged()
    {
        using var host = new HeadlessHost();
        UIDataDictionary dictionary = DataRig.Dictionary();
        var list = new List<object?> { 1L };
        dictionary.SetVariable("list", list, false);
        dictionary.SetVariable("word", "lots", false);
        dictionary.SetVariable("vector", new Vector2(1, 2), false);
        // Five billion fits a long but exceeds the int limit of 2,147,483,647, so the int read
        // overflows.
        dictionary.SetVariable("big", 5_000_000_000L, false);

        // The exception tells the cause: a type with no conversion gives an invalid cast,
        // unreadable text a format error and a number out of range an overflow.
        Assert.Throws<InvalidCastException>(() => dictionary.GetInt("list", 0));
        Assert.Throws<InvalidCastException>(() => dictionary.GetBool("vector", false));
        Assert.Throws<FormatException>(() => dictionary.GetFloat("word", 0));
        Assert.Throws<FormatException>(() => dictionary.GetBool("word", false));
        Assert.Throws<OverflowException>(() => dictionary.GetInt("big", 0));
        // The same list instance comes back, so the failed read neither replaced nor copied it.
        Assert.Same(list, dictionary.GetVariable("list", null));
    }
}
