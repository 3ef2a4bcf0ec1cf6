using System.Collections;
using System.Globalization;
using Kerbside.Engine;

namespace KV;

/// <summary>Converters from tree values to colours and string maps.</summary>
public static class ConversionUtils
{
    /// <summary>A list gives r, g, b, a from its elements 0 to 3; anything else must already be a colour.</summary>
    public static Colour ConvertToColor(object? val)
    {
        if (val is IList list)
        {
            return new Colour(
                Convert.ToSingle(list[0], CultureInfo.CurrentCulture),
                Convert.ToSingle(list[1], CultureInfo.CurrentCulture),
                Convert.ToSingle(list[2], CultureInfo.CurrentCulture),
                Convert.ToSingle(list[3], CultureInfo.CurrentCulture));
        }
        return (Colour)val!;
    }

    /// <summary>Each member of an object as text; null members give the empty text.</summary>
    public static Dictionary<string, string> ConvertDict(object? val)
    {
        var members = (Dictionary<string, object?>)val!;
        var result = new Dictionary<string, string>(members.Count);
        foreach (KeyValuePair<string, object?> member in members)
        {
            result[member.Key] = (string)DictReader.StaticCastString(member.Value)!;
        }
        return result;
    }
}
