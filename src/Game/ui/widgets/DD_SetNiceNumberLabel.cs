using System.Globalization;
using KV;

/// <summary>Shows its variable as a whole number with digit groups or a K/M/B form, an optional ordinal suffix, a prefix and a postfix.</summary>
public class DD_SetNiceNumberLabel : UIDataDictionaryListener
{
    public string m_prefix = string.Empty;
    public string m_postfix = string.Empty;
    public int m_offset;
    public bool m_addSuffix;
    public bool m_metricConversion;
    public bool m_forceMetricConversion;

    public override void OnVariableUpdated(object? value)
    {
        if (value is string or PlayerText)
        {
            string text = UIDataValue.ToText(value);
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed))
            {
                Debug.LogError("Unparsable string value " + text + " passed to DD_SetNiceNumberLabel " + Name, this);
                DataWidgetUtils.WriteText(this, m_prefix + PlayerText.Escape(text) + m_postfix);
                return;
            }
            ShowNumber(parsed);
            return;
        }
        ShowNumber(DataWidgetUtils.ToClampedInt32(value));
    }

    /// <summary>Shows the number with the offset added (clamped to the 32-bit range).</summary>
    protected void ShowNumber(int number)
    {
        int n = DataWidgetUtils.ClampToInt32((long)number + m_offset);
        string text = StringUtils.GetNiceNumber(n, m_metricConversion, m_forceMetricConversion);
        if (m_addSuffix) text += StringUtils.GetSuffixForNumber(n);
        DataWidgetUtils.WriteText(this, m_prefix + text + m_postfix);
    }
}
