using System.Numerics;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// Tweens the object's local rotation between two sets of Euler angles in degrees: per axis, or with
/// <see cref="quaternionLerp"/> along the shortest arc between the two rotations.
/// </summary>
public class TweenRotation : UITweener
{
    public Vector3 from;
    public Vector3 to;
    public bool quaternionLerp;

    public Quaternion value
    {
        get => Transform.LocalRotation;
        set => Transform.LocalRotation = value;
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        float f = Math.Clamp(factor, 0f, 1f);
        value = quaternionLerp
            ? Quaternion.Slerp(Rotations.FromEuler(from), Rotations.FromEuler(to), f)
            : Rotations.FromEuler(Vector3.Lerp(from, to, f));
    }

    public override void SetStartToCurrentValue() => from = Rotations.ToEuler(value);

    public override void SetEndToCurrentValue() => to = Rotations.ToEuler(value);

    public void SetCurrentValueToStart() => value = Rotations.FromEuler(from);

    public void SetCurrentValueToEnd() => value = Rotations.FromEuler(to);

    public static TweenRotation? Begin(SceneObject go, float duration, Quaternion rotation)
    {
        TweenRotation? comp = Begin<TweenRotation>(go, duration);
        if (comp is null) return null;
        comp.from = Rotations.ToEuler(comp.value);
        comp.to = Rotations.ToEuler(rotation);
        return FinishBegin(comp, duration);
    }
}
