/*
 * Interpolates linearly: OnEnter fixes the start value and the rate, then each OnUpdate advances
 * the progress and writes the resulting float until the progress reaches 1. Without a dictionary
 * the writes are skipped, but the timing still runs.
 */
using Kerbside.Engine;
using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>Moves a data-dictionary value from a start to a target over a time, publishing floats each frame.</summary>
public class FloatTicker : DataDictionaryVariableBaseAction
{
    public Parameter<bool> m_useVariableForStart = new(false);
    public Parameter<float> m_startNumber = new(0f);
    public Parameter<float> m_targetNumber = new(0f);
    public Parameter<float> m_time = new(1f);

    public float m_start { get; private set; }
    public float m_speed { get; private set; } = 1f;
    public float m_t { get; private set; }

    private UIDataDictionary? m_dictionary;

    protected override void OnEnter()
    {
        m_dictionary = TakeDictionary();
        // Progress per second: a time of 2 gives 0.5, so after half a second m_t is 0.25 and a run
        // from 10 to 20 stands at 12.5.
        m_speed = 1f / m_time.Value;
        m_t = 0f;
        if (m_useVariableForStart.Value)
        {
            m_start = m_dictionary?.GetFloat(m_dictionaryVariable, 0f) ?? 0f;
        }
        else
        {
            m_start = m_startNumber.Value;
            m_dictionary?.SetVariable(m_dictionaryVariable, m_start, true);
        }
    }

    protected override void OnUpdate()
    {
        m_t += m_speed * Time.DeltaTime;
        // Read anew each update, so a target changed mid-run takes effect, while start and speed
        // stay as entered.
        float target = m_targetNumber.Value;
        if (m_t >= 1f)
        {
            // Writes the target itself, so progress beyond 1 does not overshoot it.
            m_dictionary?.SetVariable(m_dictionaryVariable, target, true);
            Finish();
            return;
        }
        m_dictionary?.SetVariable(m_dictionaryVariable, m_start + (target - m_start) * m_t, true);
    }
}
