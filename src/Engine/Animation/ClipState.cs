namespace Kerbside.Engine.Animation;

/// <summary>
/// A clip as one <see cref="ClipAnimator"/> plays it: its own name, time, speed and weight, and
/// whether it is playing. Setting the time moves nothing by itself; the pose follows when the
/// animator samples (every frame while the state plays, or on <see cref="ClipAnimator.Sample"/>).
/// </summary>
public sealed class ClipState
{
    internal ClipState(string name, MotionClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    internal ClipState Copy() => new(Name, Clip) { Time = Time, Speed = Speed, Weight = Weight, Enabled = Enabled, Wrap = Wrap };

    public MotionClip Clip { get; }

    /// <summary>Seconds into the clip (may lie outside 0..length; wrapping applies when sampled).</summary>
    public float Time { get; set; }

    /// <summary>Time over the clip's length; 0 for a clip of no length.</summary>
    public float NormalisedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>Multiplies the frame time while playing; negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Share of the pose when several playing states drive the same property.</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>True while the state plays (advanced and sampled every frame).</summary>
    public bool Enabled { get; set; }

    public float Length => Clip.Length;

    public ClipWrap Wrap { get; set; } = ClipWrap.Once;

    /// <summary>The time the curves are read at, after wrapping.</summary>
    internal float SampleTime
    {
        get
        {
            float length = Length;
            if (length <= 0f) return 0f;
            if (Wrap == ClipWrap.Loop)
            {
                float t = Time % length;
                return t < 0f ? t + length : t;
            }
            return Math.Clamp(Time, 0f, length);
        }
    }

    public override string ToString() => $"ClipState '{Name}' ({Time:0.###}s{(Enabled ? ", playing" : "")})";
}
