namespace Kerbside.Engine.Animation;

/// <summary>
/// A named, authored movement: keyframe curves on transform properties of an object and its
/// children. A clip is a definition; playing it is the business of a <see cref="ClipState"/>.
/// </summary>
public sealed class MotionClip
{
    private readonly List<ClipCurve> m_curves = new();

    public MotionClip(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public ClipWrap Wrap { get; set; } = ClipWrap.Once;

    public IReadOnlyList<ClipCurve> Curves => m_curves;

    /// <summary>Seconds: the latest key time of any curve (0 for a clip without keys).</summary>
    public float Length
    {
        get
        {
            float length = 0f;
            foreach (ClipCurve c in m_curves)
            {
                CurveKey[] keys = c.Curve.Keys;
                if (keys.Length > 0) length = MathF.Max(length, keys[^1].Time);
            }
            return length;
        }
    }

    /// <summary>Adds a curve for the transform at <paramref name="path"/> ("" for the animated object itself).</summary>
    public MotionClip AddCurve(string path, AnimatedProperty property, KeyframeCurve curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(curve);
        m_curves.Add(new ClipCurve(path, property, curve));
        return this;
    }

    public override string ToString() => $"MotionClip '{Name}'";
}
