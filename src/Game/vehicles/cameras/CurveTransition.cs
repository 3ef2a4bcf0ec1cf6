/*
 * Advances m_t from 0 to 1 in steps of dt over the given time and passes its eased value to the
 * inherited Blend.
 */
namespace KV.CameraManager;

/// <summary>An eased blend over a fixed time: the manager's default transition.</summary>
public class CurveTransition : CameraTransition
{
    public CurveUtils.CurveType m_transitionType;
    public float m_speed;
    public float m_t;

    public CurveTransition(float time, CurveUtils.CurveType easing)
    {
        m_transitionType = easing;
        m_speed = 1f / time;
        m_t = 0f;
    }

    public override bool IsFinished() => m_t >= 1f;

    protected override void Init()
    {
    }

    public override void Update(float dt)
    {
        // The cap lands the last step exactly on 1, the value IsFinished tests for.
        m_t = MathF.Min(m_t + m_speed * dt, 1f);
        Blend(CurveUtils.ApplyCurve(m_transitionType, m_t));
    }
}
