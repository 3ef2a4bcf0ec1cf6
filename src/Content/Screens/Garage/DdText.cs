using Kerbside.Engine.Ui;

namespace Kerbside.Content.Screens.Garage;

/// <summary>
/// Its variable through a formatter, shown by the label on its object (numbers in the game's grouping, prices with
/// their resource name); a formatter may also restyle what it belongs to (a bar's length, a button's colour).
/// </summary>
public sealed class DdText : UIDataDictionaryListener
{
    public Func<object?, string> Format = value => UIDataValue.ToText(value);

    public override void OnVariableUpdated(object? value)
    {
        string text = value is null ? string.Empty : Format(value);
        if (GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }
}
