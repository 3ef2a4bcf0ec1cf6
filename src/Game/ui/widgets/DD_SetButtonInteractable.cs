using Kerbside.Engine.Ui;

/// <summary>Whether the button can be pressed, from its variable as a flag.</summary>
public class DD_SetButtonInteractable : UIDataDictionaryListener
{
    public override void OnVariableUpdated(object? value)
    {
        if (GetComponent<Button>() is { } button) button.Interactable = UIDataValue.ToBoolean(value);
    }
}
