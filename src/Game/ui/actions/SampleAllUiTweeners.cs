using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>Shows every tweener on an object (and its children) at a time or a factor and switches them off.</summary>
public class SampleAllUiTweeners : StateMachineAction
{
    public Parameter<SceneObject?> m_root = new();
    public bool m_includeChildren = true;
    public Parameter<float> m_t = new(0f);
    public bool m_isNormalised;

    protected override void OnEnter()
    {
        foreach (UITweener tweener in TweenActionUtils.Collect(m_root.Value ?? Owner, m_includeChildren))
            TweenActionUtils.SampleAndStop(tweener, m_t.Value, m_isNormalised);
        Finish();
    }
}
