using Kerbside.Engine;

namespace KV;

/// <summary>
/// Shows and hides a layer with tweens: in-tweens on the way in, out-tweens on the way out, and
/// reversible tweens forward on the way in and backward on the way out. Every tween starts from its
/// own first (or last) frame, whatever it showed before; the transition runs while any is playing.
/// </summary>
public class FETweenTransition : FELayerTransition
{
    public List<UITweener> m_inTweens = new();
    public List<UITweener> m_outTweens = new();
    public List<UITweener> m_reversibleTweens = new();

    public override void StartTransitionIn()
    {
        Disable(m_outTweens);
        PlayAll(m_inTweens, true);
        PlayAll(m_reversibleTweens, true);
    }

    public override void StartTransitionOut()
    {
        Disable(m_inTweens);
        PlayAll(m_outTweens, true);
        PlayAll(m_reversibleTweens, false);
    }

    public override bool UpdateTransitionIn(float deltaTime) => IsPlaying(m_inTweens) || IsPlaying(m_reversibleTweens);

    public override bool UpdateTransitionOut(float deltaTime) => IsPlaying(m_outTweens) || IsPlaying(m_reversibleTweens);

    private static void Disable(List<UITweener> tweens)
    {
        foreach (UITweener tween in tweens)
        {
            if (tween.IsAlive()) tween.Enabled = false;
        }
    }

    private static void PlayAll(List<UITweener> tweens, bool forward)
    {
        foreach (UITweener tween in tweens)
        {
            if (!tween.IsAlive()) continue;
            tween.tweenFactor = forward ? 0f : 1f;
            tween.Sample(tween.tweenFactor, false);
            tween.Play(forward);
        }
    }

    /// <summary>True while one tween of the list plays; once none does, all of them are switched off.</summary>
    private static bool IsPlaying(List<UITweener> tweens)
    {
        foreach (UITweener tween in tweens)
        {
            if (tween.IsAlive() && tween.IsActiveAndEnabled) return true;
        }
        Disable(tweens);
        return false;
    }
}
