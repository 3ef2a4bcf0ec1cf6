using System.Numerics;
using Kerbside.Content.World;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.InTheCity;

/// <summary>
/// The activities drive scene, headless, driven on the arrow keys: the world's one camera rig (no camera registered
/// twice, which the strict harness would fail on) follows the car as it drives off, and the ghost replaying the trial
/// beside it drives away from its start, in view of the driving camera and drawn.
/// </summary>
public sealed class ActivitiesDriveSceneTests : IDisposable
{
    private const float k_step = 0.02f;
    private readonly HeadlessHost m_host;

    public ActivitiesDriveSceneTests()
    {
        m_host = new HeadlessHost(new HeadlessOptions { FrameTime = k_step });
        ContentOnce.Register();
        Time.FixedDeltaTime = k_step;
    }

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void The_camera_follows_the_car_driven_on_the_keys_and_the_ghost_is_seen_driving_the_trial()
    {
        ActivitiesDriveScene.Build(SceneManager.ActiveScene);
        m_host.Step(10);
        NetVehicle car = WorldNetController.Instance!.LocalPlayerVehicle!;
        NetVehicle ghost = ReplayManager.Instance!.ReplayCar!;
        Assert.NotNull(ghost);
        Vector3 carStart = car.Transform.Position, ghostStart = ghost.Transform.Position;

        int inView = 0, frames = 0;
        float farthest = 0f;
        m_host.Input.Press(Key.Up);
        for (float t = 0f; t < 3f; t += k_step)
        {
            m_host.Step(1);
            Camera main = Camera.Main!;
            farthest = MathF.Max(farthest, Vector3.Distance(main.Transform.Position, car.Transform.Position));
            Vector3 seen = main.WorldToViewportPoint(ghost.Transform.Position + Vector3.UnitY * 0.7f);
            frames++;
            if (seen.Z > 0f && seen.X is > 0f and < 1f && seen.Y is > 0f and < 1f) inView++;
        }
        m_host.Input.Release(Key.Up);

        Assert.True(Vector3.Distance(carStart, car.Transform.Position) > 10f, $"the car only went from {carStart} to {car.Transform.Position}");
        Assert.True(farthest < 10f, $"the camera fell {farthest:0.0} m behind the car");
        Assert.True(Vector3.Distance(ghostStart, ghost.Transform.Position) > 20f, $"the ghost only went from {ghostStart} to {ghost.Transform.Position}");
        Assert.True(inView > frames / 2, $"the ghost was in the driving camera's view in {inView} of {frames} frames");
        MeshRenderer[] drawn = ghost.SceneObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsActiveAndEnabled).ToArray();
        Assert.True(drawn.Length > 3, $"the ghost draws {drawn.Length} meshes");
        Assert.Contains(drawn, r => r.IsVisible);
    }
}
