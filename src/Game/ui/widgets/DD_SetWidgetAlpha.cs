using Kerbside.Engine.Ui;

/// <summary>The graphic's alpha from its variable; red, green and blue stay.</summary>
public class DD_SetWidgetAlpha : UIDataDictionaryListener
{
    public override void OnVariableUpdated(object? value)
    {
        if (value is null || GetComponent<Graphic>() is not { } graphic) return;
        graphic.Colour = graphic.Colour.WithAlpha(UIDataValue.ToSingle(value));
    }
}
