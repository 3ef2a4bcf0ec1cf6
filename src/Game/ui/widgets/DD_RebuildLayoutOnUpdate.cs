using Kerbside.Engine.Ui;

/// <summary>Lays its rectangle and its layout children out again at once on any update.</summary>
public class DD_RebuildLayoutOnUpdate : UIDataDictionaryListener
{
    public override void OnVariableUpdated(object? value)
    {
        if (GetComponent<RectTransform>() is { } rect) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }
}
