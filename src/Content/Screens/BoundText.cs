using Kerbside.Engine.Ui;

namespace Kerbside.Content.Screens;

/// <summary>
/// A label whose text is made from its dictionary whenever the bound variable changes: for texts built from
/// several values, or with an English fall-back when the string table lacks the key. The formatter gets the
/// dictionary and the variable's value, and must capture nothing (it is shared by every copy of a template).
/// </summary>
public sealed class BoundText : UIDataDictionaryListener
{
    public Func<UIDataDictionary, object?, string>? Format;

    public override void OnVariableUpdated(object? value)
    {
        if (Format == null || m_dataDictionary == null || GetComponent<Label>() is not { } label)
        {
            return;
        }
        label.Text = Format(m_dataDictionary, value);
    }
}
