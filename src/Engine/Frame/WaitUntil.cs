namespace Kerbside.Engine;

/// <summary>Resume as soon as the condition is true (checked at once, then in every frame's routine phase).</summary>
public sealed class WaitUntil : IRoutineWait
{
    private readonly Func<bool> m_condition;

    public WaitUntil(Func<bool> condition)
    {
        m_condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    public bool KeepWaiting => !m_condition();
}
