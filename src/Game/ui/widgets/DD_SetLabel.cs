using System.Collections;
using KV;

/// <summary>Shows the localised text of its variable: a key (with the widget's prefix and postfix), or a list of a format key and its arguments.</summary>
public class DD_SetLabel : UIDataDictionaryListener
{
    public string m_keyPrefix = string.Empty;
    public string m_keyPostfix = string.Empty;

    public override void OnVariableUpdated(object? value)
    {
        string text = value is null ? string.Empty : LocaliseVal(value, this, m_keyPrefix, m_keyPostfix);
        DataWidgetUtils.WriteText(this, text);
    }

    /// <summary>
    /// The display text of a value. A plain value is the key prefix + text form + postfix, localised when the
    /// string table has that key, else the key itself. A list of two or more elements is a format key (element
    /// 0, with the prefix and postfix) and its arguments, each localised the same way and possibly a list itself.
    /// Text a player wrote is shown as typed, never looked up and never read as markup.
    /// </summary>
    public static string LocaliseVal(object? value, object? context, string? keyPrefix, string? keyPostfix)
    {
        switch (value)
        {
            case null:
                Debug.LogError("null value passed into DD", context);
                return string.Empty;
            case PlayerText player:
                return (keyPrefix ?? string.Empty) + player.ForRichText + (keyPostfix ?? string.Empty);
            case IList list:
                if (list.Count < 2)
                {
                    Assert.LogError("Nested args invalid", context);
                    return string.Empty;
                }
                var arguments = new object?[list.Count - 1];
                for (int i = 1; i < list.Count; i++) arguments[i - 1] = LocaliseVal(list[i], context, string.Empty, string.Empty);
                return SafeFormat(keyPrefix + UIDataValue.ToText(list[0]) + keyPostfix, arguments, context);
            default:
                string key = keyPrefix + UIDataValue.ToText(value) + keyPostfix;
                return Localization.Exists(key) ? (Localization.Get(key) ?? string.Empty) : key;
        }
    }

    /// <summary>
    /// <see cref="Localization.Format"/>, except that a text asking for more arguments than it was given (or
    /// otherwise malformed) is logged and shown unfilled instead of failing the caller's write.
    /// </summary>
    public static string SafeFormat(string key, object?[] arguments, object? context)
    {
        try
        {
            return Localization.Format(key, arguments);
        }
        catch (FormatException e)
        {
            Debug.LogError("Format " + key + " does not fit its " + arguments.Length + " arguments: " + e.Message, context);
            return (Localization.Get(key) ?? string.Empty);
        }
    }
}
