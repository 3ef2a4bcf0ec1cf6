using System.Numerics;
using Kerbside.Content.Vehicles;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.World;

/// <summary>
/// Once the world load has put the local player in a car, makes the world's main camera behind it and keeps it
/// there (the chase camera does the following) until the game's cameras take over.
/// </summary>
public sealed class FollowLocalPlayerCar : Component
{
    private ChaseCamera? m_chase;

    public Camera? Camera { get; private set; }

    protected override void OnAfterFrame()
    {
        Transform? car = WorldNetController.Instance?.LocalPlayerVehicle?.Transform;
        if (car is null)
        {
            return;
        }
        if (m_chase is null || m_chase.IsDestroyed)
        {
            var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cameraObject.Transform.SetParent(Transform, keepWorldPose: false);
            Camera = cameraObject.AddComponent<Camera>();
            Camera.FieldOfView = 60f;
            Camera.Near = 0.3f;
            Camera.Far = 900f;
            Camera.ClearMode = CameraClearMode.Sky;
            cameraObject.AddComponent<Kerbside.Engine.Audio.AudioListener>();
            m_chase = cameraObject.AddComponent<ChaseCamera>();
            cameraObject.Transform.Position = car.Position - car.Forward * m_chase.Distance + Vector3.UnitY * m_chase.Height;
            cameraObject.Transform.LookAt(car.Position, Vector3.UnitY);
        }
        if (m_chase.Target != car)
        {
            m_chase.Target = car;
        }
    }
}
