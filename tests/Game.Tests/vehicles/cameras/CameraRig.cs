using System.Numerics;
using Kerbside.Engine;
using KV.CameraManager;

namespace Kerbside.Game.Tests.Vehicles.Cameras;

/// <summary>A headless scene with a main camera and a camera manager stepping after every frame (0.1 s frames).</summary>
internal sealed class CameraRig : IDisposable
{
    public const float Frame = 0.1f;

    public readonly HeadlessHost Host = new(new HeadlessOptions { FrameTime = Frame });
    public readonly Camera Main;
    public readonly CameraManager Manager;

    public CameraRig(bool mainCamera = true)
    {
        if (mainCamera)
        {
            var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            Main = o.AddComponent<Camera>();
        }
        else
        {
            Main = null!;
        }
        var managerObject = new SceneObject("Camera Manager");
        Manager = managerObject.AddComponent<CameraManager>();
        Manager.m_updateMode = CameraManager.eUpdateMode.Late;
    }

    /// <summary>A registered camera at a place, with a counting behaviour (registration happens at the next frame).</summary>
    public (VirtualCamera Camera, CountingBehaviour Behaviour) AddCamera(string id, Vector3 position, float fov = 45f, bool start = false)
    {
        var o = new SceneObject("Camera " + id);
        o.Transform.Position = position;
        var camera = o.AddComponent<VirtualCamera>();
        camera.m_id = id;
        camera.m_fov = fov;
        camera.m_isStartCamera = start;
        var behaviour = o.AddComponent<CountingBehaviour>();
        return (camera, behaviour);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Counts activations and steps, and moves its camera by a set velocity each step.</summary>
internal sealed class CountingBehaviour : Component, ICameraBehaviour
{
    public int Activations;
    public int Steps;
    public Vector3 Velocity;

    public void CameraActivated(VirtualCamera camera) => Activations++;

    public void UpdateCameraBehaviour(VirtualCamera camera, float dt)
    {
        Steps++;
        camera.Transform.Position += Velocity * dt;
    }
}
