using Kerbside.Engine;
using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>
/// A state-machine action that runs a value from 0 to 1 over <see cref="m_duration"/> seconds of game time after
/// <see cref="m_delay"/>, handing each step's progress to the subclass, and sends <see cref="m_finishEvent"/> at the end.
/// </summary>
public abstract class BaseSimpleTween : StateMachineAction
{
    public Parameter<SceneObject?> m_gameObject = new();
    public Parameter<float> m_duration = new(1f);
    public Parameter<float> m_delay = new(0f);
    public Parameter<string> m_finishEvent = new(string.Empty);

    protected float m_delayRemaining;
    protected float m_t;

    protected abstract void OnDerivedEnter(SceneObject? target);

    protected abstract void OnDerivedUpdate(float normalisedT);

    protected override void OnEnter()
    {
        m_t = 0f;
        m_delayRemaining = m_delay.Value;
        OnDerivedEnter(m_gameObject.Value ?? Owner);
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (m_delayRemaining > 0f)
        {
            m_delayRemaining -= dt;
            if (m_delayRemaining < 0f)
            {
                // The overshoot is not carried into the tween.
                m_delayRemaining = 0f;
                m_t = 0f;
            }
        }
        else
        {
            m_t += dt;
        }
        float duration = m_duration.Value;
        OnDerivedUpdate(duration > 0f ? m_t / duration : 1f);
        if (m_t >= duration)
        {
            Finish();
            SendEvent(m_finishEvent);
        }
    }
}
