using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>Puts listed scroll views back to a normalised position when the screen comes in (or on enable).</summary>
public class ResetScrollRects : Component
{
    public List<ScrollView> m_scrollRects = new();
    public Vector2 m_resetPosition = Vector2.Zero;
    public bool m_resetOnTransitionIn = true;
    public bool m_resetOnEnable;

    public void Reset()
    {
        foreach (ScrollView scroll in m_scrollRects)
            if (scroll.IsAlive()) scroll.NormalisedPosition = m_resetPosition;
    }

    protected override void OnEnabled()
    {
        if (m_resetOnEnable) Reset();
    }

    public void OnTransitionInStarted(object? layer)
    {
        if (m_resetOnTransitionIn) Reset();
    }
}
