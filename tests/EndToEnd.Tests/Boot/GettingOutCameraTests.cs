/*
 * Boots a headless game against a local backend, then drives one sequence of leaving and
 * re-entering the car, checking the camera at each stage. The steps build on each other: the car
 * reference taken at the start is what the ray test compares against and what re-entry must give
 * back. HUD calls change the player's vehicle at once, while the camera needs stepped frames to
 * follow, so each camera check comes after a step. Every test instance works in its own temporary
 * data folder, removed once game and server are disposed.
 */
using System.Numerics;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using KV.CameraManager;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Boot;

/// <summary>
/// Getting out of the car and back in, in the booted game through the HUD's buttons: out, the view blends to the
/// character camera, which stands near the player and sees the whole person, with no car in between; back in, it
/// returns to the driving camera behind the car.
/// </summary>
public sealed class GettingOutCameraTests : IDisposable
{
    private readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "kerbside-e2e-getout-" + Guid.NewGuid().ToString("N"));

    public GettingOutCameraTests() => Directory.CreateDirectory(m_dataFolder);

    public void Dispose() => Directory.Delete(m_dataFolder, recursive: true);

    [Fact]
    public async Task Getting_out_frames_the_character_and_getting_back_in_returns_to_the_driving_camera()
    {
        await using var server = await LocalBackend.StartAsync();
        // Declared after the server, so it is disposed first: the client closes while its backend
        // still runs, and both are gone before Dispose deletes the folder.
        using var game = new GameClient(server.BaseUrl, m_dataFolder);
        Assert.True(game.Pump(() => GameClient.InWorld), "the game never reached the world");
        game.Host.Step(10);
        var world = WorldNetController.Instance!;
        var hud = SceneObject.FindFirst<DrivingControlsLayer>()!;
        NetVehicle car = world.LocalPlayerVehicle!;
        CameraManager cameras = CameraManager.Instance!;
        Assert.True(cameras.IsCameraActive("driving"));

        Assert.True(Vector3.Distance(Camera.Main!.Transform.Position, car.Transform.Position) < 12f, "the driving camera is not near the car");
        hud.ExitCar();
        // No frame is stepped before this check, so ExitCar has to clear the local vehicle within
        // the call itself.
        Assert.Null(world.LocalPlayerVehicle);
        game.Host.Step(20);
        // The blend must end within the 20 frames just stepped; positions read in mid-blend would
        // belong to neither camera.
        Assert.False(cameras.IsTransitioning());
        Assert.True(cameras.IsCameraActive("character"), "the character camera is not the active one after getting out");
        NetPlayer player = world.LocalPlayer!;
        SceneObject body = player.Character!;
        Assert.True(body.ActiveInHierarchy);
        Camera main = Camera.Main!;
        Vector3 feet = body.Transform.Position;
        Vector3 head = feet + Vector3.UnitY * 1.7f;
        Vector3 eye = main.Transform.Position;
        string where = $"camera at {eye}, looking {main.Transform.Forward}; feet at {feet}; car at {car.Transform.Position}";
        Assert.True(Vector3.Distance(eye, feet) is > 2f and < 8f, "the character camera stands away from the character: " + where + ", player at " + player.Transform.Position);
        int width = Screen.Width, height = Screen.Height;
        foreach (Vector3 point in new[] { feet, head })
        {
            Vector3 screen = main.WorldToScreenPoint(point);
            Assert.True(screen.Z > 0f, "the character is behind the camera: " + where);
            // Margins are fractions of the screen: at a width of 1280, X must lie between 128 and
            // 1152.
            Assert.InRange(screen.X, width * 0.1f, width * 0.9f);
            Assert.InRange(screen.Y, height * 0.05f, height * 0.95f);
        }
        // Nothing of the car between the camera and the character's feet or chest.
        foreach (Vector3 point in new[] { feet + Vector3.UnitY * 0.3f, feet + Vector3.UnitY * 1.2f })
        {
            Vector3 to = point - eye;
            // The ray stops 0.1 short of the point, so surfaces at the point itself are not
            // reached. A miss, or a hit on something outside the car's hierarchy, leaves this
            // false.
            bool blocked = Kerbside.Engine.Physics.PhysicsSystem.Raycast(eye, Vector3.Normalize(to), out var hit, to.Length() - 0.1f)
                && hit.Collider.Transform.IsChildOf(car.Transform) == true;
            Assert.False(blocked, "the car hides the character: " + where);
        }

        hud.EnterCar();
        Assert.Same(car, world.LocalPlayerVehicle);
        game.Host.Step(20);
        Assert.False(cameras.IsTransitioning());
        Assert.True(cameras.IsCameraActive("driving"), "getting back in did not return to the driving camera");
        Vector3 behind = car.Transform.Position - main.Transform.Position;
        // With height removed, the dot product measures how far the camera trails along the car's
        // heading. On level ground, a camera 6 units behind gives 6 and passes; one 6 units in
        // front gives -6 and fails.
        Assert.True(Vector3.Dot(behind with { Y = 0f }, car.Transform.Forward with { Y = 0f }) > 2f, "the driving camera is not behind the car");
    }
}
