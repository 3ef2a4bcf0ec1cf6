namespace Kerbside.Engine.Animation;

/// <summary>
/// A state of an <see cref="AnimatorController"/>: one clip, or several blended along one float parameter
/// (each weighted by how near the parameter is to its threshold, neighbours cross-fading linearly). The
/// clips of a blend share one normalised time, so a walk and a run keep their steps in step.
/// </summary>
public sealed class AnimatorState
{
    private readonly List<BlendMotion> m_motions = [];

    internal AnimatorState(string name, string? blendParameter, float speed)
    {
        Name = name;
        BlendParameter = blendParameter;
        Speed = speed;
    }

    public string Name { get; }

    /// <summary>The float parameter that weights the clips; null for a single-clip state.</summary>
    public string? BlendParameter { get; }

    /// <summary>Multiplies the frame time.</summary>
    public float Speed { get; }

    /// <summary>Clips in ascending order of threshold.</summary>
    public IReadOnlyList<BlendMotion> Motions => m_motions;

    internal void Add(BlendMotion motion)
    {
        int at = m_motions.FindIndex(m => m.Threshold > motion.Threshold);
        if (at < 0) m_motions.Add(motion);
        else m_motions.Insert(at, motion);
    }

    /// <summary>Each clip's share for a value of the blend parameter (weights sum to 1), written into <paramref name="weights"/>.</summary>
    public void Weights(float value, Span<float> weights)
    {
        weights.Clear();
        int n = m_motions.Count;
        if (n == 0) return;
        if (n == 1 || value <= m_motions[0].Threshold)
        {
            weights[0] = 1f;
            return;
        }
        if (value >= m_motions[n - 1].Threshold)
        {
            weights[n - 1] = 1f;
            return;
        }
        for (int i = 0; i < n - 1; i++)
        {
            float a = m_motions[i].Threshold, b = m_motions[i + 1].Threshold;
            if (value < a || value > b) continue;
            float t = b > a ? (value - a) / (b - a) : 0f;
            weights[i] = 1f - t;
            weights[i + 1] = t;
            return;
        }
    }

    public override string ToString() => $"AnimatorState '{Name}'";
}
