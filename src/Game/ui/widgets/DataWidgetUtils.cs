using System.Collections;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

/// <summary>What the data-bound widgets share: their text target, the state of a value and clamped whole numbers.</summary>
internal static class DataWidgetUtils
{
    /// <summary>The state a value stands for: its text form, compared case-sensitively.</summary>
    public static string StateOf(object? value) => UIDataValue.ToText(value);

    public static bool IsState(string? entry, string state) => string.Equals(entry ?? string.Empty, state, StringComparison.Ordinal);

    /// <summary>The result of the first entry whose state matches the value's; the fallback for none or a null value.</summary>
    public static TResult PickByState<TEntry, TResult>(IEnumerable<TEntry> entries, object? value, TResult fallback, Func<TEntry, string?> stateOf, Func<TEntry, TResult> resultOf)
    {
        if (value is null) return fallback;
        string state = StateOf(value);
        foreach (TEntry entry in entries)
        {
            if (IsState(stateOf(entry), state)) return resultOf(entry);
        }
        return fallback;
    }

    /// <summary>Writes the text to the label on the widget's object; false when it has none.</summary>
    public static bool WriteText(Component widget, string text)
    {
        Label? label = widget.GetComponent<Label>();
        if (label is null) return false;
        label.Text = text;
        return true;
    }

    /// <summary>
    /// The value as a 32-bit whole number for display: numbers beyond the range are clamped rather than
    /// overflowing (a 64-bit balance from the server must not turn negative), not-a-number reads as 0, and
    /// everything else converts as usual (halves to even).
    /// </summary>
    public static int ToClampedInt32(object? value) => value switch
    {
        long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
        ulong u => u > int.MaxValue ? int.MaxValue : (int)u,
        uint u => u > int.MaxValue ? int.MaxValue : (int)u,
        double d => ClampRounded(d),
        float f => ClampRounded(f),
        decimal m => ClampRounded((double)m),
        _ => UIDataValue.ToInt32(value),
    };

    public static int ClampToInt32(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    private static int ClampRounded(double d)
    {
        if (double.IsNaN(d)) return 0;
        return (int)Math.Clamp(Math.Round(d, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
    }

    /// <summary>The count of a collection value, or -1 when it is none.</summary>
    public static int CountOf(object? value) => value is ICollection collection ? collection.Count : -1;

    public static float MoveTowards(float current, float target, float maxDelta) =>
        Math.Abs(target - current) <= maxDelta ? target : current + Math.Sign(target - current) * maxDelta;
}
