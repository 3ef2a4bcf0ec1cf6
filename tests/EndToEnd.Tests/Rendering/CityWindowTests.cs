using System.Numerics;
using Kerbside.Content.World;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using static Kerbside.Content.World.CityLayout;

namespace Kerbside.EndToEnd.Tests.Rendering;

/// <summary>
/// The city in a window from a driving camera's height (about 2 m up, 6 m behind a car): at the garage, at a
/// downtown junction, on the highway ring, at the docks and in the park. Each picture has sky above the
/// skyline, made ground below it and enough going on between (not one flat colour).
/// </summary>
public sealed class CityWindowTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-city-" + Guid.NewGuid().ToString("N"));

    public CityWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    public static IEnumerable<(string Name, Vector3 At, Vector3 LookAt)> Spots()
    {
        CityLayout layout = WorldScene.Layout;
        Block garage = layout.Named["Garage"];
        float street = garage.MinZ - StreetWidth / 2f;
        yield return ("garage", new Vector3(garage.MinX - 4f, 2.2f, street - 1.75f), new Vector3(garage.MinX + 30f, 1.5f, garage.MinZ + 8f));
        yield return ("junction", new Vector3(-3.5f, 2.2f, -70f), new Vector3(-3.5f, 1.6f, 0f));
        yield return ("highway", new Vector3(-200f, 2.3f, RingHalf - 5f), new Vector3(0f, 1.8f, RingHalf - 5f));
        yield return ("docks", new Vector3(-520f, 2.2f, -GridHalf - 3f), new Vector3(-400f, 2f, -640f));
        Block lake = layout.Named["Lake"];
        yield return ("park", new Vector3(lake.MinX - 5f, 2.2f, lake.MinZ + 8f), lake.Centre with { Y = 0f });
    }

    [Fact]
    public void From_the_driving_camera_the_city_has_sky_skyline_and_street()
    {
        using var layers = Kerbside.Content.Physics.PhysicsLayers.Register();
        using WindowHost host = OpenCity(800f, out SceneObject cameraObject);
        foreach (var (name, at, lookAt) in Spots())
        {
            cameraObject.Transform.SetPositionAndRotation(at, Rotations.LookRotation(Vector3.Normalize(lookAt - at), Vector3.UnitY));
            Texture2D shot = Shoot(host, name + ".png");
            Colour sky = Pixel(shot, 640, 4);
            Assert.True(sky.B > sky.R && sky.B > 0.6f, $"{name}: the top of the picture is not sky ({sky})");
            Colour ground = Pixel(shot, 640, 715);
            Assert.True(Distance(ground, WorldScene.Sky) > 0.25f, $"{name}: the bottom of the picture is sky-coloured ({ground})");
            var colours = new HashSet<int>();
            for (int y = 200; y < 700; y += 20)
            {
                for (int x = 0; x < 1280; x += 40)
                {
                    Colour c = Pixel(shot, x, y);
                    colours.Add(((int)(c.R * 15) << 8) | ((int)(c.G * 15) << 4) | (int)(c.B * 15));
                }
            }
            Assert.True(colours.Count > 25, $"{name}: only {colours.Count} colours between the skyline and the street");
        }
    }

    [Fact]
    public void At_the_east_edge_the_sea_lies_beyond_the_sea_wall()
    {
        using var layers = Kerbside.Content.Physics.PhysicsLayers.Register();
        using WindowHost host = OpenCity(900f, out SceneObject cameraObject);
        Camera camera = cameraObject.GetComponent<Camera>()!;
        // From the verge inside the ring, 25 m from the edge, looking out east a little downwards.
        Vector3 at = new(WorldHalf - 25f, 2.2f, 120f);
        cameraObject.Transform.SetPositionAndRotation(at, Rotations.LookRotation(Vector3.Normalize(new Vector3(1f, -0.08f, 0f)), Vector3.UnitY));
        Texture2D shot = Shoot(host, "east-edge.png");
        // The wall's top edge on screen; above it, up to the horizon, the sea.
        Vector3 wallTop = camera.WorldToScreenPoint(new Vector3(WorldHalf - 0.4f, CityBuilder.SeaWallHeight, 120f));
        Vector3 horizon = camera.WorldToScreenPoint(at + new Vector3(5000f, -2.2f, 0f));
        // Screen points count rows from the top, as the probes do.
        int wallY = (int)wallTop.Y, horizonY = (int)horizon.Y;
        Assert.True(wallY - horizonY > 12, $"no sea between the wall (row {wallY}) and the horizon (row {horizonY})");
        int water = 0, probes = 0;
        for (int y = horizonY + 4; y < wallY - 3; y += 2)
        {
            for (int x = 100; x < 1180; x += 40)
            {
                Colour c = Pixel(shot, x, y);
                probes++;
                if (c.B > c.R + 0.08f && c.G > c.R && Distance(c, WorldScene.Sky) > 0.12f)
                {
                    water++;
                }
            }
        }
        Assert.True(water > probes * 0.8f, $"{water} of {probes} pixels between the sea wall and the horizon are water");
        // The wall itself: stone grey under its top edge across the picture.
        int grey = 0;
        for (int x = 100; x < 1180; x += 40)
        {
            Colour c = Pixel(shot, x, Math.Min(719, wallY + 6));
            if (MathF.Abs(c.R - c.G) < 0.08f && MathF.Abs(c.G - c.B) < 0.1f && c.R > 0.2f)
            {
                grey++;
            }
        }
        Assert.True(grey > 20, $"only {grey} of 27 pixels under the wall's top are stone");
    }

    /// <summary>The built city in a 1280x720 window with a sky-cleared main camera that sees as far as given.</summary>
    private WindowHost OpenCity(float far, out SceneObject cameraObject)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false, DataFolder = Path.Combine(m_dir, "data") });
        WorldScene.Build();
        cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.Near = 0.5f;
        camera.Far = far;
        camera.ClearMode = CameraClearMode.Sky;
        return host;
    }

    private static float Distance(Colour a, Colour b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    private Texture2D Shoot(WindowHost host, string name)
    {
        for (var i = 0; i < 3; i++) Assert.True(host.Step());
        var shot = Path.Combine(m_dir, name);
        Screenshot.Capture(shot);
        Assert.True(host.Step());
        var keep = Environment.GetEnvironmentVariable("KERBSIDE_KEEP_SCREENSHOT");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(Path.GetDirectoryName(Path.GetFullPath(keep))!, "city-" + name), overwrite: true);
        return Texture2D.Decode(name, File.ReadAllBytes(shot))!;
    }

    private static Colour Pixel(Texture2D image, int x, int y) => image.GetPixel(x, image.Height - 1 - y);
}
