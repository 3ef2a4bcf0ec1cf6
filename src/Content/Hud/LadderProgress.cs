/*
 * Rewrites a label as a caption and a count whenever the bound variable updates.
 */
using System.Globalization;
using Kerbside.Content.Boot;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Hud;

/// <summary>How many rivals the player has beaten on the ladder.</summary>
public sealed class LadderProgress : UIDataDictionaryListener
{
    public Label? Label { get; set; }

    public override void OnVariableUpdated(object? value)
    {
        if (Label != null)
        {
            // A null value counts as 0, so the line still shows a number.
            int beaten = value is null ? 0 : UIDataValue.ToInt32(value);
            // "n0" groups digits by the current culture: 1234 reads "1,234" in US English.
            Label.Text = ScreenKit.Say("TEXT_Ladder_Beaten", "Rivals beaten") + ": " + beaten.ToString("n0", CultureInfo.CurrentCulture);
        }
    }
}
