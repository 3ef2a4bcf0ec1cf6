namespace Kerbside.Engine;

/// <summary>Resume as soon as the condition is false (checked at once, then in every frame's routine phase).</summary>
public sealed class WaitWhile : IRoutineWait
{
    private readonly Func<bool> m_condition;

    public WaitWhile(Func<bool> condition)
    {
        m_condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    public bool KeepWaiting => m_condition();
}
