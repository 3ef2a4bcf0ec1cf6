using Kerbside.Engine.Timeline;

namespace KV.CameraManager;

/// <summary>A camera clip of a timeline: which virtual camera of the scene it shows.</summary>
public class CameraControlAsset : ClipContent
{
    public SceneReference<VirtualCamera> m_camera;
    public CameraControlBehaviour m_template = new();

    public override ClipBehaviour? CreateBehaviour(ClipContext context)
    {
        var behaviour = m_template.Copy();
        behaviour.m_camera = context.Resolve(m_camera);
        return behaviour;
    }
}
