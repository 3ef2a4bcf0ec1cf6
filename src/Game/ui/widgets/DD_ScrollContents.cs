using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

/// <summary>
/// Any update scrolls the list on its object from one end to the other along a sine curve, after the screen's
/// transition and a delay; a press on the list stops it. A new update replaces a scroll still running.
/// </summary>
public class DD_ScrollContents : UIDataDictionaryListener, IPointerDownHandler
{
    public bool m_startAtBottom;
    public float m_duration = 1f;
    public bool m_scaleDurationBySizeDelta;
    public bool m_cancelOnPress = true;
    public float m_delay;
    public bool m_waitForTransitions = true;

    private ScrollView? m_scroll;
    private RoutineHandle? m_routine;

    public override void OnVariableUpdated(object? value)
    {
        if (!m_scroll.IsAlive()) m_scroll = GetComponent<ScrollView>();
        // Two scrolls at once would fight over the position every frame.
        StopRoutine(m_routine);
        m_routine = IsActiveAndEnabled ? StartRoutine(Scroll()) : null;
    }

    public void OnPointerDown(PointerData eventData)
    {
        if (!m_cancelOnPress) return;
        StopAllRoutines();
        m_routine = null;
    }

    private IEnumerator Scroll()
    {
        yield return Wait.EndOfFrame;
        if (!m_scroll.IsAlive() || m_scroll.Content is not { } content) yield break;
        RectTransform viewport = m_scroll.ViewRect;
        float from = m_startAtBottom ? 0f : 1f;
        float to = 1f - from;
        float duration = m_duration;
        if (m_scaleDurationBySizeDelta) duration *= Math.Max(1f, content.Height - viewport.Height);

        float viewportY = viewport.Transform.LocalPosition.Y;
        float y = m_startAtBottom
            ? viewportY - viewport.Pivot.Y * viewport.Height + content.Pivot.Y * content.Height
            : viewportY + viewport.Pivot.Y * viewport.Height - content.Pivot.Y * content.Height;
        content.Transform.LocalPosition = new Vector3(0f, y, 0f);

        if (m_waitForTransitions)
        {
            while (FEScreenManager.Instance is { } manager && manager.IsTransitioning()) yield return null;
        }
        if (m_delay > 0f) yield return Wait.Seconds(m_delay);

        float t = 0f;
        float rate = duration > 0f ? 1f / duration : float.PositiveInfinity;
        while (true)
        {
            if (t >= 1f)
            {
                m_scroll.VerticalNormalisedPosition = to;
                yield break;
            }
            m_scroll.VerticalNormalisedPosition = from + (to - from) * CurveUtils.SineInOut(t);
            yield return null;
            t += Time.DeltaTime * rate;
        }
    }
}
