using System.Numerics;
using Kerbside.Content.Audio;
using Kerbside.Content.Vehicles;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.EndToEnd.Tests.Window;

namespace Kerbside.EndToEnd.Tests.Vehicles;

/// <summary>
/// Car appearance in a real (virtual) window: a car sliding under the handbrake leaves tyre marks and smoke.
/// </summary>
public sealed class CarAppearanceWindowTests : IDisposable
{
    private const int k_width = 960;
    private const int k_height = 540;

    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-look-" + Guid.NewGuid().ToString("N"));

    public CarAppearanceWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public void A_car_sliding_under_the_handbrake_leaves_tyre_marks_and_smoke()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        using var layers = Kerbside.Content.Physics.PhysicsLayers.Register();
        using var host = new WindowHost(new WindowOptions { Width = k_width, Height = k_height, Resizable = false, DataFolder = Path.Combine(m_dir, "data") });
        Time.FixedDeltaTime = 0.02f;
        using var cars = VehicleTemplates.Register();
        using var engines = EngineSoundTemplates.Register();
        var table = VehicleTable();
        var presets = table.GetDefinition("muscle_b")!.m_presetCustomisations!;
        var (car, camera) = Spawn("muscle_b", presets[^1]);
        car.Drive();
        var controls = car.GetControls()!;
        float time = 0f;
        while (time < 4.2f)
        {
            controls.m_gas = 1f;
            if (car.GetLongSpeedMPHFloat() > 40f) controls.m_gear = 2;
            // Up to speed, then a hard turn on the handbrake.
            bool slide = time > 2.6f;
            controls.m_steering = slide ? 1f : 0f;
            controls.m_handbrake = slide ? 1f : 0f;
            var t = car.Transform;
            var flat = Vector3.Normalize(new Vector3(t.Forward.X, 0f, t.Forward.Z));
            camera.Transform.Position = t.Position - flat * 7f + new Vector3(-4.5f, 4.2f, 0f);
            camera.Transform.LookAt(t.Position, Vector3.UnitY);
            Assert.True(host.Step());
            time += Time.DeltaTime;
        }
        Shoot(host, "drift.png");
        int marks = SceneObject.FindAll<TyreMarkRenderer>().Sum(r => r.MarkCount);
        int smoke = SceneObject.FindAll<ParticleEmitter>().Sum(e => e.ParticleCount);
        Assert.True(marks > 10, $"{marks} tyre marks");
        Assert.True(smoke > 10, $"{smoke} smoke particles");
    }

    private static VehicleParams VehicleTable()
    {
        var table = new SceneObject("VehicleParams").AddComponent<VehicleParams>();
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kerbside.slnx"))) dir = dir.Parent;
        string path = Path.Combine(dir!.FullName, "server", "LocalServer", "Data", "Tables", "vehicles.json");
        var file = (Dictionary<string, object?>)MiniJSON.Json.Deserialize(File.ReadAllText(path))!;
        table.ReadGameData((Dictionary<string, object?>)((List<object?>)file["segments"]!)[0]!);
        return table;
    }

    private static (RaceCar Car, Camera Camera) Spawn(string defId, string customisation)
    {
        var table = SceneObject.FindFirst<VehicleParams>() ?? VehicleTable();
        var scene = DriveTestScene.Build();
        var definition = table.GetDefinition(defId)!;
        var car = DriveTestScene.SpawnCar(definition.m_template, scene.Spawn);
        car.InitHandling(definition, new int[6]);
        var world = new SceneObject("World").AddComponent<WorldNetController>();
        world.SetLocalPlayerVehicle(car.SceneObject.AddComponent<NetVehicle>());
        CarAppearanceManagers.Add();
        CarAppearanceManagers.Dress(car, customisation);
        return (car, scene.Camera);
    }

    private PngImage Shoot(WindowHost host, string name)
    {
        string shot = Path.Combine(m_dir, name);
        Screenshot.Capture(shot);
        Assert.True(host.Step());
        string? keep = Environment.GetEnvironmentVariable("KERBSIDE_SHOT_DIR");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, name), overwrite: true);
        return PngImage.Read(shot);
    }

    private static int Count(PngImage image, Camera camera, Vector3 world, int half, Func<float, float, float, bool> match)
    {
        var centre = camera.WorldToScreenPoint(world);
        int cx = (int)centre.X, cy = k_height - (int)centre.Y, count = 0;
        for (int y = cy - half; y <= cy + half; y++)
        {
            for (int x = cx - half; x <= cx + half; x++)
            {
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
                uint p = image.Pixel(x, y);
                if (match((p >> 24) / 255f, ((p >> 16) & 255) / 255f, ((p >> 8) & 255) / 255f)) count++;
            }
        }
        return count;
    }
}
