using Kerbside.Content.Vehicles;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.World;

/// <summary>
/// Once the world load has put the local player in a car, makes the world's main camera and the game's camera
/// rig (the driving camera behind the car, the character and snapshot views), starting on "driving". A world
/// looked at without a player keeps its own cameras.
/// </summary>
public sealed class FollowLocalPlayerCar : Component
{
    public Camera? Camera { get; private set; }

    public DriveCameras.Rig? Rig { get; private set; }

    protected override void OnAfterFrame()
    {
        if (Camera.IsAlive() || WorldNetController.Instance?.LocalPlayerVehicle?.Transform is not { } car)
        {
            return;
        }
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetParent(Transform, keepWorldPose: false);
        // The rig poses the camera from its next update; until then it stands behind the car.
        cameraObject.Transform.Position = car.Position - car.Forward * 6.5f + new System.Numerics.Vector3(0f, 2.3f, 0f);
        cameraObject.Transform.LookAt(car.Position, System.Numerics.Vector3.UnitY);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.FieldOfView = 60f;
        Camera.Near = 0.3f;
        Camera.Far = 900f;
        Camera.ClearMode = CameraClearMode.Sky;
        cameraObject.AddComponent<Kerbside.Engine.Audio.AudioListener>();
        Rig = DriveCameras.Build("driving");
        Rig.Manager.Transform.SetParent(Transform, keepWorldPose: false);
        Characters.CharacterCustomiseContent.AddCameras(Rig.Manager.Transform);
        Screens.Garage.CustomisationCameras.Add(Rig.Manager.Transform);
        StartlineCameras.Add(Rig.Manager.Transform);
    }
}
