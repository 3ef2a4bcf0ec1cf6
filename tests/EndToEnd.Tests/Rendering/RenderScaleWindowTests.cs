using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.EndToEnd.Tests.Rendering;

/// <summary>
/// The window at a render scale below 1: a board of sharp stripes, drawn pixel for pixel by an
/// orthographic camera, comes out softened (drawn at half size, stretched back with filtering),
/// while a screen text drawn over the picture stays exactly as sharp as at full resolution.
/// </summary>
public sealed class RenderScaleWindowTests : IDisposable
{
    private const int k_width = 640;
    private const int k_height = 360;
    // Stripes 4 window pixels wide: at half scale each is 2 pixels of the smaller picture, so
    // stretching it back blends neighbouring stripes at every edge.
    private const int k_stripeTexels = 48;
    private const int k_boardPixels = k_stripeTexels * 4;
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-render-scale-" + Guid.NewGuid().ToString("N"));

    public RenderScaleWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public void Below_full_scale_the_scene_is_drawn_smaller_and_stretched_while_screen_text_stays_sharp()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        using var host = new WindowHost(new WindowOptions { Width = k_width, Height = k_height, Resizable = false, DataFolder = Path.Combine(m_dir, "data") });

        // One world unit per window pixel: the orthographic view is as tall in units as the window in pixels.
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = k_height / 2f;
        camera.Near = 0.1f;
        camera.Far = 100f;
        camera.ClearColour = new Colour(0.1f, 0.1f, 0.3f);
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);

        var stripes = new Texture2D(k_stripeTexels, 4, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        for (var x = 0; x < k_stripeTexels; x++)
            for (var y = 0; y < 4; y++)
                stripes.SetPixel(x, y, x % 2 == 0 ? Colour.Black : Colour.White);
        stripes.Apply();
        var board = new SceneObject("Stripes");
        board.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        board.Transform.LocalScale = new Vector3(k_boardPixels, 1f, k_boardPixels);
        var renderer = board.AddComponent<MeshRenderer>();
        renderer.Shape = PrimitiveShape.Plane;
        renderer.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Unlit)!) { MainTexture = stripes, Colour = Colour.White };

        var text = new SceneObject("Caption").AddComponent<ScreenText>();
        text.Text = "Render scale";
        text.Position = new Vector2(20f, 20f);
        text.FontSize = 20;
        text.Colour = Colour.White;

        var full = Shoot(host, "full.png");
        QualitySettings.RenderScale = 0.5f;
        var half = Shoot(host, "half.png");
        // Back at full scale the window is drawn directly again, as sharp as before.
        QualitySettings.RenderScale = 1f;
        var again = Shoot(host, "again.png");
        // Anti-aliasing runs on the smaller picture, before it is stretched.
        camera.AntiAliasing = AntiAliasingMode.Fxaa;
        QualitySettings.RenderScale = 0.5f;
        var smoothed = Shoot(host, "smoothed.png");

        var (fullPure, fullEdge) = Stripes(full);
        var (halfPure, halfEdge) = Stripes(half);
        var (againPure, againEdge) = Stripes(again);
        // Full scale: every pixel a clean black or white stripe, edges jumping from one to the other.
        Assert.True(fullPure > 0.97f && fullEdge > 0.9f, $"full scale: {fullPure:P0} pure pixels, edge step {fullEdge:F2}");
        Assert.True(againPure > 0.97f && againEdge > 0.9f, $"full scale again: {againPure:P0} pure pixels, edge step {againEdge:F2}");
        // Half scale, stretched with filtering: the edges are blended, no neighbour steps by more than half.
        Assert.True(halfPure < 0.8f, $"half scale: {halfPure:P0} pure pixels");
        Assert.True(halfEdge < 0.6f, $"half scale: edge step {halfEdge:F2}");
        var (smoothedPure, smoothedEdge) = Stripes(smoothed);
        Assert.True(smoothedPure < 0.8f && smoothedEdge is > 0.1f and < 0.6f, $"half scale with FXAA: {smoothedPure:P0} pure pixels, edge step {smoothedEdge:F2}");

        // The text sits over the plain background, so apart from it the area is one colour at either
        // scale: the text's own pixels must match exactly.
        var textPixels = 0;
        for (var y = 15; y < 45; y++)
            for (var x = 15; x < 180; x++)
            {
                var a = Pixel(full, x, y);
                foreach (var other in new[] { half, smoothed })
                {
                    var b = Pixel(other, x, y);
                    Assert.True(MathF.Abs(a.R - b.R) <= 2f / 255f && MathF.Abs(a.G - b.G) <= 2f / 255f && MathF.Abs(a.B - b.B) <= 2f / 255f,
                        $"text area differs at ({x}, {y}): {a} at full scale, {b} at half");
                }
                if (a.G > 0.9f) textPixels++;
            }
        Assert.True(textPixels > 40, $"only {textPixels} text pixels drawn");
    }

    private Texture2D Shoot(WindowHost host, string name)
    {
        for (var i = 0; i < 2; i++) Assert.True(host.Step());
        var shot = Path.Combine(m_dir, name);
        Screenshot.Capture(shot);
        Assert.True(host.Step());
        var keep = Environment.GetEnvironmentVariable("KERBSIDE_KEEP_SCREENSHOT");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(Path.GetDirectoryName(Path.GetFullPath(keep))!, "render-scale-" + name), overwrite: true);
        return Texture2D.Decode(name, File.ReadAllBytes(shot))!;
    }

    /// <summary>A screenshot pixel, y down from the top as on screen.</summary>
    private static Colour Pixel(Texture2D image, int x, int y) => image.GetPixel(x, image.Height - 1 - y);

    /// <summary>
    /// Inside the board (a margin off its border): the share of pixels that are clean black or white,
    /// and the largest brightness step between horizontal neighbours.
    /// </summary>
    private static (float Pure, float Edge) Stripes(Texture2D image)
    {
        var left = (k_width - k_boardPixels) / 2 + 6;
        var right = (k_width + k_boardPixels) / 2 - 6;
        var top = (k_height - k_boardPixels) / 2 + 6;
        var bottom = (k_height + k_boardPixels) / 2 - 6;
        int pure = 0, count = 0;
        var edge = 0f;
        for (var y = top; y < bottom; y += 3)
            for (var x = left; x < right; x++)
            {
                var g = Pixel(image, x, y).G;
                if (g < 0.08f || g > 0.92f) pure++;
                count++;
                edge = MathF.Max(edge, MathF.Abs(g - Pixel(image, x + 1, y).G));
            }
        return (pure / (float)count, edge);
    }
}
