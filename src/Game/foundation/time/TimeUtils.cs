/// <summary>
/// The epochs of the game's clocks. Every device and server clock counts seconds since the Unix epoch;
/// studio time counts seconds since 2013-01-01 00:00:00 UTC and exists only for these conversions.
/// </summary>
public static class TimeUtils
{
    public static readonly DateTime START_OF_UNIX_TIME = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public static readonly DateTime START_OF_KV_TIME = new(2013, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public static readonly double UNIX_TO_KV_TIME = Math.Floor((START_OF_KV_TIME - START_OF_UNIX_TIME).TotalSeconds);

    /// <summary>Seconds since the Unix epoch; a local or unspecified date is taken in the device's time zone.</summary>
    public static double ConvertToUnixTime(DateTime date) => (date.ToUniversalTime() - START_OF_UNIX_TIME).TotalSeconds;

    /// <summary>Unix seconds as studio seconds, in single precision (present-day values land on multiples of 32 s).</summary>
    public static float ConvertUnixToKVTime(double unixTime) => (float)(unixTime - UNIX_TO_KV_TIME);

    public static double ConvertKVToUnixTime(double kvTime) => kvTime + UNIX_TO_KV_TIME;
}
