/*
 * Blends from and to by the tween factor and writes the result straight to the transform's local
 * position, so coordinates are relative to the parent.
 */
using System.Numerics;
using Kerbside.Engine;

namespace KV;

/// <summary>Tweens the object's local position (not clamped, so curves may overshoot).</summary>
public class TweenPosition : UITweener
{
    public Vector3 from;
    public Vector3 to;

    public Vector3 value
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    /// <summary>
    /// Factor 1 gives exactly to. With x from 10 to 20, factor -0.1 gives 9, just before the start.
    /// </summary>
    protected override void OnUpdate(float factor, bool isFinished) => value = from * (1f - factor) + to * factor;

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public void SetCurrentValueToStart() => value = from;

    public void SetCurrentValueToEnd() => value = to;

    public static TweenPosition? Begin(SceneObject go, float duration, Vector3 position)
    {
        TweenPosition? comp = Begin<TweenPosition>(go, duration);
        if (comp is null) return null;
        // Starts from where the object is now, so a new move begun in mid-flight does not jump.
        comp.from = comp.value;
        comp.to = position;
        return FinishBegin(comp, duration);
    }
}
