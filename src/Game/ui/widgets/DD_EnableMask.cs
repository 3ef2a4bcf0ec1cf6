using Kerbside.Engine;
using Kerbside.Engine.Ui;

/// <summary>Switches the object's rectangular clip mask (or, without one, its stencil mask) on or off with its variable.</summary>
public class DD_EnableMask : UIDataDictionaryListener
{
    public override void OnVariableUpdated(object? value)
    {
        bool on = UIDataValue.ToBoolean(value);
        Component? mask = (Component?)GetComponent<RectMask>() ?? GetComponent<Mask>();
        if (mask is not null) mask.Enabled = on;
    }
}
