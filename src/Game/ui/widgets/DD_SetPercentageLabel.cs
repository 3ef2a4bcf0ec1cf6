using System.Globalization;

/// <summary>Shows a fraction as a whole percentage (halves to even) between a prefix and a suffix.</summary>
public class DD_SetPercentageLabel : UIDataDictionaryListener
{
    public string m_prefix = string.Empty;
    public string m_suffix = "%";

    public override void OnVariableUpdated(object? value)
    {
        int percent = DataWidgetUtils.ToClampedInt32(MathF.Round(UIDataValue.ToSingle(value) * 100f, MidpointRounding.ToEven));
        DataWidgetUtils.WriteText(this, m_prefix + percent.ToString(CultureInfo.InvariantCulture) + m_suffix);
    }
}
