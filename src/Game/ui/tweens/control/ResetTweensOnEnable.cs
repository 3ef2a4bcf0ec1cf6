using Kerbside.Engine;

namespace KV;

/// <summary>Every time the object is enabled, its tweeners restart from their start and play forward.</summary>
public class ResetTweensOnEnable : Component
{
    public UITweener[] m_tweeners = [];

    protected override void OnCreated() => m_tweeners = GetComponents<UITweener>();

    protected override void OnEnabled()
    {
        foreach (UITweener tweener in m_tweeners)
        {
            if (tweener.direction == UITweener.Direction.Reverse) tweener.Toggle();
            tweener.ResetToBeginning();
            tweener.PlayForward();
        }
    }
}
