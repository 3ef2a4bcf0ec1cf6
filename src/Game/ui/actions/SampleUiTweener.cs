using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>Shows a tweener at a time (or a factor) and switches it off.</summary>
public class SampleUiTweener : StateMachineAction
{
    public Parameter<object?> m_tweener = new();
    public Parameter<float> m_t = new(0f);
    public bool m_isNormalised;

    protected override void OnEnter()
    {
        if (m_tweener.Value is UITweener tweener) TweenActionUtils.SampleAndStop(tweener, m_t.Value, m_isNormalised);
        Finish();
    }
}
