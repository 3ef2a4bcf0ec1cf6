using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Splines;
using Kerbside.Engine.Timeline;

namespace KV.Splines;

/// <summary>One played spline clip: puts the bound transform at the spline's point for the clip's progress.</summary>
public partial class MoveTransfromOnSplineBehaviour : ClipBehaviour
{
    public bool m_updateRotation = true;
    public eControlMode m_controlMode;
    public Spline? m_spline;
    public Transform? m_transform;

    /// <summary>The position along the spline, 0..1, that CONTROL_CURVE follows.</summary>
    public float m_position;

    /// <summary>The clip's animation of <see cref="m_position"/>, when it has one.</summary>
    public KeyframeCurve? m_positionCurve;

    public MoveTransfromOnSplineBehaviour Copy() => (MoveTransfromOnSplineBehaviour)MemberwiseClone();

    public override void OnClipFrame(ClipFrame frame)
    {
        m_transform = frame.Binding switch
        {
            Transform t => t,
            Component c => c.Transform,
            SceneObject o => o.Transform,
            _ => null,
        };
        if (m_spline == null || !m_transform.IsAlive() || m_spline.NodeCount == 0) return;
        float linear = frame.Clip.Duration > 0 ? (float)(frame.LocalTime / frame.Clip.Duration) : 1f;
        if (m_positionCurve != null) m_position = m_positionCurve.Evaluate(linear);
        float p = Parameter(m_controlMode, linear, m_position);
        m_transform!.Position = m_spline.Position(p);
        if (m_updateRotation) m_transform.Rotation = m_spline.Orientation(p);
    }

    /// <summary>The spline parameter for a control mode: the clip's progress, eased, or the animated position.</summary>
    public static float Parameter(eControlMode mode, float progress, float position) => mode switch
    {
        eControlMode.SINE_IN_OUT => CurveUtils.SineInOut(progress),
        eControlMode.CONTROL_CURVE => position,
        _ => progress,
    };
}
