/*
 * Carries one preset between its input field and the layer, which calls Init on each opening and
 * gets the slot itself back on a click or an edit.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>One preset of the quick-chat panel: clicking posts it, ending an edit of its input stores it.</summary>
public class QuickChatSlot : Component
{
    public string? Text { get; set; }

    public int Index { get; set; }

    public UIDataDictionary? m_dd;
    public InputField? m_textInput;
    public QuickChatLayer? m_layer;

    public void Init(int index, QuickChatLayer layer, string text)
    {
        Index = index;
        m_layer = layer;
        Text = text;
        m_dd ??= SceneObject.GetComponent<UIDataDictionary>();
        m_textInput ??= SceneObject.GetComponentInChildren<InputField>(true);
        // Set without notifying, so filling the field does not count as an edit.
        m_textInput?.SetTextWithoutNotify(text);
        m_dd?.SetVariable("text", new PlayerText(text), true);
    }

    public void OnClicked() => m_layer?.OnSlotClicked(this);

    public void OnEditText()
    {
        if (m_textInput != null)
        {
            Text = m_textInput.Text;
            m_dd?.SetVariable("text", new PlayerText(Text), true);
        }
        // Comes after Text is updated, because the layer stores slot.Text at slot.Index.
        m_layer?.OnEditClicked(this);
    }
}
