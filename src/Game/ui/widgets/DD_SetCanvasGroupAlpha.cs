using Kerbside.Engine.Ui;

/// <summary>The canvas group's alpha from its variable.</summary>
public class DD_SetCanvasGroupAlpha : UIDataDictionaryListener
{
    public override void OnVariableUpdated(object? value)
    {
        if (value is null || GetComponent<CanvasGroup>() is not { } group) return;
        group.Alpha = UIDataValue.ToSingle(value);
    }
}
