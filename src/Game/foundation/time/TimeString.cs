using System.Globalization;
using System.Text;
using Kerbside.Engine;

/// <summary>
/// Short and long localised duration texts for labels ("1m 30s"), and the compact duration parser
/// for texts such as "1w2d3h". Declared as a component for scenes that carry it; used only through its
/// class-wide operations.
/// </summary>
public class TimeString : Component
{
    private const int k_secondsPerMinute = 60;
    private const int k_secondsPerHour = 3600;
    private const int k_secondsPerDay = 86400;
    private const int k_secondsPerWeek = 604800;

    public static string FormatSecondsAsTime(int seconds, string? numberColourMarkup, string? postfixColourMarkup) =>
        FormatSecondsAsTime(seconds, true, numberColourMarkup, postfixColourMarkup);

    /// <summary>The largest non-zero unit, and with <paramref name="includeSecondary"/> the next one when it is non-zero.</summary>
    public static string FormatSecondsAsTime(int seconds, bool includeSecondary, string? numberColourMarkup, string? postfixColourMarkup)
    {
        var builder = new StringBuilder();
        Split(seconds, out int days, out int hours, out int minutes, out int secs);
        if (days > 0)
        {
            AppendTime(builder, days, "TEXT_Time_Postfix_Days", numberColourMarkup, postfixColourMarkup, false);
            if (hours > 0 && includeSecondary) AppendSecondary(builder, hours, "TEXT_Time_Postfix_Hours", numberColourMarkup, postfixColourMarkup, false);
        }
        else if (hours > 0)
        {
            AppendTime(builder, hours, "TEXT_Time_Postfix_Hours", numberColourMarkup, postfixColourMarkup, false);
            if (minutes > 0 && includeSecondary) AppendSecondary(builder, minutes, "TEXT_Time_Postfix_Minutes", numberColourMarkup, postfixColourMarkup, false);
        }
        else if (minutes > 0)
        {
            AppendTime(builder, minutes, "TEXT_Time_Postfix_Minutes", numberColourMarkup, postfixColourMarkup, false);
            if (secs > 0 && includeSecondary) AppendSecondary(builder, secs, "TEXT_Time_Postfix_Seconds", numberColourMarkup, postfixColourMarkup, false);
        }
        else
        {
            AppendTime(builder, secs, "TEXT_Time_Postfix_Seconds", numberColourMarkup, postfixColourMarkup, false);
        }
        return builder.ToString();
    }

    /// <summary>Like the short form, with a space before each unit and singular or plural unit names.</summary>
    public static string FormatSecondsAsTimeLong(int seconds, bool includeSecondary, string? numberColourMarkup, string? postfixColourMarkup)
    {
        var builder = new StringBuilder();
        Split(seconds, out int days, out int hours, out int minutes, out int secs);
        // The primary unit is singular up to 1 (so "0 second"), the secondary one below 2.
        static string Primary(int n, string one, string many) => n > 1 ? many : one;
        static string Secondary(int n, string one, string many) => n < 2 ? one : many;
        if (days > 0)
        {
            AppendTime(builder, days, Primary(days, "TEXT_Time_Day", "TEXT_Time_Days"), numberColourMarkup, postfixColourMarkup, true);
            if (hours > 0 && includeSecondary) AppendSecondary(builder, hours, Secondary(hours, "TEXT_Time_Hour", "TEXT_Time_Hours"), numberColourMarkup, postfixColourMarkup, true);
        }
        else if (hours > 0)
        {
            AppendTime(builder, hours, Primary(hours, "TEXT_Time_Hour", "TEXT_Time_Hours"), numberColourMarkup, postfixColourMarkup, true);
            if (minutes > 0 && includeSecondary) AppendSecondary(builder, minutes, Secondary(minutes, "TEXT_Time_Minute", "TEXT_Time_Minutes"), numberColourMarkup, postfixColourMarkup, true);
        }
        else if (minutes > 0)
        {
            AppendTime(builder, minutes, Primary(minutes, "TEXT_Time_Minute", "TEXT_Time_Minutes"), numberColourMarkup, postfixColourMarkup, true);
            if (secs > 0 && includeSecondary) AppendSecondary(builder, secs, Secondary(secs, "TEXT_Time_Second", "TEXT_Time_Seconds"), numberColourMarkup, postfixColourMarkup, true);
        }
        else
        {
            AppendTime(builder, secs, Primary(secs, "TEXT_Time_Second", "TEXT_Time_Seconds"), numberColourMarkup, postfixColourMarkup, true);
        }
        return builder.ToString();
    }

    /// <summary>Appends one unit: the number, optionally a space, then the localised unit text, each optionally wrapped in its markup.</summary>
    public static void AppendTime(StringBuilder builder, int quantity, string postfixTextId, string? numberColourMarkup, string? postfixColourMarkup, bool includeSpace)
    {
        ArgumentNullException.ThrowIfNull(builder);
        string number = quantity.ToString(CultureInfo.CurrentCulture);
        if (!string.IsNullOrEmpty(numberColourMarkup)) builder.Append(numberColourMarkup).Append(number).Append("</color>");
        else builder.Append(number);
        if (includeSpace) builder.Append(' ');
        string postfix = (Localization.Get(postfixTextId) ?? string.Empty);
        if (!string.IsNullOrEmpty(postfixColourMarkup)) builder.Append(postfixColourMarkup).Append(postfix).Append("</color>");
        else builder.Append(postfix);
    }

    /// <summary>
    /// Seconds in a compact duration such as "1w 2d 3h 4m 5s"; trailing digits count as seconds.
    /// A unit letter with no digits before it is a format error and throws <see cref="FormatException"/>.
    /// </summary>
    public static int ExtractSeconds(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int total = 0;
        var pending = new StringBuilder();
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c)) continue;
            if (c is >= '0' and <= '9')
            {
                pending.Append(c);
                continue;
            }
            if (!char.IsLetter(c)) continue;
            int value = int.Parse(pending.ToString(), NumberStyles.None, CultureInfo.InvariantCulture);
            pending.Clear();
            char unit = char.ToUpperInvariant(c);
            int multiplier = unit switch
            {
                'W' => k_secondsPerWeek,
                'D' => k_secondsPerDay,
                'H' => k_secondsPerHour,
                'M' => k_secondsPerMinute,
                'S' => 1,
                _ => 0,
            };
            if (multiplier == 0)
            {
                Debug.LogError("Unknown time letter " + unit);
                continue;
            }
            total = unchecked(total + value * multiplier);
        }
        if (pending.Length > 0) total = unchecked(total + int.Parse(pending.ToString(), NumberStyles.None, CultureInfo.InvariantCulture));
        return total;
    }

    private static void AppendSecondary(StringBuilder builder, int quantity, string postfixTextId, string? numberColourMarkup, string? postfixColourMarkup, bool includeSpace)
    {
        builder.Append(' ');
        AppendTime(builder, quantity, postfixTextId, numberColourMarkup, postfixColourMarkup, includeSpace);
    }

    private static void Split(int seconds, out int days, out int hours, out int minutes, out int secs)
    {
        days = seconds / k_secondsPerDay;
        hours = seconds / k_secondsPerHour % 24;
        minutes = seconds / k_secondsPerMinute % 60;
        secs = seconds % k_secondsPerMinute;
    }
}
