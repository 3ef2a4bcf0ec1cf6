/*
 * Renders a red box in a small window, asks TormelCore for a screenshot and checks the written PNG
 * by size and by two pixels. The request is answered through a callback while the window steps, so
 * the host must keep stepping until the flag is set. The window's data folder is the test's own
 * temporary folder, which is also where the picture is looked for.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.EndToEnd.Tests.Window;

namespace Kerbside.EndToEnd.Tests.Platform;

public sealed class PublisherScreenshotWindowTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("kerbside-shot-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public void A_screenshot_of_a_known_scene_is_written_to_the_picture_folder()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        using var host = new WindowHost(new WindowOptions { Width = 320, Height = 240, DataFolder = m_dir, Title = "publisher screenshot" });

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        // The camera sits 4 units back and looks at the origin. The box is given no position of
        // its own, so it should fill the middle of the picture and leave the corners as
        // background.
        camera.Transform.Position = new Vector3(0f, 0f, -4f);
        camera.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
        var box = new SceneObject("Box");
        var mesh = box.AddComponent<MeshRenderer>();
        mesh.Shape = PrimitiveShape.Box;
        mesh.Colour = new Colour(1f, 0f, 0f);

        bool done = false;
        TormelCore.TakeScreenshot("known.png", 0, () => done = true, 1);
        // Stops as soon as the callback has run, and gives up after 30 steps so that a lost
        // callback fails the assertion instead of hanging.
        for (int i = 0; i < 30 && !done; i++) host.Step();

        Assert.True(done);
        var image = PngImage.Read(Path.Combine(m_dir, "known.png"));
        Assert.Equal((320, 240), (image.Width, image.Height));
        uint centre = image.Pixel(160, 120);
        // Comparing centre with corner rules out a picture of one flat colour, which the red check
        // alone would accept.
        uint corner = image.Pixel(2, 2);
        Assert.NotEqual(corner, centre);
        // RGBA: a lit red box has a strong red channel and a weak green one.
        Assert.True((centre >> 24) > 0x80 && ((centre >> 16) & 0xFF) < 0x60, $"the box at the centre should be red, got {centre:X8}");
    }
}
