using Kerbside.Engine;
using System.Collections;
using System.Globalization;
using KV;

/// <summary>
/// Fills a localised format with its variable and further variables of the same dictionary, each converted by
/// its own <see cref="ConvertParams"/> entry. The further variables are read when the main one changes.
/// </summary>
public partial class DD_SetFormattedLabel : UIDataDictionaryListener
{
    public string m_key = "TEXT_";
    public string[] m_additionalVariableNames = [];
    public ConvertParams[] m_convertParams = [];

    /// <summary>The format's arguments, one array for the widget's life.</summary>
    private object?[]? m_variableArray;

    protected override void OnCreated()
    {
        base.OnCreated();
        BuildArray();
    }

    public override void OnVariableUpdated(object? value)
    {
        if (m_variableArray is null || m_variableArray.Length != 1 + m_additionalVariableNames.Length) BuildArray();
        object?[] arguments = m_variableArray!;
        if (m_additionalVariableNames.Length > 0 || value is IList)
        {
            Array.Clear(arguments);
            if (value is IList list)
            {
                // A list fills at most the slots the format has; further elements are dropped.
                for (int i = 0; i < list.Count && i < arguments.Length; i++) arguments[i] = ConvertValue(i, list[i]);
            }
            else
            {
                arguments[0] = ConvertValue(0, value);
            }
            for (int j = 0; j < m_additionalVariableNames.Length; j++)
            {
                object? extra = m_dataDictionary.IsAlive() ? m_dataDictionary.GetVariable(m_additionalVariableNames[j], string.Empty) : string.Empty;
                arguments[j + 1] = ConvertValue(j + 1, extra);
            }
            DataWidgetUtils.WriteText(this, DD_SetLabel.SafeFormat(m_key, arguments, this));
            return;
        }
        DataWidgetUtils.WriteText(this, DD_SetLabel.SafeFormat(m_key, [ConvertValue(0, value)], this));
    }

    /// <summary>One argument as text: a number option offsets, groups or suffixes a numeric value; the result is localised.</summary>
    public string ConvertValue(int index, object? value)
    {
        ConvertParams? convert = index < m_convertParams.Length ? m_convertParams[index] : null;
        if (convert is null) return value is null ? string.Empty : DD_SetLabel.LocaliseVal(value, this, string.Empty, string.Empty);
        // Without a number option the entry localises the value as it is: a null is logged there and shows as empty text.
        if (!convert.HasNumberOption) return DD_SetLabel.LocaliseVal(value, this, convert.m_prefix, string.Empty);
        // A number option has no number to work on in a null: empty text, as for a value without an entry.
        if (value is null) return string.Empty;
        string text = UIDataValue.ToText(value);
        if (value is not PlayerText && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double number))
        {
            double truncated = Math.Truncate(number);
            int n = DataWidgetUtils.ClampToInt32(convert.m_offsetNumber + (long)Math.Clamp(truncated, int.MinValue, int.MaxValue));
            text = convert.m_useNiceNumber ? StringUtils.GetNiceNumber(n, false, false) : n.ToString(CultureInfo.InvariantCulture);
            if (convert.m_addNumberSuffix) text += StringUtils.GetSuffixForNumber(n);
            return DD_SetLabel.LocaliseVal(text, this, convert.m_prefix, string.Empty);
        }
        return DD_SetLabel.LocaliseVal(value, this, convert.m_prefix, string.Empty);
    }

    private void BuildArray() => m_variableArray = new object?[1 + m_additionalVariableNames.Length];
}
