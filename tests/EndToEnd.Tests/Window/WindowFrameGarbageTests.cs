using System.Numerics;
using Kerbside.Content.Rendering;
using Kerbside.EndToEnd.Tests.Ui;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.EndToEnd.Tests.Window;

/// <summary>
/// A steady window frame makes no garbage: the loop, the shadow pass, the camera's draws (single,
/// instanced, transparent, the cars' paint and glass), labels and screen texts, and a UI screen
/// with masks, rich text, a scroll view and an event system, all drawn through the window's
/// renderers. A frame that allocates shows as kilobytes over the measured frames, and at sixty
/// frames a second as collections in play.
/// </summary>
public sealed class WindowFrameGarbageTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-garbage-" + Guid.NewGuid().ToString("N"));

    public WindowFrameGarbageTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public void A_steady_window_frame_with_the_scene_and_the_ui_allocates_nothing()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        using var host = new WindowHost(new WindowOptions { Width = 640, Height = 360, Resizable = false, TargetFrameRate = 0, DataFolder = Path.Combine(m_dir, "data") });
        BuildStreet();
        // The debug panel is left out: the immediate-mode debug GUI lays its text out anew every frame.
        UiShowcase.Build(debugPanel: false);

        // Warm up: first uses fill caches (GPU copies, glyph atlases, programs) and the JIT settles.
        for (var i = 0; i < 240; i++) host.Step();
        Assert.True(SceneRenderer.Current.LastDrawCount > 40, $"only {SceneRenderer.Current.LastDrawCount} draws: the scene is not being drawn");

        var collections = GC.CollectionCount(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++) host.Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The runtime may still allocate a few bytes once (a late tier-up, a static's first use).
        Assert.True(allocated < 1024, $"{allocated} bytes over 300 window frames");
        Assert.Equal(collections, GC.CollectionCount(0));
    }

    private static void BuildStreet()
    {
        CarShaders.Register();
        SceneLighting.Shadows = true;
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().Far = 200f;
        cameraObject.Transform.Position = new Vector3(0f, 5f, -24f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, 6f), Vector3.UnitY);
        new SceneObject("Sun").AddComponent<Light>().Transform.LookAt(new Vector3(-0.4f, -1f, 0.6f), Vector3.UnitY);

        // Props sharing a mesh and a material: drawn as one instanced draw.
        var prop = MeshShapes.Box(new Vector3(1f, 2f, 1f));
        var stone = new Material(Shader.Find(BuiltinShaders.Lit)!) { Colour = new Colour(0.6f, 0.6f, 0.55f) };
        for (var i = 0; i < 24; i++)
        {
            var r = new SceneObject("Prop").AddComponent<MeshRenderer>();
            r.Transform.Position = new Vector3((i % 12 - 6) * 3f, 1f, 14f + i / 12 * 4f);
            r.Mesh = prop;
            r.SharedMaterial = stone;
        }

        var glass = new Material(Shader.Find(CarShaders.GlassCubeMap)!) { Colour = new Colour(0.1f, 0.12f, 0.15f, 0.6f) };
        var tyre = new Material(Shader.Find(BuiltinShaders.Lit)!) { Colour = new Colour(0.08f, 0.08f, 0.08f) };
        var body = MeshShapes.RoundedBox(new Vector3(1.8f, 0.55f, 4.2f), 0.2f);
        var cabin = MeshShapes.RoundedBox(new Vector3(1.5f, 0.5f, 2f), 0.2f);
        var wheel = MeshShapes.Cylinder(0.36f, 0.3f);
        for (var c = 0; c < 6; c++)
        {
            var car = new SceneObject("Car");
            car.Transform.Position = new Vector3((c % 3 - 1) * 5f, 0f, c / 3 * 7f);
            var paint = new Material(Shader.Find(CarShaders.PaintCubeMap)!) { Colour = new Colour(0.7f, 0.1f + 0.1f * c, 0.1f) };
            Part(car, body, paint, new Vector3(0f, 0.55f, 0f));
            Part(car, cabin, glass, new Vector3(0f, 1.05f, -0.2f));
            foreach (var (x, z) in new[] { (-0.85f, 1.35f), (0.85f, 1.35f), (-0.85f, -1.35f), (0.85f, -1.35f) })
                Part(car, wheel, tyre, new Vector3(x, 0.36f, z));
            car.AddComponent<Label3D>().Text = "Player " + c;
        }
        var hud = new SceneObject("Hud").AddComponent<ScreenText>();
        hud.Text = "88 mph";
        hud.Position = new Vector2(10f, 10f);
    }

    private static void Part(SceneObject car, Mesh mesh, Material material, Vector3 position)
    {
        var part = new SceneObject("Part");
        part.Transform.SetParent(car.Transform, keepWorldPose: false);
        part.Transform.LocalPosition = position;
        var r = part.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
    }
}
