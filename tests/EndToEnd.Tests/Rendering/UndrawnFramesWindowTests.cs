using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.EndToEnd.Tests.Rendering;

/// <summary>
/// A window that draws one frame in several (<see cref="WindowHost.DrawEvery"/>): the frames between still run and
/// cull, so what comes into or leaves the view is told at once, and a screenshot is always of a frame drawn then,
/// whatever its turn.
/// </summary>
public sealed class UndrawnFramesWindowTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-undrawn-" + Guid.NewGuid().ToString("N"));

    public UndrawnFramesWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public void Only_every_nth_frame_and_each_screenshot_frame_is_drawn_while_every_frame_runs_and_culls()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        using var host = new WindowHost(new WindowOptions { Width = 320, Height = 180, Resizable = false, TargetFrameRate = 0, DataFolder = Path.Combine(m_dir, "data") });
        host.FixedFrameTime = 1f / 60f;
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearMode = CameraClearMode.SolidColour;
        camera.ClearColour = new Colour(0.1f, 0.2f, 0.8f);
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        int drawn = 0;
        camera.Rendered += _ => drawn++;
        var box = new SceneObject("Box").AddComponent<MeshRenderer>();
        // A screen-space panel: its UI is drawn only in the frames the window draws.
        var canvas = new SceneObject("Canvas").AddComponent<Kerbside.Engine.Ui.Canvas>();
        var panel = new SceneObject("Panel").AddComponent<Kerbside.Engine.Ui.Image>();
        panel.Transform.SetParent(canvas.Transform, false);
        // Small, off the middle the screenshot is read at.
        panel.RectTransform.SizeDelta = new Vector2(20f, 20f);
        panel.RectTransform.AnchoredPosition = new Vector2(-130f, -60f);
        var ui = Assert.IsType<Kerbside.Engine.Ui.UiWindowRenderer>(EngineRuntime.Renderer);
        int uiBefore = ui.DrawnFrames;
        int updates = 0;
        box.SceneObject.AddComponent<FrameCounter>().Counted = () => updates++;

        host.DrawEvery = 4;
        for (int i = 0; i < 12; i++) Assert.True(host.Step());
        Assert.Equal(12, updates);
        Assert.Equal(3, drawn);
        Assert.Equal(3, ui.DrawnFrames - uiBefore);
        Assert.True(box.IsVisible);

        // Out of the view on a frame that is not drawn: told all the same.
        box.Transform.Position = new Vector3(0f, 0f, -20f);
        Assert.True(host.Step());
        Assert.Equal(3, drawn);
        Assert.False(box.IsVisible);

        // A screenshot is taken of a frame drawn for it, showing what is there now.
        camera.ClearColour = new Colour(0.9f, 0.1f, 0.1f);
        string path = Path.Combine(m_dir, "red.png");
        Screenshot.Capture(path);
        Assert.True(host.Step());
        Assert.Equal(4, drawn);
        var shot = Texture2D.Decode("red", File.ReadAllBytes(path))!;
        Colour middle = shot.GetPixel(160, 90);
        Assert.True(middle.R > 0.8f && middle.B < 0.2f, $"the screenshot shows {middle}, not the red the camera clears to now");

        Assert.Equal(4, ui.DrawnFrames - uiBefore);

        host.DrawEvery = 1;
        for (int i = 0; i < 3; i++) Assert.True(host.Step());
        Assert.Equal(7, drawn);
        Assert.Equal(7, ui.DrawnFrames - uiBefore);
    }

    private sealed class FrameCounter : Component
    {
        public Action? Counted { get; set; }

        protected override void OnFrame() => Counted?.Invoke();
    }
}
