/*
 * Blends from and to by the tween factor, each axis by itself, and writes the result straight to
 * the transform's local scale.
 */
using System.Numerics;
using Kerbside.Engine;

namespace KV;

/// <summary>Tweens the object's local scale (not clamped, so curves may overshoot).</summary>
public class TweenScale : UITweener
{
    public Vector3 from = Vector3.One;
    public Vector3 to = Vector3.One;

    public Vector3 value
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>
    /// Factor 1 gives exactly to. From 1 to 1.5, factor 1.2 gives 1.6; an overshoot while shrinking
    /// to 0 turns the scale negative and mirrors the object.
    /// </summary>
    protected override void OnUpdate(float factor, bool isFinished) => value = from * (1f - factor) + to * factor;

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public void SetCurrentValueToStart() => value = from;

    public void SetCurrentValueToEnd() => value = to;

    public static TweenScale? Begin(SceneObject go, float duration, Vector3 scale)
    {
        TweenScale? comp = Begin<TweenScale>(go, duration);
        if (comp is null) return null;
        // Replaces the default start of one with the present scale, so the tween begins without a
        // jump.
        comp.from = comp.value;
        comp.to = scale;
        return FinishBegin(comp, duration);
    }
}
