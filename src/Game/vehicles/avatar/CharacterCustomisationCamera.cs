using System.Numerics;
using Kerbside.Engine;
using KV.CameraManager;

/// <summary>
/// A customisation view of the local character: it stands <c>m_cameraOffset.z</c> metres in front of the
/// character at height <c>y</c> (aimed <c>x</c> to the side), looking back at it.
/// </summary>
public class CharacterCustomisationCamera : Component, ICameraBehaviour
{
    public Vector3 m_cameraOffset = new(0f, 1f, 3f);
    public NetPlayer? m_player;

    public void CameraActivated(VirtualCamera camera)
    {
        m_player = NetPlayerManager.Instance?.GetPlayer(PlayerData.GetPlayerId()) ?? WorldNetController.Instance?.LocalPlayer;
        Pose(camera);
    }

    public void UpdateCameraBehaviour(VirtualCamera camera, float dt)
    {
        CameraManager? manager = CameraManager.Instance;
        // Held while the view blends toward this camera (the newest active one), so the blend has a still end to reach.
        if (manager != null && manager.IsTransitioning() && manager.m_activeCameras.Count > 0 && manager.m_activeCameras[^1] == camera)
        {
            return;
        }
        Pose(camera);
    }

    private void Pose(VirtualCamera camera)
    {
        Transform? character = m_player?.Character?.Transform ?? m_player?.Transform;
        if (character == null)
        {
            return;
        }
        Vector3 target = character.Position + new Vector3(0f, m_cameraOffset.Y, 0f);
        Vector3 far = character.TransformPoint(new Vector3(m_cameraOffset.X, m_cameraOffset.Y, 1000f));
        Vector3 direction = target - far;
        if (direction.LengthSquared() < 1e-8f)
        {
            return;
        }
        Vector3 unit = Vector3.Normalize(direction);
        camera.Transform.SetPositionAndRotation(target - m_cameraOffset.Z * unit, Rotations.LookRotation(unit, Vector3.UnitY));
    }
}
