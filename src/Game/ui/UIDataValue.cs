using System.Collections;
using System.Globalization;

/// <summary>
/// The one conversion of a boxed dictionary value to a number, a flag or text, shared by every typed read of
/// the data dictionaries, their widgets and the state-machine copies. Floats and doubles round to the nearest
/// integer with halves to the even neighbour, booleans give 1 or 0, text is parsed, null gives 0, false or
/// empty text. Text is read and written in the invariant culture, so a state name or a number
/// written by the game reads the same on every device. A list, a map or a scene object is no number: reading one as such throws
/// <see cref="InvalidCastException"/>, as does text that is not a number (<see cref="FormatException"/>).
/// </summary>
public static class UIDataValue
{
    public static int ToInt32(object? value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    public static long ToInt64(object? value) => Convert.ToInt64(value, CultureInfo.InvariantCulture);

    public static float ToSingle(object? value) => Convert.ToSingle(value, CultureInfo.InvariantCulture);

    public static double ToDouble(object? value) => Convert.ToDouble(value, CultureInfo.InvariantCulture);

    /// <summary>A number is true when non-zero; text must read "True" or "False" in any case.</summary>
    public static bool ToBoolean(object? value) => value is string text ? bool.Parse(text.Trim()) : Convert.ToBoolean(value, CultureInfo.InvariantCulture);

    /// <summary>The value's text form; null gives empty text.</summary>
    public static string ToText(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty,
    };

    /// <summary>Whether the value is a collection whose elements a list widget can walk (text is not one).</summary>
    public static bool IsCollection(object? value) => value is ICollection;
}
