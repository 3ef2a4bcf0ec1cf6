using System.Numerics;

namespace KV.CameraManager;

/// <summary>Anything the camera manager can show: a virtual camera, or a blend between two that is still running.</summary>
#pragma warning disable IDE1006 // the camera framework's own name, as the system spells it
public interface CameraTrackable
{
    Vector3 Position { get; }

    Quaternion Rotation { get; }

    /// <summary>Vertical field of view, degrees.</summary>
    float FOV { get; }
}
