using Kerbside.Engine.Ui;
using KV;

/// <summary>The graphic's colour from its variable: a colour, or a list of red, green, blue and alpha.</summary>
public class DD_SetWidgetColor : UIDataDictionaryListener
{
    public override void OnVariableUpdated(object? value)
    {
        if (value is null || GetComponent<Graphic>() is not { } graphic) return;
        graphic.Colour = ConversionUtils.ConvertToColor(value);
    }
}
