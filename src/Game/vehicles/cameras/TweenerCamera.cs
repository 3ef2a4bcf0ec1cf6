using Kerbside.Engine;
using KV;
using KV.CameraManager;

/// <summary>A camera moved by a UI tween on its object: each activation plays the tween from its beginning.</summary>
public class TweenerCamera : Component, ICameraBehaviour
{
    public UITweener? m_tweener;

    public void CameraActivated(VirtualCamera camera)
    {
        if (m_tweener != null)
        {
            m_tweener.ResetToBeginning();
            m_tweener.PlayForward();
        }
    }

    public void UpdateCameraBehaviour(VirtualCamera camera, float dt)
    {
    }

    protected override void OnCreated() => m_tweener = GetComponent<UITweener>();
}
