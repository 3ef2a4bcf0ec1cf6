using Kerbside.Engine.Ui;

/// <summary>Puts its variable's text into the input field on its object.</summary>
public class DD_SetInputField : UIDataDictionaryListener
{
    public override void OnVariableUpdated(object? value)
    {
        InputField? field = GetComponent<InputField>();
        if (field is not null) field.Text = UIDataValue.ToText(value);
    }
}
