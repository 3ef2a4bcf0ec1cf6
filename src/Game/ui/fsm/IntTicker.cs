/*
 * Runs a linear count whose progress, m_t, goes from 0 to 1. Entry fixes the dictionary, start and
 * speed; each update advances the progress, publishes the interpolated integer and finishes on the
 * target.
 */
using Kerbside.Engine;
using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>
/// Counts a data-dictionary value from a start to a target over a time, publishing rounded integers
/// each frame; with a minimum increment per second a short count finishes sooner.
/// </summary>
public class IntTicker : DataDictionaryVariableBaseAction
{
    public Parameter<bool> m_useVariableForStart = new(false);
    public Parameter<int> m_startNumber = new(0);
    public Parameter<int> m_targetNumber = new(0);
    public Parameter<float> m_time = new(1f);
    public Parameter<float> m_minIncrementPerSecond = new(0f);

    public float m_start { get; private set; }
    public float m_speed { get; private set; } = 1f;
    public float m_t { get; private set; }

    private UIDataDictionary? m_dictionary;

    protected override void OnEnter()
    {
        m_dictionary = TakeDictionary();
        if (m_useVariableForStart.Value)
        {
            m_start = m_dictionary?.GetInt(m_dictionaryVariable, 0) ?? 0;
        }
        else
        {
            m_start = m_startNumber.Value;
            m_dictionary?.SetVariable(m_dictionaryVariable, m_start, true);
        }
        float target = m_targetNumber.Value;
        float duration = m_time.Value;
        float minIncrement = m_minIncrementPerSecond.Value;
        // The minimum rate can only shorten the time: 0 to 100 at 50 per second needs 2 s, so a
        // time of 5 becomes 2 and the speed 0.5. Equal start and target are left out, since their
        // distance of 0 would make the duration 0.
        if (minIncrement > 0f && target != m_start) duration = MathF.Min(duration, MathF.Abs(target - m_start) / minIncrement);
        m_speed = 1f / duration;
        m_t = 0f;
    }

    protected override void OnUpdate()
    {
        m_t += m_speed * Time.DeltaTime;
        // Read again each frame, so a changed target bends the count while the speed stays as set
        // on entry.
        int target = m_targetNumber.Value;
        // Progress can overshoot 1, so the exact target is written instead of an interpolated
        // value.
        if (m_t >= 1f)
        {
            m_dictionary?.SetVariable(m_dictionaryVariable, target, true);
            Finish();
            return;
        }
        int value = (int)MathF.Round(m_start + (target - m_start) * m_t, MidpointRounding.ToEven);
        m_dictionary?.SetVariable(m_dictionaryVariable, value, true);
    }
}
