using System.Numerics;

namespace KV.CameraManager;

/// <summary>
/// A blend from a start (a camera or a running blend) to a target camera. It is trackable itself, so a new
/// blend can start from one that is still running.
/// </summary>
public abstract class CameraTransition : CameraTrackable
{
    protected Vector3 m_position;
    protected Quaternion m_rotation = Quaternion.Identity;
    protected float m_fov;

    public virtual Vector3 Position => m_position;

    public virtual Quaternion Rotation => m_rotation;

    public virtual float FOV => m_fov;

    public CameraTrackable? Start { get; private set; }

    public CameraTrackable? Target { get; private set; }

    public abstract bool IsFinished();

    protected abstract void Init();

    public abstract void Update(float dt);

    /// <summary>Takes the two ends and starts at the start's current pose.</summary>
    public void Init(CameraTrackable start, CameraTrackable target)
    {
        Start = start;
        Target = target;
        m_position = start.Position;
        m_rotation = start.Rotation;
        m_fov = start.FOV;
        Init();
    }

    /// <summary>The linear blend of the two ends' current poses by a weight (clamped to 0..1).</summary>
    protected void Blend(float weight)
    {
        var start = Start!;
        var target = Target!;
        float w = Math.Clamp(weight, 0f, 1f);
        m_position = start.Position + (target.Position - start.Position) * w;
        m_rotation = Nlerp(start.Rotation, target.Rotation, w);
        m_fov = start.FOV + (target.FOV - start.FOV) * w;
    }

    /// <summary>Normalised linear interpolation of two rotations, along the shorter way.</summary>
    protected static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
    }
}
