using Kerbside.Content.Rendering;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.EndToEnd.Tests.Rendering;

/// <summary>
/// The renderer in a real (virtual) window: a lit box on a ground, a car-paint sphere reflecting a
/// cube map captured around it, a decal baked into a render texture shown on a board, and a line.
/// The screenshot is probed where each should be.
/// </summary>
public sealed class RenderingWindowTests : IDisposable
{
    private const int k_width = 640;
    private const int k_height = 360;
    private const int k_sphereLayer = 9;
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-render-" + Guid.NewGuid().ToString("N"));

    public RenderingWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    private static MeshRenderer Solid(string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Colour colour)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Colour = colour;
        return r;
    }

    private static bool Near(Colour actual, float r, float g, float b, float tolerance) =>
        MathF.Abs(actual.R - r) <= tolerance && MathF.Abs(actual.G - g) <= tolerance && MathF.Abs(actual.B - b) <= tolerance;

    [Fact]
    public void A_lit_box_a_reflective_sphere_a_baked_decal_and_a_line_show_in_the_screenshot()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        using var host = new WindowHost(new WindowOptions { Width = k_width, Height = k_height, Resizable = false, DataFolder = Path.Combine(m_dir, "data") });

        // Build the scene: camera, sun, ground, box.
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.ClearColour = new Colour(0.05f, 0.05f, 0.1f);
        cameraObject.Transform.Position = new Vector3(0f, 1.6f, -7f);
        cameraObject.Transform.LookAt(new Vector3(0f, 1.2f, 0f), Vector3.UnitY);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.LookAt(new Vector3(0.5f, -1f, 0.8f), Vector3.UnitY);
        SceneLighting.AmbientSkyColour = new Colour(0.25f, 0.25f, 0.25f);
        Solid("Ground", PrimitiveShape.Plane, Vector3.Zero, new Vector3(30f, 1f, 30f), new Colour(0.5f, 0.5f, 0.5f));
        var box = Solid("Box", PrimitiveShape.Box, new Vector3(-2.5f, 0.6f, 0f), new Vector3(1.2f, 1.2f, 1.2f), new Colour(0.9f, 0.2f, 0.1f));
        // A bright wall behind the camera: seen only in the sphere's reflection.
        Solid("Wall", PrimitiveShape.Box, new Vector3(0f, 2f, -14f), new Vector3(40f, 20f, 1f), new Colour(1f, 0f, 1f)).ShadowCasting = ShadowCasting.Off;

        // The car-paint sphere, reflecting a cube map captured from its centre by an off-screen camera.
        CarShaders.Register();
        var paint = new Material(Shader.Find(CarShaders.PaintCubeMap)!) { Colour = new Colour(0.1f, 0.1f, 0.1f) };
        paint.SetFloat("_ReflectStrength", 1f);
        paint.SetFloat("_Metallic", 1f);
        paint.SetFloat("_Smoothness", 1f);
        var sphere = Solid("Paint Sphere", PrimitiveShape.Sphere, new Vector3(0.5f, 1.2f, 0f), new Vector3(2f, 2f, 2f), Colour.White);
        sphere.SceneObject.Layer = k_sphereLayer;
        sphere.SharedMaterial = paint;
        var probeObject = new SceneObject("Cube Capture");
        probeObject.Transform.Position = sphere.Transform.Position;
        var capture = probeObject.AddComponent<Camera>();
        capture.Enabled = false;
        capture.Near = 0.05f;
        capture.Far = 50f;
        capture.CullingMask = ~(1 << k_sphereLayer);
        capture.ClearColour = Colour.Black;
        var cube = new CubeMap(64);
        paint.SetTexture("_Cube", cube);

        // A decal baked into a render texture, shown on an unlit board.
        var decalTexture = new RenderTexture(128, 128, 0);
        var board = Solid("Decal Board", PrimitiveShape.Plane, new Vector3(3f, 1.5f, 0f), new Vector3(1.5f, 1f, 1.5f), Colour.White);
        board.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        board.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Unlit)!) { MainTexture = decalTexture };

        // A line across the top of the view.
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(-3f, 3.2f, 0f), new Vector3(3f, 3.2f, 0f) });
        line.StartWidth = line.EndWidth = 0.2f;
        line.StartColour = line.EndColour = new Colour(0f, 1f, 1f);

        Assert.True(host.Step());
        Assert.True(capture.RenderToCubeMap(cube, CubeFaces.All), "no GPU to capture with");
        var picture = new Texture2D(8, 8, TextureFormat.RGBA32, false);
        picture.Fill(Colour.White);
        var bake = new Material(Shader.Find(BuiltinShaders.BakeDecal)!) { Colour = new Colour(1f, 0.9f, 0f) };
        bake.SetVector("_DecalScale", new Vector4(2f, 2f, 0f, 0f));
        RenderTexture.Active = decalTexture;
        RenderCommands.Clear(true, true, new Colour(0f, 0f, 0.6f, 1f));
        RenderCommands.DrawTexture(new ViewportRect(0, 0, 128, 128), picture, bake);
        RenderTexture.Active = null;

        for (var i = 0; i < 3; i++) Assert.True(host.Step());
        var shot = Path.Combine(m_dir, "scene.png");
        Screenshot.Capture(shot);
        Assert.True(host.Step());
        var image = Texture2D.Decode("screenshot", File.ReadAllBytes(shot))!;
        var keep = Environment.GetEnvironmentVariable("KERBSIDE_KEEP_SCREENSHOT");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, keep, overwrite: true);

        Colour At(Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            return image.GetPixel((int)p.X, image.Height - 1 - (int)p.Y);
        }

        // The box's sunlit front is redder than its ambient-only colour; the sky-less background stays dark.
        var boxFront = At(box.Transform.Position + new Vector3(0f, 0f, -0.6f));
        Assert.True(boxFront.R > 0.35f && boxFront.R > boxFront.G * 2f, $"box {boxFront}");
        // The sphere's centre faces the camera: it reflects the magenta wall behind the camera (in
        // its shade, so dim), where its own dark grey paint would be grey.
        var reflection = At(sphere.Transform.Position + new Vector3(0f, 0f, -1f));
        Assert.True(reflection.R > 0.15f && reflection.B > 0.15f && reflection.G < reflection.R * 0.3f, $"reflection {reflection}");
        // The baked decal: yellow in the board's middle, the render texture's blue at its edge.
        var decal = At(board.Transform.Position + new Vector3(0f, 0f, -0.01f));
        Assert.True(Near(decal, 1f, 0.9f, 0f, 0.2f), $"decal {decal}");
        var boardEdge = At(board.Transform.Position + new Vector3(0.65f, 0.65f, -0.01f));
        Assert.True(boardEdge.B > 0.4f && boardEdge.R < 0.2f, $"board edge {boardEdge}");
        // The line, cyan.
        var lineMiddle = At(new Vector3(-1.5f, 3.2f, 0f));
        Assert.True(Near(lineMiddle, 0f, 1f, 1f, 0.2f), $"line {lineMiddle}");
        // The box casts its shadow on the ground beside it, away from the sun.
        var shadowed = At(new Vector3(-1.6f, 0f, 1.0f));
        var open = At(new Vector3(-1.5f, 0f, -2.5f));
        Assert.True(shadowed.R < open.R - 0.1f, $"shadow {shadowed} at {camera.WorldToScreenPoint(new Vector3(-1.6f, 0f, 1.0f))} vs open ground {open}");
    }
}
