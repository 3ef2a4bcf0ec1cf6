using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Screens;

/// <summary>Lays out a dialog's answers: yes and no side by side when there is a no, yes alone in the middle otherwise.</summary>
public sealed class DialogButtonRow : Component
{
    private UIDataDictionary? m_dd;
    private RectTransform? m_yes;
    private RectTransform? m_no;

    public void Set(UIDataDictionary dd, RectTransform yes, RectTransform no)
    {
        m_dd = dd;
        m_yes = yes;
        m_no = no;
    }

    protected override void OnFrame()
    {
        if (!m_dd.IsAlive() || m_yes == null || m_no == null) return;
        bool pair = m_dd.GetBool("has_no_button", false);
        m_yes.AnchoredPosition = new Vector2(pair ? 220f : 0f, 50f);
        m_no.AnchoredPosition = new Vector2(-220f, 50f);
    }
}
