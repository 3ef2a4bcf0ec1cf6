/*
 * Checks how TimeString turns seconds into short or long text and reads compact durations back
 * into seconds. The formatting tests first open an en-US table scope, because the unit words
 * depend on the language. The parsing tests need no scope, and one of them captures the log to see
 * the errors reported.
 */
using Kerbside.Engine;

namespace Kerbside.Game.Tests.Foundation;

public class TimeStringTests
{
    /// <summary>
    /// The second unit is the one directly below the largest, and is left out when zero: 86460 is 1
    /// day, 0 hours and 1 minute, so it shows 1d. For -3700 what shows is the seconds remainder,
    /// -3700 % 60 = -40.
    /// </summary>
    [Theory]
    [InlineData(90, true, "1m 30s")]
    [InlineData(90, false, "1m")]
    [InlineData(3600, true, "1h")]
    [InlineData(3660, true, "1h 1m")]
    [InlineData(86460, true, "1d")]
    [InlineData(90000, true, "1d 1h")]
    [InlineData(0, true, "0s")]
    [InlineData(45, true, "45s")]
    [InlineData(-3700, true, "-40s")]
    public void Short_form_shows_the_largest_unit_and_maybe_the_next(int seconds, bool secondary, string expected)
    {
        using var _ = RuntimeCultureScope.WithTable("en-US");
        Assert.Equal(expected, TimeString.FormatSecondsAsTime(seconds, secondary, null, null));
    }

    [Fact]
    public void Short_form_without_the_flag_includes_the_secondary_unit()
    {
        using var _ = RuntimeCultureScope.WithTable("en-US");
        Assert.Equal("2h 5m", TimeString.FormatSecondsAsTime(7500, null, null));
    }

    /// <summary>
    /// The plural starts at 2, so zero takes the singular word.
    /// </summary>
    [Theory]
    [InlineData(1, "1 second")]
    [InlineData(2, "2 seconds")]
    [InlineData(0, "0 second")]
    [InlineData(61, "1 minute 1 second")]
    [InlineData(122, "2 minutes 2 seconds")]
    [InlineData(172800 + 3600, "2 days 1 hour")]
    public void Long_form_picks_singular_or_plural(int seconds, string expected)
    {
        using var _ = RuntimeCultureScope.WithTable("en-US");
        Assert.Equal(expected, TimeString.FormatSecondsAsTimeLong(seconds, true, null, null));
    }

    [Fact]
    public void Markup_wraps_numbers_and_units()
    {
        using var _ = RuntimeCultureScope.WithTable("en-US");
        // The caller passes just the opening tags, and the formatter adds the matching closing
        // ones around each number and unit.
        Assert.Equal("<color=#f00>1</color><b>m</color> <color=#f00>5</color><b>s</color>", TimeString.FormatSecondsAsTime(65, "<color=#f00>", "<b>"));
    }

    /// <summary>
    /// Case and spaces do not matter, and digits without a letter count as seconds, so 2m30 is 150.
    /// A colon is skipped without ending the number: 1:30m reads as 130 minutes.
    /// </summary>
    [Theory]
    [InlineData("1w 2d 3h 4m 5s", 604800 + 2 * 86400 + 3 * 3600 + 4 * 60 + 5)]
    [InlineData("1W2D3H", 604800 + 2 * 86400 + 3 * 3600)]
    [InlineData("90", 90)]
    [InlineData("2m30", 150)]
    [InlineData("", 0)]
    [InlineData("1:30m", 130 * 60)]
    public void ExtractSeconds_reads_compact_durations(string text, int expected) => Assert.Equal(expected, TimeString.ExtractSeconds(text));

    [ExpectsLog("Unknown time letter X")]
    [Fact]
    public void ExtractSeconds_logs_an_unknown_letter_and_drops_its_number()
    {
        using var log = new LogCapture();
        Assert.Equal(0, TimeString.ExtractSeconds("5x"));
        // The 5 is thrown away with its unknown letter. If its digit were kept, the rest would
        // read as 51 minutes instead of one.
        Assert.Equal(60, TimeString.ExtractSeconds("5x1m"));
        Assert.Equal(["Unknown time letter X", "Unknown time letter X"], log.Errors);
    }

    [Fact]
    public void ExtractSeconds_fails_on_a_unit_without_digits() =>
        Assert.Throws<FormatException>(() => TimeString.ExtractSeconds("h"));
}
