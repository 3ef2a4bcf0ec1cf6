using Brelwyn.CharacterCustomization;
using MiniJSON;

/// <summary>
/// The outfit string {"type", "skin", "parts"}: the character type by name, the skin tone and the worn outfits
/// as indices into the type's outfit list. It comes from other players as well, so reading never throws: an
/// absent key keeps its starting value (MALE, tone 0, no parts), a "type" that names no type is logged and
/// read as MALE, a real skin counts as its nearest whole tone, and parts that are not whole numbers are skipped.
/// </summary>
public readonly record struct OutfitString(CharacterBuilder.CharacterType Type, int Skin, IReadOnlyList<int> Parts, bool TypeGiven)
{
    public const string k_typeKey = "type";
    public const string k_skinKey = "skin";
    public const string k_partsKey = "parts";

    /// <summary>No outfit lists more pieces than this; a longer list is cut (and logged) so a peer cannot make a character re-dress without end.</summary>
    public const int k_maxParts = 256;

    /// <summary>What a skin value reads as when it is not a whole number in the 32-bit range: a tone nothing accepts.</summary>
    public const int k_invalidSkin = -1;

    public static OutfitString Parse(string? text)
    {
        CharacterBuilder.CharacterType type = CharacterBuilder.CharacterType.MALE;
        int skin = 0;
        var parts = new List<int>();
        bool typeGiven = false;
        if (string.IsNullOrEmpty(text))
        {
            return new OutfitString(type, skin, parts, typeGiven);
        }
        if (Json.Deserialize(text) is not Dictionary<string, object?> data)
        {
            Debug.LogError("Outfit string is not a JSON object; read as no outfit: " + Shorten(text));
            return new OutfitString(type, skin, parts, typeGiven);
        }
        if (data.TryGetValue(k_typeKey, out object? rawType))
        {
            if (rawType is string name && Array.IndexOf(Enum.GetNames<CharacterBuilder.CharacterType>(), name) >= 0)
            {
                type = Enum.Parse<CharacterBuilder.CharacterType>(name);
                typeGiven = true;
            }
            else
            {
                Debug.LogError("Outfit string: \"type\" " + Shorten(Json.Serialize(rawType)) + " names no character type; MALE is kept");
            }
        }
        if (data.TryGetValue(k_skinKey, out object? rawSkin))
        {
            skin = ReadSkin(rawSkin);
        }
        if (data.TryGetValue(k_partsKey, out object? rawParts) && rawParts is List<object?> list)
        {
            foreach (object? entry in list)
            {
                if (parts.Count == k_maxParts)
                {
                    Debug.LogWarning("Outfit string lists more than " + k_maxParts + " parts; the rest are skipped");
                    break;
                }
                if (entry is long index && index >= 0 && index <= int.MaxValue)
                {
                    parts.Add((int)index);
                }
            }
        }
        return new OutfitString(type, skin, parts, typeGiven);
    }

    /// <summary>The text of an outfit, with all three keys in the writer's order.</summary>
    public static string Write(CharacterBuilder.CharacterType type, int skin, IEnumerable<int> parts)
    {
        var data = new Dictionary<string, object?>
        {
            [k_typeKey] = type.ToString(),
            [k_skinKey] = (long)skin,
            [k_partsKey] = parts.Select(p => (object?)(long)p).ToList(),
        };
        return Json.Serialize(data);
    }

    /// <summary>
    /// A skin tone as the serialiser reads an integer: a whole number, or a real rounded to the nearest integer
    /// (halves to even), so 1.0 is tone 1. Anything else, or a number outside the 32-bit range, is no tone.
    /// </summary>
    private static int ReadSkin(object? raw)
    {
        switch (raw)
        {
            case long number when number >= int.MinValue && number <= int.MaxValue:
                return (int)number;
            case double real when double.IsFinite(real):
                double rounded = Math.Round(real, MidpointRounding.ToEven);
                return rounded >= int.MinValue && rounded <= int.MaxValue ? (int)rounded : k_invalidSkin;
            default:
                return k_invalidSkin;
        }
    }

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "...";
}
