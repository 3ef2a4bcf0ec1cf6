using Kerbside.Engine.Ui;

namespace Kerbside.Content.Screens.Garage;

/// <summary>Moves the slider on its object to its variable's value without raising the slider's change.</summary>
public sealed class SliderFollower : UIDataDictionaryListener
{
    public override void OnVariableUpdated(object? value)
    {
        if (GetComponent<Slider>() is { } slider && value is not null)
        {
            slider.SetValueWithoutNotify(UIDataValue.ToSingle(value));
        }
    }
}
