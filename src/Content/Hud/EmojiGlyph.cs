using System.Globalization;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Hud;

/// <summary>Shows an emoji variable (a code point in hexadecimal, or "none") as its character.</summary>
public sealed class EmojiGlyph : UIDataDictionaryListener
{
    public Label? Label { get; set; }

    public override void OnVariableUpdated(object? value)
    {
        if (Label == null)
        {
            return;
        }
        string code = UIDataValue.ToText(value);
        Label.Text = int.TryParse(code, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int point)
            && point is > 0 and <= 0x10FFFF && point is < 0xD800 or > 0xDFFF
            ? char.ConvertFromUtf32(point)
            : string.Empty;
    }
}
