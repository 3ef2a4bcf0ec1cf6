using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>Plays every tweener on an object (the owner by default), and its children's, and fires its event once none is active and enabled.</summary>
public class StartAllUiTweeners : StateMachineAction
{
    public Parameter<SceneObject?> m_root = new();
    public bool m_includeChildren = true;
    public bool m_resetBeforePlaying = true;
    public bool m_forward = true;
    public Parameter<string> m_onFinish = new(string.Empty);

    /// <summary>The tweeners started in this visit.</summary>
    public UITweener[] m_tweeners { get; protected set; } = [];

    protected override void OnEnter() => StartTweener();

    protected override void OnUpdate() => CheckIfFinished();

    protected void StartTweener()
    {
        m_tweeners = TweenActionUtils.Collect(m_root.Value ?? Owner, m_includeChildren);
        foreach (UITweener tweener in m_tweeners) TweenActionUtils.Start(tweener, m_resetBeforePlaying, m_forward);
    }

    protected void CheckIfFinished()
    {
        foreach (UITweener tweener in m_tweeners)
        {
            if (tweener.IsActiveAndEnabled) return;
        }
        SendEvent(m_onFinish);
        Finish();
    }
}
