using System.Numerics;
using Kerbside.Content.Audio;
using Kerbside.Content.Vehicles;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.EndToEnd.Tests.Window;

namespace Kerbside.EndToEnd.Tests.Vehicles;

/// <summary>
/// Car appearance in a real (virtual) window: a car painted and decaled from a customisation string, seen from
/// its left side, shows the decal's colour where it was placed and its paint around it; a car sliding under the
/// handbrake leaves tyre marks and smoke; a wheel at the middle level shows what the near wheel shows, turning.
/// </summary>
public sealed class CarAppearanceWindowTests : IDisposable
{
    private const int k_width = 960;
    private const int k_height = 540;
    private const string k_customisation =
        "{\"col\":[0.1,0.25,0.85,1],\"decals\":[{\"tex\":\"circle\",\"col\":[1,0.85,0,1],\"pos\":[0,-0.19],\"rot\":0,\"maskid\":1,\"scale\":2.3,\"mirror\":false}]}";

    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-look-" + Guid.NewGuid().ToString("N"));

    public CarAppearanceWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public void A_painted_car_with_a_baked_decal_shows_the_decal_where_it_was_placed()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        using var layers = Kerbside.Content.Physics.PhysicsLayers.Register();
        using var host = new WindowHost(new WindowOptions { Width = k_width, Height = k_height, Resizable = false, DataFolder = Path.Combine(m_dir, "data") });
        using var cars = VehicleTemplates.Register();
        var (car, camera) = Spawn("hatch_d", k_customisation);
        var t = car.Transform;
        // From the left, level with the door, a little ahead.
        camera.Transform.Position = t.Position - t.Right * 5.2f + Vector3.UnitY * 1.1f + t.Forward * 0.4f;
        camera.Transform.LookAt(t.Position + Vector3.UnitY * 0.6f, Vector3.UnitY);
        for (int i = 0; i < 10; i++) Assert.True(host.Step());
        var image = Shoot(host, "decal.png");
        // The decal sits at the middle of the left side: its centre is yellow (in the side's shade), the door ahead
        // and behind it blue.
        var side = t.Position - t.Right * 0.92f + Vector3.UnitY * 0.62f;
        int yellow = Count(image, camera, side, 14, (r, g, b) => r > 0.3f && g > 0.25f && b < r * 0.4f);
        int blueFront = Count(image, camera, side + t.Forward * 1.3f, 8, (r, g, b) => b > 0.35f && b > r * 1.6f);
        int blueRear = Count(image, camera, side - t.Forward * 1.3f, 8, (r, g, b) => b > 0.35f && b > r * 1.6f);
        var at = camera.WorldToScreenPoint(side);
        uint centre = image.Pixel((int)at.X, k_height - (int)at.Y);
        Assert.True(yellow > 150, $"{yellow} decal pixels at the decal's place ({(int)at.X},{k_height - (int)at.Y}) colour {centre:X8}");
        Assert.True(blueFront > 40 && blueRear > 40, $"{blueFront} and {blueRear} paint pixels ahead of and behind the decal");
    }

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

    [Fact]
    public void A_middle_level_wheel_shows_the_near_wheels_round_tyre_rim_and_spokes_and_they_turn_with_it()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        using var layers = Kerbside.Content.Physics.PhysicsLayers.Register();
        using var host = new WindowHost(new WindowOptions { Width = k_width, Height = k_height, Resizable = false, DataFolder = Path.Combine(m_dir, "data") });
        using var cars = VehicleTemplates.Register();
        // Not the player's car (which always shows its nearest level): the level is forced.
        var scene = DriveTestScene.Build();
        var car = DriveTestScene.SpawnCar(VehicleTable().GetDefinition("hatch_d")!.m_template, scene.Spawn);
        CarAppearanceManagers.Add();
        CarAppearanceManagers.Dress(car, k_customisation);
        var camera = scene.Camera;
        var detail = car.GetComponent<LodGroup>()!;
        var wheel = car.m_wheels[0].m_model!;
        float radius = car.m_wheels[0].m_collider!.Radius;
        for (int i = 0; i < 5; i++) Assert.True(host.Step());
        var t = car.Transform;
        // From ahead of the front left wheel, above it: its face seen three-quarter on, some 110 pixels across.
        camera.Transform.Position = wheel.Position - t.Right * 2.2f + t.Forward * 1.3f + Vector3.UnitY * 0.8f;
        camera.Transform.LookAt(wheel.Position, Vector3.UnitY);
        var shots = new Dictionary<(int Level, int Turn), PngImage>();
        foreach (int turn in new[] { 0, 1 })
        {
            // A tenth of a turn: half the spokes' spacing.
            if (turn == 1) car.ManualUpdateWheels(MathF.Tau * radius / 10f);
            foreach (int level in new[] { 0, 1 })
            {
                detail.ForceLevel(level);
                for (int i = 0; i < 3; i++) Assert.True(host.Step());
                Assert.Equal(level, detail.CurrentLevel);
                shots[(level, turn)] = Shoot(host, $"wheel-{level}-{turn}.png");
            }
        }
        // Places on the wheel's outer face (across and up, in radii from the axle) and the pixel each is drawn at.
        var face = wheel.Position - t.Right * 0.13f;
        (int X, int Y) Pixel(float across, float up)
        {
            var at = camera.WorldToScreenPoint(face + t.Forward * (across * radius) + Vector3.UnitY * (up * radius));
            return ((int)at.X, (int)at.Y);
        }
        var places = new List<(float Across, float Up)>();
        for (float a = -1f; a <= 1f; a += 0.04f)
            for (float u = -1f; u <= 1f; u += 0.04f)
                places.Add((a, u));
        float Within(float a, float u) => MathF.Sqrt(a * a + u * u);
        static (float R, float G, float B) Colour(PngImage image, (int X, int Y) at)
        {
            uint p = image.Pixel(at.X, at.Y);
            return ((p >> 24) / 255f, ((p >> 16) & 255) / 255f, ((p >> 8) & 255) / 255f);
        }
        static bool Differ((float R, float G, float B) p, (float R, float G, float B) q) => MathF.Max(MathF.Abs(p.R - q.R), MathF.Max(MathF.Abs(p.G - q.G), MathF.Abs(p.B - q.B))) > 0.12f;
        int Differing(PngImage a, PngImage b, float from, float to) => places.Where(p => Within(p.Across, p.Up) is var r && r >= from && r <= to).Count(p => Differ(Colour(a, Pixel(p.Across, p.Up)), Colour(b, Pixel(p.Across, p.Up))));
        int inWheel = places.Count(p => Within(p.Across, p.Up) <= 0.97f);
        foreach (int turn in new[] { 0, 1 })
        {
            var middle = shots[(1, turn)];
            // The middle wheel shows the near one's picture: the rim (a light disc within 0.66 of the radius) and
            // the tyre round it, the spokes' and the rim's edges a pixel off here and there.
            int differing = Differing(shots[(0, turn)], middle, 0f, 0.97f);
            Assert.True(differing < inWheel / 12, $"{differing} of {inWheel} places on the wheel differ between the near and middle levels");
            var rim = places.Where(p => Within(p.Across, p.Up) < 0.55f).Select(p => Colour(middle, Pixel(p.Across, p.Up))).ToArray();
            Assert.True(rim.Count(c => c.R > 0.25f && c.G > 0.25f && c.B > 0.25f) > rim.Length * 9 / 10, "the rim is light");
            var tyre = places.Where(p => Within(p.Across, p.Up) is var r && r > 0.76f && r < 0.94f).Select(p => Colour(middle, Pixel(p.Across, p.Up))).ToArray();
            Assert.True(tyre.Count(c => c.R < 0.15f && c.G < 0.15f && c.B < 0.15f) > tyre.Length * 9 / 10, "the tyre is black");
            // The round face is drawn on a triangle round the tyre, whose corners (ahead of the tyre, behind it and above
            // it) show what is there at the near level.
            foreach (var (a, u) in new[] { (1.45f, -0.75f), (-1.45f, -0.75f), (0f, 1.6f), (1.1f, 0.2f), (-1.1f, 0.2f) })
                Assert.False(Differ(Colour(shots[(0, turn)], Pixel(a, u)), Colour(middle, Pixel(a, u))), $"the place ({a}, {u}) beside the tyre");
        }
        // Turned, the spokes' lines move as the near wheel's do.
        int nearTurned = Differing(shots[(0, 0)], shots[(0, 1)], 0f, 0.66f);
        int middleTurned = Differing(shots[(1, 0)], shots[(1, 1)], 0f, 0.66f);
        Assert.True(nearTurned > 15, $"{nearTurned} places of the near rim change as it turns");
        Assert.True(middleTurned > nearTurned / 2 && middleTurned < nearTurned * 2, $"{middleTurned} places of the middle rim change as it turns, {nearTurned} of the near one");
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

    private PngImage Shoot(WindowHost host, string name) => WindowCheck.Shoot(host, m_dir, name);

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
