using System.Globalization;
using KV;

namespace Kerbside.Content.Boot;

/// <summary>
/// The one way the game writes an amount of a resource: its name, then the number ("Cash 2,000", "Gems 15"), in the
/// game's number grouping, or shortened for the HUD ("Cash 2.5K"). Balances, prices and rewards all use it.
/// </summary>
public static class CurrencyText
{
    /// <summary>An amount of a resource by its wire name ("cash", "gems", "xp", "season_tokens").</summary>
    public static string Amount(string type, long amount, bool shortened = false) => Name(type) + " " + Number(amount, shortened);

    public static string Amount(eResourceType type, long amount, bool shortened = false) => Amount(type.ToString(), amount, shortened);

    /// <summary>A resource's name as the player reads it.</summary>
    public static string Name(string type) => type switch
    {
        "cash" => ScreenKit.Say("TEXT_WorldHud_Cash", "Cash"),
        "gems" => ScreenKit.Say("TEXT_WorldHud_Gems", "Gems"),
        "xp" => ScreenKit.Say("TEXT_Resource_xp", "XP"),
        "season_tokens" => ScreenKit.Say("TEXT_Resource_season_tokens", "Tokens"),
        _ => type.Replace('_', ' '),
    };

    /// <summary>A whole number with the game's thousands separator, or shortened ("2.5K") when asked.</summary>
    public static string Number(long value, bool shortened = false)
    {
        if (shortened && value is > int.MinValue and < int.MaxValue) return StringUtils.GetNiceNumber((int)value, true, false);
        return value.ToString("#,0", CultureInfo.InvariantCulture).Replace(",", ScreenKit.Say("TEXT_NiceNumberSeperator", ","), StringComparison.Ordinal);
    }
}
