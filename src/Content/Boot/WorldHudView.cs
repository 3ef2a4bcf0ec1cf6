using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Boot;

/// <summary>The in-world bar: the driver's name and level, and the gem and cash balances.</summary>
public sealed class WorldHudView : Component
{
    public Label? PlayerName { get; set; }

    public Label? Level { get; set; }

    public Label? Balances { get; set; }

    protected override void OnFrame()
    {
        PlayerData? profile = PlayerData.Instance;
        if (profile == null)
        {
            return;
        }
        if (PlayerName != null)
        {
            string name = profile.GetPlayerName();
            PlayerName.Text = string.IsNullOrEmpty(name) ? ScreenKit.Say("TEXT_DefaultPlayerName", "Driver") : name;
        }
        if (Level != null)
        {
            Level.Text = ScreenKit.Say("TEXT_WorldHud_Level", "Level") + " " + PlayerData.GetLevel().ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (Balances != null && PlayerData.GetResources() is { } resources)
        {
            string gems = StringUtils.GetNiceNumber(resources.GetResource(eResourceType.gems), true, false);
            string cash = StringUtils.GetNiceNumber(resources.GetResource(eResourceType.cash), true, false);
            Balances.Text = ScreenKit.Say("TEXT_WorldHud_Gems", "Gems") + " " + gems + "    " + ScreenKit.Say("TEXT_WorldHud_Cash", "Cash") + " " + cash;
        }
    }
}
