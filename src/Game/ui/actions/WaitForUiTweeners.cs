using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>Waits, playing nothing, until every tweener on an object and its children has switched itself off.</summary>
public class WaitForUiTweeners : StateMachineAction
{
    public Parameter<SceneObject?> m_root = new();
    public bool m_includeChildren = true;
    public Parameter<string> m_onFinish = new(string.Empty);

    public UITweener[] m_tweeners { get; private set; } = [];

    protected override void OnEnter() => m_tweeners = TweenActionUtils.Collect(m_root.Value ?? Owner, m_includeChildren);

    protected override void OnUpdate()
    {
        foreach (UITweener tweener in m_tweeners)
        {
            if (tweener.Enabled) return;
        }
        SendEvent(m_onFinish);
        Finish();
    }
}
