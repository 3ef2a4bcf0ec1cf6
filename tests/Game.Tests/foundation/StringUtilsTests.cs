/*
 * Pins down the text helpers in StringUtils: formatting of times, numbers and dates, input filters
 * that judge one typed character at a time, and parsing of currency, e-mail and escaped names.
 * Most tests are tables of input and expected output. Where the result depends on language or
 * culture, the test first opens a scope or a headless host, calls the helper inside it, and lets
 * disposal end the scope when the method returns. The input filters share one convention: they
 * return the typed character to accept it and the null character to refuse it.
 */
using System.Globalization;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class StringUtilsTests
{
    /// <summary>
    /// Zero is a real time here and a negative one gives the fallback text. Fractions are cut, so
    /// 59.9 shows 59 seconds, and hours run past two digits: 360000 / 3600 = 100.
    /// </summary>
    [Theory]
    [InlineData(3725f, "01:02:05")]
    [InlineData(0f, "00:00:00")]
    [InlineData(-1f, "--")]
    [InlineData(360000f, "100:00:00")]
    [InlineData(59.9f, "00:00:59")]
    public void GetNiceTime_is_hours_minutes_seconds(float seconds, string expected) =>
        Assert.Equal(expected, StringUtils.GetNiceTime(seconds, "--"));

    /// <summary>
    /// Unlike GetNiceTime, zero also gives the fallback. Seconds are dropped, so 3725 (1 h 2 min 5
    /// s) becomes 01:02.
    /// </summary>
    [Theory]
    [InlineData(3725f, "01:02")]
    [InlineData(0f, "--")]
    [InlineData(-5f, "--")]
    public void GetNiceTimeHoursMinutes_refuses_non_positive_times(float seconds, string expected) =>
        Assert.Equal(expected, StringUtils.GetNiceTimeHoursMinutes(seconds, "--"));

    /// <summary>
    /// With allow set, a number is shortened when the short form loses nothing: 1200 becomes 1.2K
    /// but 1250 stays 1,250, while millions may carry two decimals, as in 1.23M. With force set,
    /// digits are lost to keep one decimal, and 1250000 gives 1.2M, not 1.3M. Negative numbers are
    /// not shortened in either mode, and under force -5000 also has no group separator.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, "0")]
    [InlineData(1234567, false, false, "1,234,567")]
    [InlineData(-1234, false, false, "-1,234")]
    [InlineData(123, false, false, "123")]
    [InlineData(1200, true, false, "1.2K")]
    [InlineData(1250, true, false, "1,250")]
    [InlineData(1230000, true, false, "1.23M")]
    [InlineData(1234000, true, false, "1,234,000")]
    [InlineData(10000, true, false, "10K")]
    [InlineData(2000000000, true, false, "2B")]
    [InlineData(2100000000, true, false, "2.1B")]
    [InlineData(-1200, true, false, "-1,200")]
    [InlineData(1500, false, true, "1.5K")]
    [InlineData(1050, false, true, "1K")]
    [InlineData(12345, false, true, "12.3K")]
    [InlineData(999, false, true, "999")]
    [InlineData(-5, false, true, "-5")]
    [InlineData(-5000, false, true, "-5000")]
    [InlineData(1250000, false, true, "1.2M")]
    [InlineData(int.MaxValue, false, true, "2.1B")]
    [InlineData(int.MaxValue, false, false, "2,147,483,647")]
    public void GetNiceNumber_in_english(int num, bool allow, bool force, string expected)
    {
        using var _ = RuntimeCultureScope.WithTable("en-US");
        Assert.Equal(expected, StringUtils.GetNiceNumber(num, allow, force));
    }

    /// <summary>
    /// The separators swap with the language while the K and M letters stay the same.
    /// </summary>
    [Theory]
    [InlineData(1234567, false, false, "1.234.567")]
    [InlineData(1200, true, false, "1,2K")]
    [InlineData(1230000, true, false, "1,23M")]
    [InlineData(12345, false, true, "12,3K")]
    [InlineData(-1234, false, false, "-1.234")]
    public void GetNiceNumber_in_german_takes_the_tables_separators(int num, bool allow, bool force, string expected)
    {
        using var _ = RuntimeCultureScope.WithTable("de-DE");
        Assert.Equal(expected, StringUtils.GetNiceNumber(num, allow, force));
    }

    /// <summary>
    /// The expected marks are the helper's own choice per language, not those of .NET: French
    /// groups with a dot here, where the .NET French culture uses a space.
    /// </summary>
    [Theory]
    [InlineData("en", ".", ",")]
    [InlineData("de", ",", ".")]
    [InlineData("fr", ",", ".")]
    [InlineData("it", ",", ".")]
    [InlineData("es", ",", ".")]
    [InlineData("ja", ".", ",")]
    public void Number_separators_follow_the_table_language(string language, string mark, string separator)
    {
        using var host = new Kerbside.Engine.HeadlessHost();
        // The table is empty, so the separators must follow from the language code and not from a
        // translated entry.
        Localization.Set(language, new Dictionary<string, string>(), false);
        StringUtils.GetNumberSeperatorsForLanguage(out string decimalPlace, out string sep);
        Assert.Equal(mark, decimalPlace);
        Assert.Equal(separator, sep);
    }

    /// <summary>
    /// 11, 12, 13 and 111 take "th" despite their last digit, while 21 and 101 follow it. Zero and
    /// negatives also take "th", so -22 does not become "nd".
    /// </summary>
    [Theory]
    [InlineData(1, "st")]
    [InlineData(2, "nd")]
    [InlineData(3, "rd")]
    [InlineData(4, "th")]
    [InlineData(11, "th")]
    [InlineData(12, "th")]
    [InlineData(13, "th")]
    [InlineData(21, "st")]
    [InlineData(101, "st")]
    [InlineData(111, "th")]
    [InlineData(0, "th")]
    [InlineData(-1, "th")]
    [InlineData(-22, "th")]
    public void GetSuffixForNumber_english_ordinals(int n, string expected) => Assert.Equal(expected, StringUtils.GetSuffixForNumber(n));

    /// <summary>
    /// Outer spaces are tolerated and inner ones are not. There must be text before the @, and
    /// after it a dot with text on both sides, so the dot in a.x@bc does not count.
    /// </summary>
    [Theory]
    [InlineData("a@b.c", true)]
    [InlineData("  a@b.c  ", true)]
    [InlineData("a@b.c.d", true)]
    [InlineData("a@.c", false)]
    [InlineData("@b.c", false)]
    [InlineData("a@b.", false)]
    [InlineData("a @b.c", false)]
    [InlineData("ab.c", false)]
    [InlineData("a.x@bc", false)]
    public void IsValidEmail_light_check(string email, bool expected) => Assert.Equal(expected, StringUtils.IsValidEmail(email));

    /// <summary>
    /// Letters of other scripts pass, but symbols among them do not: é is accepted while the
    /// multiplication sign, also in the Latin-1 block, is refused. A lone surrogate half and
    /// Unicode noncharacters are refused too.
    /// </summary>
    [Theory]
    [InlineData('a', true)]
    [InlineData('Z', true)]
    [InlineData('7', true)]
    [InlineData('_', true)]
    [InlineData('-', true)]
    [InlineData(' ', true)]
    [InlineData('!', false)]
    [InlineData('@', false)]
    [InlineData('#', false)]
    [InlineData('[', false)]
    [InlineData('~', false)]
    [InlineData('\u00A9', false)]
    [InlineData('\u00E9', true)]
    [InlineData('\u00D7', false)]
    [InlineData('\u20AC', false)]
    [InlineData('\u2122', false)]
    [InlineData('\u4E2D', true)]
    [InlineData('\uD83D', false)]
    [InlineData('\uFDD0', false)]
    [InlineData('\uFFFE', false)]
    public void Account_names_accept_letters_and_refuse_symbols(char c, bool accepted) =>
        Assert.Equal(accepted ? c : '\0', StringUtils.ValidateAccountCreationNameAndPassword("abc", 3, c));

    /// <summary>
    /// The limit looks at the text already typed: with 14 characters a fifteenth is accepted, with
    /// 15 the next is refused.
    /// </summary>
    [Fact]
    public void Account_names_stop_at_fifteen_characters()
    {
        Assert.Equal('a', StringUtils.ValidateAccountCreationNameAndPassword(new string('x', 14), 14, 'a'));
        Assert.Equal('\0', StringUtils.ValidateAccountCreationNameAndPassword(new string('x', 15), 15, 'a'));
    }

    /// <summary>
    /// The first flag lets listed punctuation through. It is not a general pass for symbols, since
    /// @ and # are still refused.
    /// </summary>
    [Theory]
    [InlineData('!', '!')]
    [InlineData('?', '?')]
    [InlineData('=', '=')]
    [InlineData('$', '$')]
    [InlineData('@', '\0')]
    [InlineData('#', '\0')]
    public void Punctuation_option_accepts_its_list_only(char c, char expected) =>
        Assert.Equal(expected, StringUtils.ValidateTextInput("", 0, c, 50, true, false));

    /// <summary>
    /// The last flag lets a surrogate half through, which an emoji needs because it arrives as two
    /// chars. It does not lift the refusal of symbols such as the multiplication sign.
    /// </summary>
    [Fact]
    public void Invalid_characters_pass_only_when_allowed()
    {
        Assert.Equal('\0', StringUtils.ValidateTextInput("", 0, '\uD83D', 50, false, false));
        Assert.Equal('\uD83D', StringUtils.ValidateTextInput("", 0, '\uD83D', 50, false, true));
        Assert.Equal('\0', StringUtils.ValidateTextInput("", 0, '\u00D7', 50, false, true));
    }

    /// <summary>
    /// Chat takes @ and the euro sign, which account names refuse, and still accepts a character
    /// after 500 others. U+FDEF is the last of the noncharacter block that starts at U+FDD0.
    /// </summary>
    [Theory]
    [InlineData('@', '@')]
    [InlineData('\u20AC', '\u20AC')]
    [InlineData('\uDE00', '\0')]
    [InlineData('\uFDEF', '\0')]
    [InlineData('\uFFFF', '\0')]
    public void Chat_refuses_only_surrogates_and_noncharacters(char c, char expected) =>
        Assert.Equal(expected, StringUtils.ValidateChatMessage(new string('x', 500), 500, c));

    /// <summary>
    /// The culture decides which mark is the decimal one, so "4,99 €" is 4.99 in German. Currency
    /// signs and letters are dropped before parsing. When no digits remain, as with "free", the
    /// result is false and the value 0.
    /// </summary>
    [Theory]
    [InlineData("en-US", "$1,234.50", true, 1234.5)]
    [InlineData("en-US", "USD 4.99", true, 4.99)]
    [InlineData("en-US", "-3", true, -3)]
    [InlineData("en-US", "free", false, 0)]
    [InlineData("en-US", "", false, 0)]
    [InlineData("de-DE", "4,99 €", true, 4.99)]
    [InlineData("de-DE", "1.234,50 €", true, 1234.5)]
    public void TryGetCurrencyValue_keeps_digits_and_marks(string culture, string text, bool ok, double expected)
    {
        using var _ = new RuntimeCultureScope(culture);
        Assert.Equal(ok, StringUtils.TryGetCurrencyValue(text, out double value));
        // Compared to six decimals, so that a tiny floating-point difference does not fail the
        // test.
        Assert.Equal(expected, value, 6);
    }

    [Fact]
    public void Hex_and_md5_texts()
    {
        // Each byte gives two digits, so the zero byte must appear as "00". The flag selects lower
        // case.
        Assert.Equal("00ff1a", StringUtils.ToHexString([0x00, 0xFF, 0x1A], true));
        Assert.Equal("00FF1A", StringUtils.ToHexString([0x00, 0xFF, 0x1A], false));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", StringUtils.Md5Sum(""));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", StringUtils.Md5Sum("abc"));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void GetNiceDateTime_uses_the_short_patterns_of_the_culture(string culture)
    {
        using var _ = new RuntimeCultureScope(culture);
        var info = CultureInfo.GetCultureInfo(culture);
        // The same instant as the Unix time 1589725800 passed below, moved to the device's zone,
        // so the test holds in whichever zone it runs.
        DateTime local = new DateTime(2020, 5, 17, 14, 30, 0, DateTimeKind.Utc).ToLocalTime();
        string expected = local.ToString(info.DateTimeFormat.ShortDatePattern, info) + " " + local.ToString(info.DateTimeFormat.ShortTimePattern, info);
        Assert.Equal(expected, StringUtils.GetNiceDateTime(1589725800));
    }

    /// <summary>
    /// Escaping is undone layer by layer: the name with two backslashes needs one more pass than
    /// the name with one. Text that cannot be decoded, such as one ending in a lone backslash,
    /// comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData(@"Jos\u00e9", "José")]
    [InlineData(@"Jos\\u00e9", "José")]
    [InlineData(@"say \""hi\""", "say \"hi\"")]
    [InlineData(@"broken\", @"broken\")]
    public void FixBadJsonEncodedName_peels_escaping_layers(string name, string expected) =>
        Assert.Equal(expected, StringUtils.FixBadJsonEncodedName(name));
}
