/*
 * Each frame adds the gap between unscaled and scaled frame time to the enabled clip state, cached
 * across frames.
 */
using Kerbside.Engine;
using Kerbside.Engine.Animation;

namespace KV;

/// <summary>Keeps its object's playing animation moving at real speed whatever the game's time scale.</summary>
public class PlayAnimationInRealtime : Component
{
    private ClipAnimator? m_anim;
    private ClipState? m_state;

    protected override void OnCreated() => m_anim = SceneObject.GetComponent<ClipAnimator>();

    protected override void OnFrame()
    {
        // At time scale 0.5, a 0.02 s real frame gives 0.02 - 0.01 = 0.01; above scale 1 it is
        // negative.
        float d = Time.UnscaledDeltaTime - Time.DeltaTime;
        if (d == 0f || m_anim == null)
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
            // The state's own Speed does not scale this step.
            m_state.Time += d;
        }
    }
}
