using Kerbside.Content.Boot;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Hud;

/// <summary>The player's place in the results (a 0-based position) as "2nd place"; nothing without one.</summary>
public sealed class PlaceLabel : UIDataDictionaryListener
{
    public Label? Label { get; set; }

    public override void OnVariableUpdated(object? value)
    {
        if (Label == null)
        {
            return;
        }
        int position = value is null ? -1 : UIDataValue.ToInt32(value);
        Label.Text = position < 0 ? string.Empty : (position + 1).ToString(System.Globalization.CultureInfo.CurrentCulture) + KV.StringUtils.GetSuffixForNumber(position + 1) + " " + ScreenKit.Say("TEXT_Race_Place", "place");
    }
}
