using Kerbside.Engine;
using Kerbside.Engine.Animation;

namespace KV;

/// <summary>Each time it is enabled: poses the object at a time of one clip, which becomes the default; plays on from there when asked.</summary>
public class SetAnimationTimeOnActivate : Component
{
    public string m_animationName = string.Empty;
    public float m_time;
    public bool m_play;

    protected override void OnEnabled()
    {
        ClipAnimator? anim = SceneObject.GetComponent<ClipAnimator>();
        ClipState? state = anim?.GetState(m_animationName);
        if (anim == null || state == null)
        {
            return;
        }
        state.Time = m_time;
        anim.DefaultClip = state.Clip;
        anim.Play(m_animationName);
        anim.Sample();
        if (!m_play)
        {
            anim.Stop(m_animationName);
        }
    }
}
