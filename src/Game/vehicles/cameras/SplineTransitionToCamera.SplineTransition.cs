/*
 * Carries the view along a spline from a start camera to a target camera. Init picks the direction
 * and turns the duration into a speed; each update advances and eases m_t, pins the spline's end
 * nodes to both cameras' present poses, then samples it. Repinning keeps the ends attached to
 * moving cameras. With no spline, or fewer than two nodes, it uses the inherited blend.
 */
using Kerbside.Engine.Splines;

namespace KV.CameraManager;

public partial class SplineTransitionToCamera
{
    /// <summary>
    /// A blend along an authored spline between two particular cameras: the first node rides on the
    /// <c>m_from</c> camera, the last on the <c>m_to</c> camera, and the view travels between them. Used the
    /// other way round when reversible.
    /// </summary>
    [Serializable]
    public class SplineTransition : CameraTransition
    {
        public string m_from = "";
        public string m_to = "";
        public float m_time = 1f;
        public Spline? m_spline;
        public CurveUtils.CurveType m_transitionType = CurveUtils.CurveType.kSineInOut;
        public bool m_reversable = true;
        public float m_speed;
        public float m_t;

        public bool Reversed { get; private set; }

        public bool IsForCameras(string from, string to) =>
            (m_from == from && m_to == to) || (m_reversable && m_from == to && m_to == from);

        public override bool IsFinished() => m_t >= 1f;

        protected override void Init()
        {
            Reversed = Target is VirtualCamera camera && camera.m_id == m_from;
            m_t = 0f;
            m_speed = 1f / m_time;
        }

        public override void Update(float dt)
        {
            // A time of 2 gives speed 0.5, so a 0.1 step adds 0.05; the cap at 1 is what
            // IsFinished looks for.
            m_t = MathF.Min(m_t + m_speed * dt, 1f);
            float p = CurveUtils.ApplyCurve(m_transitionType, m_t);
            var start = Start!;
            var target = Target!;
            // Clamped so that an easing curve leaving 0 to 1 cannot push the field of view past
            // either camera's.
            m_fov = start.FOV + (target.FOV - start.FOV) * Math.Clamp(p, 0f, 1f);
            if (m_spline == null || m_spline.NodeCount < 2)
            {
                Blend(p);
                return;
            }
            var fromEnd = Reversed ? target : start;
            var toEnd = Reversed ? start : target;
            m_spline.SetNode(0, fromEnd.Position, fromEnd.Rotation);
            m_spline.SetNode(m_spline.NodeCount - 1, toEnd.Position, toEnd.Rotation);
            if (Reversed)
            {
                // Going backwards, progress 0.25 samples the spline at 0.75; the field of view
                // above already runs from start to target.
                p = 1f - p;
            }
            m_position = m_spline.Position(p);
            m_rotation = m_spline.Orientation(p);
        }
    }
}
