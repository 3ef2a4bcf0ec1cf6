/*
 * Counts a layer's transition, in or out, as running while at least one tween in m_tweeners is
 * alive and enabled. Both start methods are empty, so those tweens must already be playing at the
 * first update, or the transition reads as finished at once.
 */
using Kerbside.Engine;

namespace KV;

/// <summary>Holds a layer's transitions until tweens started elsewhere have stopped; starts nothing itself.</summary>
public class FEWaitForTweensTransition : FELayerTransition
{
    public UITweener[] m_tweeners = [];

    public override void StartTransitionIn()
    {
    }

    public override void StartTransitionOut()
    {
    }

    public override bool UpdateTransitionIn(float deltaTime) => AnyPlaying();

    public override bool UpdateTransitionOut(float deltaTime) => AnyPlaying();

    private bool AnyPlaying()
    {
        foreach (UITweener tween in m_tweeners)
        {
            if (tween.IsAlive() && tween.IsActiveAndEnabled) return true;
        }
        return false;
    }
}
