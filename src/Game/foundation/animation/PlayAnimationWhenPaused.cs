using Kerbside.Engine;
using Kerbside.Engine.Animation;

namespace KV;

/// <summary>
/// Moves its object's playing animation on real time while the game is paused (time scale 0). The real time is
/// measured from the last paused frame (or the enabling), so the first paused frame after normal-speed ones
/// catches up on all of it.
/// </summary>
public class PlayAnimationWhenPaused : Component
{
    public bool m_useAnimationStateSpeed;

    private ClipAnimator? m_anim;
    private ClipState? m_state;
    private float m_timeAtLastFrame;
    private float m_timeAtCurrentFrame;
    private float m_deltaTime;

    protected override void OnCreated() => m_anim = SceneObject.GetComponent<ClipAnimator>();

    protected override void OnEnabled() => m_timeAtLastFrame = Time.RealTimeSinceStartup;

    protected override void OnFrame()
    {
        if (Time.TimeScale > float.Epsilon)
        {
            return;
        }
        float now = Time.RealTimeSinceStartup;
        m_deltaTime = now - m_timeAtLastFrame;
        m_timeAtLastFrame = now;
        m_timeAtCurrentFrame = now;
        if (m_anim == null)
        {
            return;
        }
        if (!m_anim.IsPlaying)
        {
            m_state = null;
            return;
        }
        m_state = AnimationStates.Playing(m_anim, m_state);
        if (m_state != null)
        {
            m_state.Time += m_useAnimationStateSpeed ? m_deltaTime * m_state.Speed : m_deltaTime;
        }
    }
}
