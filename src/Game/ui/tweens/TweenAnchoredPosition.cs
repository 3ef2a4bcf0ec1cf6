/*
 * Blends from and to by the tween factor and writes the result to the RectTransform's anchored
 * position through value. The position is not stored here: each read and write goes to the
 * rectangle itself, so a change made by other code shows up in the next read.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>Tweens the UI rectangle's anchored position (not clamped, so curves may overshoot).</summary>
public class TweenAnchoredPosition : UITweener
{
    public Vector2 from;
    public Vector2 to;

    /// <summary>
    /// Adds a RectTransform when the object has none, so even reading value can change the object.
    /// </summary>
    private RectTransform Rect => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public Vector2 value
    {
        get => Rect.AnchoredPosition;
        set => Rect.AnchoredPosition = value;
    }

    /// <summary>
    /// Factor 1 gives exactly to. With x from 0 to 100, factor 1.1 gives 110, past the end.
    /// </summary>
    protected override void OnUpdate(float factor, bool isFinished) => value = from * (1f - factor) + to * factor;

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    /// <summary>
    /// Moves the rectangle only; from, to and the tween's progress stay as they are.
    /// </summary>
    public void SetCurrentValueToStart() => value = from;

    public void SetCurrentValueToEnd() => value = to;

    /// <summary>Only x and y of <paramref name="position"/> are used.</summary>
    public static TweenAnchoredPosition? Begin(SceneObject go, float duration, Vector3 position)
    {
        TweenAnchoredPosition? comp = Begin<TweenAnchoredPosition>(go, duration);
        if (comp is null) return null;
        comp.from = comp.value;
        comp.to = new Vector2(position.X, position.Y);
        return FinishBegin(comp, duration);
    }
}
