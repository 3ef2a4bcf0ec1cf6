
/// <summary>The on-foot character types and the type an outfit string names.</summary>
[StandIn("character")]
public static partial class CharacterBuilder
{
    /// <summary>
    /// The "type" an outfit string carries (its number or its name), or null when the string names none, is
    /// not an outfit, or names a type this build does not know.
    /// </summary>
    public static CharacterType? TypeOfOutfit(string? outfit)
    {
        if (string.IsNullOrEmpty(outfit) || MiniJSON.Json.Deserialize(outfit) is not Dictionary<string, object?> data
            || !data.TryGetValue("type", out object? raw))
        {
            return null;
        }
        switch (raw)
        {
            case long number when Enum.IsDefined(typeof(CharacterType), (int)number):
                return (CharacterType)(int)number;
            case string name when Enum.TryParse(name, true, out CharacterType parsed) && Enum.IsDefined(parsed):
                return parsed;
            default:
                return null;
        }
    }
}
