using Kerbside.Engine.Ui;

/// <summary>The slider's value from its variable.</summary>
public class DD_SetSlider : UIDataDictionaryListener
{
    public override void OnVariableUpdated(object? value)
    {
        if (GetComponent<Slider>() is { } slider) slider.Value = UIDataValue.ToSingle(value);
    }
}
