using Kerbside.Engine.Timeline;

namespace KV.CameraManager;

/// <summary>The run-time side of one camera clip: the camera it shows.</summary>
public class CameraControlBehaviour : ClipBehaviour
{
    public VirtualCamera? m_camera;

    public CameraControlBehaviour Copy() => (CameraControlBehaviour)MemberwiseClone();
}
