using Kerbside.Engine.Animation;
using Kerbside.Engine.Splines;
using Kerbside.Engine.Timeline;

namespace KV.Splines;

/// <summary>
/// A timeline clip that moves the object bound to its track along a spline of the scene (resolved by key when
/// the clip is played), turning it with the spline when asked.
/// </summary>
public class MoveTransfromOnSpline : ClipContent
{
    /// <summary>What the clip can do beyond playing: extrapolation only.</summary>
    public const int k_clipCaps = 2;

    public SceneReference<Spline> m_spline;
    public bool m_updateRotation = true;
    public MoveTransfromOnSplineBehaviour.eControlMode m_controlMode;
    public MoveTransfromOnSplineBehaviour m_template = new();

    /// <summary>The clip's animated position along the spline (0..1 over the clip's normalised time) for CONTROL_CURVE; without it the template's <c>m_position</c> holds.</summary>
    public KeyframeCurve? m_positionCurve;

    public int ClipCaps => k_clipCaps;

    public override ClipBehaviour? CreateBehaviour(ClipContext context)
    {
        MoveTransfromOnSplineBehaviour behaviour = m_template.Copy();
        behaviour.m_spline = context.Resolve(m_spline);
        behaviour.m_updateRotation = m_updateRotation;
        behaviour.m_controlMode = m_controlMode;
        behaviour.m_positionCurve = m_positionCurve;
        return behaviour;
    }
}
