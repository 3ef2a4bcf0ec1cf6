using System.Globalization;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Hud;

/// <summary>A whole number of seconds put into a sentence ("{0}"), never below 0.</summary>
public sealed class Countdown : UIDataDictionaryListener
{
    public Label? Label { get; set; }

    public string Format { get; set; } = "{0}";

    public override void OnVariableUpdated(object? value)
    {
        if (Label == null)
        {
            return;
        }
        int seconds = value is null ? 0 : Math.Max(0, UIDataValue.ToInt32(value));
        Label.Text = string.Format(CultureInfo.CurrentCulture, Format, seconds);
    }
}
