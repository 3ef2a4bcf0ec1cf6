namespace Kerbside.Engine.Animation;

/// <summary>
/// A move from one state (or from any state) to another when every condition holds, and, with an exit
/// time, once the source state has played that far (normalised). The clips cross-fade over the duration.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> m_conditions = [];

    internal AnimatorTransition(AnimatorState? from, AnimatorState to, float duration)
    {
        From = from;
        To = to;
        Duration = MathF.Max(0f, duration);
    }

    /// <summary>The source state; null for a transition that may leave any state.</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    /// <summary>Seconds of cross-fade.</summary>
    public float Duration { get; }

    /// <summary>Normalised time of the source state before which the transition waits; null for none.</summary>
    public float? ExitTime { get; private set; }

    public IReadOnlyList<AnimatorCondition> Conditions => m_conditions;

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        m_conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition AfterExitTime(float normalisedTime)
    {
        ExitTime = normalisedTime;
        return this;
    }

    public override string ToString() => $"{From?.Name ?? "(any)"} -> {To.Name}";
}
