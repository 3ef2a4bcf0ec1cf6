using System.Globalization;
using KV;

namespace Kerbside.Content.Boot;

/// <summary>
/// The one way the game writes an amount of a resource: its name, then the number ("Cash 2,000", "Gems 15"), every digit
/// shown in the game's number grouping, the HUD's balances too. On screen the resource widgets put the currency's icon
/// where the name is (<c>ResourceAmountView</c>); the words are what a resource without an icon and the logs read.
/// </summary>
public static class CurrencyText
{
    /// <summary>An amount of a resource by its wire name ("cash", "gems", "xp", "season_tokens").</summary>
    public static string Amount(string type, long amount) => Name(type) + " " + Number(amount);

    public static string Amount(eResourceType type, long amount) => Amount(type.ToString(), amount);

    /// <summary>A resource's name as the player reads it.</summary>
    public static string Name(string type) => type switch
    {
        "cash" => ScreenKit.Say("TEXT_WorldHud_Cash", "Cash"),
        "gems" => ScreenKit.Say("TEXT_WorldHud_Gems", "Gems"),
        "xp" => ScreenKit.Say("TEXT_Resource_xp", "XP"),
        "season_tokens" => ScreenKit.Say("TEXT_Resource_season_tokens", "Tokens"),
        _ => type.Replace('_', ' '),
    };

    /// <summary>A whole number with the game's thousands separator ("2,517").</summary>
    public static string Number(long value)
    {
        return value.ToString("#,0", CultureInfo.InvariantCulture).Replace(",", ScreenKit.Say("TEXT_NiceNumberSeperator", ","), StringComparison.Ordinal);
    }
}
