/*
 * Steps a windowed game frame by frame with a steering rule in place of a player, then judges the
 * run by the car's position and by counting pixel colours in one screenshot. Each data row builds
 * the whole setup anew: the host first, then the templates, the vehicle table, the scene and the
 * car. Follow places the camera before each driven frame, so the car's place in the picture can be
 * worked out afterwards. Near and Hue turn raw pixels into a verdict on the paint that tolerates
 * shading.
 */
using System.Numerics;
using Kerbside.Content.Audio;
using Kerbside.Content.Vehicles;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.EndToEnd.Tests.Window;

namespace Kerbside.EndToEnd.Tests.Vehicles;

/// <summary>
/// A scripted drive in a real (virtual) window: a car from its template accelerates up the test road,
/// weaves a little and is photographed from behind. The screenshot is probed at the car's place on screen.
/// </summary>
public sealed class CarDriveWindowTests : IDisposable
{
    private const int k_width = 960;
    private const int k_height = 540;
    /// <summary>
    /// xUnit creates a new instance for each data row, so the GUID keeps the rows' folders apart.
    /// The test's using variables are released before Dispose deletes the folder.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-car-" + Guid.NewGuid().ToString("N"));

    public CarDriveWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    /// <summary>
    /// The r, g and b values are never given to the car; they state the paint its template should
    /// already show, and only their hue is compared.
    /// </summary>
    [Theory]
    [InlineData("coupe_c", 0.95f, 0.8f, 0.1f)]
    [InlineData("super_a", 0.85f, 0.1f, 0.1f)]
    public void A_scripted_drive_shows_the_car_on_the_road_away_from_its_spawn_point(string defId, float r, float g, float b)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        using var layers = Kerbside.Content.Physics.PhysicsLayers.Register();
        using var host = new WindowHost(new WindowOptions { Width = k_width, Height = k_height, Resizable = false, DataFolder = Path.Combine(m_dir, "data") });
        // The drive is judged by where the car and camera get to: frames of a fixed length keep that from depending on how busy the machine is.
        host.FixedFrameTime = 1f / 60f;
        host.DrawEvery = WindowCheck.DrawEvery;
        Time.FixedDeltaTime = 0.02f;
        using var cars = VehicleTemplates.Register();
        using var engines = EngineSoundTemplates.Register();
        var table = new SceneObject("VehicleParams").AddComponent<VehicleParams>();
        table.ReadGameData(VehicleTable());
        var scene = DriveTestScene.Build();
        var definition = table.GetDefinition(defId)!;
        var car = DriveTestScene.SpawnCar(definition.m_template, scene.Spawn);
        car.InitHandling(definition, new int[6]);
        var spawn = scene.Spawn.Transform.Position;
        var controls = car.GetControls()!;
        var camera = scene.Camera;

        // Drive: full gas up the road, changing from the left lane into the right one after a second, in second gear above 40 mph.
        float time = 0f;
        while (time < 4f)
        {
            controls.m_gas = 1f;
            float lane = time < 1f ? -DriveTestScene.RoadHalfWidth / 2f : DriveTestScene.RoadHalfWidth / 2f;
            var t = car.Transform;
            // Degrees from the +Z axis, positive towards +X, so zero means straight up the road.
            float heading = MathF.Atan2(t.Forward.X, t.Forward.Z) * 57.29578f;
            // Steers for the lane and against the heading: 2 m off the lane gives 0.24, which a
            // heading of 4 degrees towards it cancels, so the car straightens as it closes in. The
            // clamp limits the swerve at the lane change.
            controls.m_steering = Math.Clamp(0.12f * (lane - t.Position.X) - 0.06f * heading, -0.3f, 0.3f);
            if (car.GetLongSpeedMPHFloat() > 40f) controls.m_gear = 2;
            Follow(camera, car);
            Assert.True(host.Step());
            time += Time.DeltaTime;
        }
        controls.m_gas = 0f;
        controls.m_brake = 0.3f;
        Follow(camera, car);
        Assert.True(host.Step());

        string shot = Path.Combine(m_dir, defId + ".png");
        // The capture is requested before a step, and the file is used only after that step.
        Screenshot.Capture(shot);
        Assert.True(host.Step());
        string? keep = Environment.GetEnvironmentVariable("KERBSIDE_SHOT_DIR");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, defId + ".png"), overwrite: true);
        // Read after the last step while the camera stays where Follow last put it, so the
        // projection below matches the photographed view.
        var position = car.Transform.Position;
        Assert.True(position.Z - spawn.Z > 25f, $"the car only got to {position}");
        Assert.InRange(position.X, -DriveTestScene.RoadHalfWidth + 0.8f, DriveTestScene.RoadHalfWidth - 0.8f);


        var image = PngImage.Read(shot);
        var centre = camera.WorldToScreenPoint(position + car.Transform.Up * 0.7f);
        int cx = (int)centre.X, cy = k_height - (int)centre.Y;
        int paint = 0, dark = 0, road = 0;
        // Every second pixel each way gives at most 61 by 121 samples. The minimum counts below
        // depend on that spacing: a step of 4 would quarter them.
        for (int y = cy - 60; y <= cy + 60; y += 2)
        {
            for (int x = cx - 120; x <= cx + 120; x += 2)
            {
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
                uint p = image.Pixel(x, y);
                float pr = (p >> 24) / 255f, pg = ((p >> 16) & 255) / 255f, pb = ((p >> 8) & 255) / 255f;
                // The three tallies are independent, so a deeply shaded paint pixel can count as
                // both paint and dark.
                if (Near(pr, pg, pb, r, g, b)) paint++;
                if (pr + pg + pb < 0.25f) dark++;
                if (MathF.Abs(pr - pg) < 0.04f && MathF.Abs(pg - pb) < 0.05f && pr is > 0.12f and < 0.4f) road++;
            }
        }
        // The body in its paint, the dark tyres and glass, and grey road around it.
        Assert.True(paint > 150, $"{paint} paint pixels around ({cx}, {cy})");
        Assert.True(dark > 40, $"{dark} dark pixels around ({cx}, {cy})");
        Assert.True(road > 150, $"{road} road pixels around ({cx}, {cy})");
    }

    /// <summary>Paint under light, shade and reflections: a saturated pixel of the paint's hue.</summary>
    private static bool Near(float pr, float pg, float pb, float r, float g, float b)
    {
        var (hue, saturation) = Hue(pr, pg, pb);
        var (paintHue, _) = Hue(r, g, b);
        float difference = MathF.Abs(hue - paintHue);
        // Hue is a circle, so the shorter way round counts: 350 against a red paint's 0 differs by
        // 10, not 350.
        return saturation > 0.35f && MathF.Min(difference, 360f - difference) < 18f;
    }

    private static (float Hue, float Saturation) Hue(float r, float g, float b)
    {
        float max = MathF.Max(r, MathF.Max(g, b));
        float min = MathF.Min(r, MathF.Min(g, b));
        float chroma = max - min;
        // Grey has no hue; its zero saturation makes Near reject it, even for red paint, whose hue
        // is also 0.
        if (chroma <= 1e-4f) return (0f, 0f);
        float hue = max == r ? (g - b) / chroma : max == g ? 2f + (b - r) / chroma : 4f + (r - g) / chroma;
        // Adding 360 before the remainder brings negative hues into range, so -60 becomes 300. The
        // coupe's 0.95, 0.8, 0.1 comes out near 49 degrees.
        return ((hue * 60f + 360f) % 360f, chroma / max);
    }

    private static void Follow(Camera camera, RaceCar car)
    {
        var t = car.Transform;
        // Flattened so that the car's pitch does not raise or lower the camera.
        var forward = Vector3.Normalize(new Vector3(t.Forward.X, 0f, t.Forward.Z));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        camera.Transform.Position = t.Position - forward * 6f - right * 2.6f + Vector3.UnitY * 2.2f;
        camera.Transform.LookAt(t.Position + forward * 2f + Vector3.UnitY * 0.6f, Vector3.UnitY);
    }

    private static Dictionary<string, object?> VehicleTable()
    {
        // Climbs from the test binaries to the folder holding the solution file; if none is found,
        // the path line below throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kerbside.slnx"))) dir = dir.Parent;
        string path = Path.Combine(dir!.FullName, "server", "LocalServer", "Data", "Tables", "vehicles.json");
        var file = (Dictionary<string, object?>)MiniJSON.Json.Deserialize(File.ReadAllText(path))!;
        return (Dictionary<string, object?>)((List<object?>)file["segments"]!)[0]!;
    }
}
