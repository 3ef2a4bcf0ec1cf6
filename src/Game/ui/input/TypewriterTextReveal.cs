using System.Collections;
using System.Text;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>
/// Reveals a text letter by letter each time it is enabled. The text is first broken into the lines it will
/// finally occupy, so a word never jumps to the next line half-way through appearing; colour tags appear whole.
/// </summary>
public class TypewriterTextReveal : Component
{
    public string m_key = "";
    public float m_letterInterval = 0.05f;
    protected Label? m_text;
    protected string? m_lastSetText;
    protected bool m_init = true;
    protected string m_targetString = "";
    protected string m_wrappedTargetString = "";
    protected string m_closingTag = "";

    protected override void OnCreated() => m_text = GetComponent<Label>();

    protected override void OnEnabled()
    {
        if (m_text is null) return;
        if (!string.IsNullOrEmpty(m_key)) m_targetString = (Localization.Get(m_key) ?? string.Empty);
        else if (m_init || m_text.Text != m_lastSetText) m_targetString = m_text.Text;
        m_init = false;
        StartRoutine(Reveal());
    }

    private void SetText(string text)
    {
        m_text!.Text = text;
        m_lastSetText = text;
    }

    /// <summary>The target broken at the lines the label lays it out on for its current rectangle.</summary>
    public static string Wrap(Label label, string target)
    {
        TextLayout layout = TextGenerator.Layout(target, label.GetGenerationSettings(label.RectTransform.Rect.Size));
        IReadOnlyList<TextLine> lines = layout.Lines;
        if (lines.Count <= 1) return target;
        var wrapped = new StringBuilder(target.Length + lines.Count);
        for (int l = 0; l < lines.Count; l++)
        {
            int start = Math.Clamp(lines[l].StartCharIndex, 0, target.Length);
            int end = l + 1 < lines.Count ? Math.Clamp(lines[l + 1].StartCharIndex, start, target.Length) : target.Length;
            if (l > 0)
            {
                int previous = Math.Clamp(lines[l - 1].StartCharIndex, 0, start);
                if (target.IndexOf('\n', previous, start - previous) < 0) wrapped.Append('\n');
            }
            wrapped.Append(target, start, end - start);
        }
        return wrapped.ToString();
    }

    private IEnumerator Reveal()
    {
        SetText("");
        yield return Wait.NextFrame;
        m_wrappedTargetString = Wrap(m_text!, m_targetString);
        string wrapped = m_wrappedTargetString;
        float targetTime = Time.RealTimeSinceStartup;
        int i = 0;
        while (i < wrapped.Length)
        {
            targetTime += m_letterInterval;
            if (wrapped[i] == '<')
            {
                m_closingTag = i + 1 < wrapped.Length && wrapped[i + 1] == '/' ? "" : "</color>";
                int close = wrapped.IndexOf('>', i);
                i = close < 0 ? wrapped.Length : close + 1;
            }
            SetText(wrapped[..Math.Min(i, wrapped.Length)] + m_closingTag);
            while (targetTime > Time.RealTimeSinceStartup) yield return Wait.NextFrame;
            i++;
        }
        SetText(wrapped);
    }
}
