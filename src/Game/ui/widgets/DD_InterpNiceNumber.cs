using System.Collections;
using Kerbside.Engine;

/// <summary>
/// A number label that counts toward each new value over a fixed time (upward and downward times apart),
/// whatever the size of the step. Its first value after being enabled shows at once.
/// </summary>
public class DD_InterpNiceNumber : DD_SetNiceNumberLabel
{
    public float m_increaseTime = 0.5f;
    public float m_decreaseTime = 0.5f;

    private RoutineHandle? m_routine;
    private bool m_hasStarted;
    private float m_targetValue;
    private float m_currentValue;

    protected override void OnEnabled() => m_hasStarted = false;

    protected override void OnDisabled()
    {
        // The engine ends the count with the disable; the label keeps the final number, not a midway one.
        m_routine = null;
        ShowNumber(DataWidgetUtils.ToClampedInt32(m_targetValue));
        m_currentValue = m_targetValue;
    }

    public override void OnVariableUpdated(object? value)
    {
        if (value is null) return;
        m_targetValue = DataWidgetUtils.ToClampedInt32(value);
        if (m_hasStarted && IsActiveAndEnabled)
        {
            StopRoutine(m_routine);
            m_routine = StartRoutine(Count());
            return;
        }
        m_hasStarted = true;
        m_currentValue = m_targetValue;
        ShowNumber(DataWidgetUtils.ToClampedInt32(m_currentValue));
    }

    private IEnumerator Count()
    {
        float time = m_targetValue > m_currentValue ? m_increaseTime : m_decreaseTime;
        if (time <= 0f)
        {
            m_currentValue = m_targetValue;
            ShowNumber(DataWidgetUtils.ToClampedInt32(m_targetValue));
            yield break;
        }
        float speed = Math.Abs(m_targetValue - m_currentValue) / time;
        while (m_currentValue != m_targetValue)
        {
            m_currentValue = DataWidgetUtils.MoveTowards(m_currentValue, m_targetValue, speed * Time.DeltaTime);
            ShowNumber(DataWidgetUtils.ToClampedInt32(m_currentValue));
            yield return null;
        }
    }
}
