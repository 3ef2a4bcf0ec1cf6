using Kerbside.Engine.Ui;

namespace Kerbside.Content.Screens.Garage;

/// <summary>A label on its object showing its variable through a formatter (numbers in the game's grouping, prices with their resource name).</summary>
public sealed class DdText : UIDataDictionaryListener
{
    public Func<object?, string> Format = value => UIDataValue.ToText(value);

    public override void OnVariableUpdated(object? value)
    {
        if (GetComponent<Label>() is { } label)
        {
            label.Text = value is null ? string.Empty : Format(value);
        }
    }
}
