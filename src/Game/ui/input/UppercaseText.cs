/*
 * After each frame compares the label with the text last written here and converts it only when
 * they differ, so unchanged text costs no new string.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>Keeps a label in upper case whoever writes it.</summary>
public class UppercaseText : Component
{
    public Label? m_text;
    protected string m_upperString = "";

    protected override void OnAfterFrame()
    {
        m_text ??= GetComponent<Label>();
        if (m_text is null || m_text.Text == m_upperString) return;
        m_upperString = m_text.Text.ToUpperInvariant();
        m_text.Text = m_upperString;
    }
}
