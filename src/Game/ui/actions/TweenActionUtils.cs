using Kerbside.Engine;
using KV;

namespace KVGUI;

/// <summary>The steps the tween actions share.</summary>
public static class TweenActionUtils
{
    /// <summary>The object's own tweeners, and with <paramref name="includeChildren"/> those of its children, inactive ones too.</summary>
    public static UITweener[] Collect(SceneObject? root, bool includeChildren)
    {
        if (root is null || root.IsDestroyed) return [];
        return includeChildren ? root.GetComponentsInChildren<UITweener>(includeInactive: true) : root.GetComponents<UITweener>();
    }

    /// <summary>Optionally shows the tweener at its start (0 forward, 1 in reverse), then plays it that way.</summary>
    public static void Start(UITweener tweener, bool resetBeforePlaying, bool forward)
    {
        if (resetBeforePlaying)
        {
            tweener.tweenFactor = forward ? 0f : 1f;
            tweener.Sample(tweener.tweenFactor, false);
        }
        if (forward) tweener.PlayForward();
        else tweener.PlayReverse();
    }

    /// <summary>Samples at <paramref name="t"/> (a factor, or seconds of the tweener's duration) and switches the tweener off.</summary>
    public static void SampleAndStop(UITweener tweener, float t, bool isNormalised)
    {
        float factor = isNormalised ? t : t / tweener.duration;
        tweener.Sample(factor, false);
        tweener.Enabled = false;
    }
}
