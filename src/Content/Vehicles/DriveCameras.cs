using System.Numerics;
using Kerbside.Engine;
using KV.CameraManager;

namespace Kerbside.Content.Vehicles;

/// <summary>
/// The game's camera rig as a world scene carries it: the camera manager and the virtual cameras "driving"
/// (the chase camera, with drag-orbit), "character" (behind the walking player, looking at it, with drag-orbit)
/// "snapshot" (the frozen view the getting-in and getting-out blends start from) and "race_parking" (a still view
/// that a race start gives the pose of its parking when the player parks there).
/// </summary>
public static class DriveCameras
{
    /// <summary>Where the character camera sits from the player's chest before any turn: behind and above.</summary>
    public static readonly Vector3 CharacterOffset = new(0f, 1.1f, -4.2f);

    public sealed record Rig(CameraManager Manager, VirtualCamera Driving, VirtualCamera Character, VirtualCamera Snapshot);

    /// <param name="startCamera">The camera shown first: "driving" or "character".</param>
    public static Rig Build(string startCamera)
    {
        var managerObject = new SceneObject("Camera Manager");
        var manager = managerObject.AddComponent<CameraManager>();
        // The characters move once a frame, the cars once a physics step; after the frame's updates both are where they will be drawn.
        manager.m_updateMode = CameraManager.eUpdateMode.Late;

        var driving = Camera(managerObject, "driving", startCamera);
        driving.SceneObject.AddComponent<DrivingCamera>();
        driving.SceneObject.AddComponent<DragOrbitCamera>();

        var character = Camera(managerObject, "character", startCamera);
        character.m_fov = 50f;
        var follow = character.SceneObject.AddComponent<HardFollowPosition>();
        follow.m_targetId = "local_player";
        follow.m_worldOffset = CharacterOffset;
        character.SceneObject.AddComponent<DragOrbitCamera>();
        var look = character.SceneObject.AddComponent<DampenedLookAt>();
        look.m_targetId = "local_player";
        look.m_ScreenY = 0.55f;
        look.m_HorizontalDamping = 0.25f;
        look.m_VerticalDamping = 0.4f;
        look.m_DeadZoneWidth = 0.05f;
        look.m_DeadZoneHeight = 0.05f;

        var snapshot = Camera(managerObject, "snapshot", startCamera);
        snapshot.SceneObject.AddComponent<SnapshotCamera>();

        Camera(managerObject, RaceRoute.k_parkingCamera, startCamera);
        return new Rig(manager, driving, character, snapshot);
    }

    private static VirtualCamera Camera(SceneObject parent, string id, string startCamera)
    {
        var o = new SceneObject("Camera " + id);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var camera = o.AddComponent<VirtualCamera>();
        camera.m_id = id;
        camera.m_isStartCamera = id == startCamera;
        return camera;
    }
}
