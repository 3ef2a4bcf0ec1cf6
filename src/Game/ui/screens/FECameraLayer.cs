using Kerbside.Engine;

namespace KV;

/// <summary>A layer drawn by a camera: the camera renders only while the layer is shown, at the layer's depth.</summary>
public class FECameraLayer : FELayer
{
    /// <summary>Scene setting; when not set, the camera on the same object.</summary>
    public Camera? m_camera;

    protected override void OnCreated() => m_camera ??= GetComponent<Camera>();

    public override void SetDepth(int depth)
    {
        m_camera ??= GetComponent<Camera>();
        if (m_camera.IsAlive()) m_camera.Depth = depth;
    }

    private void OnTransitionInStarted()
    {
        if (m_camera.IsAlive()) m_camera.Enabled = true;
    }

    private void OnTransitionOutFinished()
    {
        if (m_camera.IsAlive()) m_camera.Enabled = false;
    }
}
