/*
 * Checks the conversion between Unix seconds, held as double, and studio time, held as float
 * seconds counted from the start of 2013 UTC.
 */
namespace Kerbside.Game.Tests.Foundation;

public class TimeUtilsTests
{
    [Fact]
    public void Studio_epoch_is_2013_in_unix_seconds()
    {
        Assert.Equal(1356998400.0, TimeUtils.UNIX_TO_KV_TIME);
        Assert.Equal(0f, TimeUtils.ConvertUnixToKVTime(1356998400.0));
        Assert.Equal(1356998400.0, TimeUtils.ConvertToUnixTime(TimeUtils.START_OF_KV_TIME));
    }

    /// <summary>
    /// These offsets fit a float exactly, so the round trip is exact, and times before 2013 are
    /// simply negative.
    /// </summary>
    [Theory]
    [InlineData(1356998400.0 + 60.0, 60f)]
    [InlineData(1356998400.0 - 86400.0, -86400f)]
    [InlineData(1356998400.0 + 1.5, 1.5f)]
    public void Unix_and_studio_time_convert_both_ways(double unix, float kv)
    {
        Assert.Equal(kv, TimeUtils.ConvertUnixToKVTime(unix));
        Assert.Equal(unix, TimeUtils.ConvertKVToUnixTime(kv));
    }

    /// <summary>
    /// A float has 24 significant bits. The offset for 2026 lies between 2^28 and 2^29, where
    /// neighbouring floats are 32 apart, so rounding can move a time by up to 16 seconds.
    /// </summary>
    [Fact]
    public void Present_day_studio_time_lands_on_multiples_of_32_seconds()
    {
        double unix = TimeUtils.ConvertToUnixTime(new DateTime(2026, 12, 26, 9, 31, 17, DateTimeKind.Utc));
        float kv = TimeUtils.ConvertUnixToKVTime(unix);
        Assert.Equal(0f, kv % 32f);
        Assert.InRange(Math.Abs(kv - (unix - 1356998400.0)), 0, 16);
    }

    [Fact]
    public void Local_dates_are_converted_from_the_device_zone()
    {
        var utc = new DateTime(2020, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // ToLocalTime marks the date as local, and the conversion must undo the zone offset to
        // reach the same instant.
        Assert.Equal(TimeUtils.ConvertToUnixTime(utc), TimeUtils.ConvertToUnixTime(utc.ToLocalTime()));
        Assert.Equal(1577880000.0, TimeUtils.ConvertToUnixTime(utc));
    }
}
