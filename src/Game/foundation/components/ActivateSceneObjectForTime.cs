using System.Collections;
using Kerbside.Engine;

namespace KV;

/// <summary>Each time it is enabled: hides the target, shows it after <see cref="m_delay"/> seconds of game time for <see cref="m_activeTime"/> seconds, then hides it again.</summary>
public class ActivateSceneObjectForTime : Component
{
    public SceneObject? m_target;
    public float m_delay = 1f;
    public float m_activeTime = 1f;

    protected override void OnCreated() => SetTarget(false);

    protected override void OnEnabled() => StartRoutine(Show());

    private IEnumerator Show()
    {
        SetTarget(false);
        yield return Wait.Seconds(m_delay);
        SetTarget(true);
        yield return Wait.Seconds(m_activeTime);
        SetTarget(false);
    }

    private void SetTarget(bool active)
    {
        if (m_target.IsAlive())
        {
            m_target!.SetActive(active);
        }
    }
}
