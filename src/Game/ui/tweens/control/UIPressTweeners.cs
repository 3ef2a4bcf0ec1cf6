/*
 * Gathers the tweeners of the listed objects once, on creation, and drives them together from
 * pointer events. Enabling shows the rest pose through Sample, which leaves each tweener's factor
 * and direction as they were. A press or release then goes through PlayAll, which enables each
 * tweener so that it runs on by itself from its current factor.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>Plays the tweeners of listed objects one way on a press and the other on release; clicks stop here.</summary>
public class UIPressTweeners : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<SceneObject?> m_tweenedObjects = new();
    public List<UITweener> m_tweeners = new();
    public bool m_pointerDown = true;
    public UITweener.Direction m_pressDirection = UITweener.Direction.Forward;
    public bool m_pointerUp = true;
    public UITweener.Direction m_releaseDirection = UITweener.Direction.Reverse;

    protected override void OnCreated()
    {
        foreach (SceneObject? o in m_tweenedObjects)
        {
            if (o is null)
            {
                // An empty entry is reported and skipped, so the remaining objects still
                // contribute their tweeners.
                Debug.LogError(this + " has empty reference in tweenedObject list", this);
                continue;
            }
            // Appends, so tweeners already assigned in the list are kept and played too.
            m_tweeners.AddRange(o.GetComponents<UITweener>());
        }
    }

    // At rest: the end when pressing plays backwards and releasing forwards, else the start.
    protected override void OnEnabled()
    {
        float rest = m_pressDirection == UITweener.Direction.Reverse && m_releaseDirection == UITweener.Direction.Forward ? 1f : 0f;
        foreach (UITweener tweener in m_tweeners) tweener.Sample(rest, false);
    }

    public void OnPointerDown(PointerData eventData)
    {
        if (m_pointerDown) PlayAll(m_pressDirection);
    }

    public void OnPointerUp(PointerData eventData)
    {
        if (m_pointerUp) PlayAll(m_releaseDirection);
    }

    public void OnPointerClick(PointerData eventData)
    {
    }

    private void PlayAll(UITweener.Direction direction)
    {
        foreach (UITweener tweener in m_tweeners)
        {
            switch (direction)
            {
                // Toggle turns round from the current factor and first moves on the next frame,
                // while Play also runs a step at once.
                case UITweener.Direction.Toggle: tweener.Toggle(); break;
                case UITweener.Direction.Forward: tweener.Play(true); break;
                default: tweener.Play(false); break;
            }
        }
    }
}
