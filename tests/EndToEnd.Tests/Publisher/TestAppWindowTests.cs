/*
 * Opens one screen of the platform test app through its menu and checks from a screenshot that
 * both menu and controls are drawn. The templates and the scene are registered before the scene is
 * loaded by name, then a menu button is clicked in code and a few frames are stepped. The picture
 * is sampled on a grid, and blue samples on the left and near-white ones on the right are counted
 * against a minimum.
 */
using Kerbside.Content.Publisher.TestApp;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.EndToEnd.Tests.Window;
using TormelPlatform.Testing;

namespace Kerbside.EndToEnd.Tests.Publisher;

/// <summary>The platform test app in a real (virtual) window: the menu on the left, an opened screen's controls on the right.</summary>
public sealed class TestAppWindowTests : IDisposable
{
    private const int k_width = 1280;
    private const int k_height = 720;
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-testapp-" + Guid.NewGuid().ToString("N"));

    public TestAppWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public void An_opened_screen_shows_its_controls_beside_the_menu()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        using var host = new WindowHost(new WindowOptions { Width = k_width, Height = k_height, Resizable = false, DataFolder = Path.Combine(m_dir, "data") });
        TestAppTemplates.Register();
        // Held in a using variable, so the registration ends with the test and is not left for
        // later tests in the process.
        using var scene = SceneManager.Register(TestAppScene.Name, TestAppScene.Build);
        SceneManager.LoadNow(TestAppScene.Name);
        Assert.True(host.Step());
        // Single makes the test fail if the label is absent or occurs twice. OnClick is called
        // directly, so pointer handling plays no part here.
        SceneObject.FindAll<MainMenuButton>().Single(b => b.m_label!.Text == "Log a user property").OnClick();
        for (int i = 0; i < 3; i++) Assert.True(host.Step());

        string shot = Path.Combine(m_dir, "testapp.png");
        // The file is read only after one more step, since the capture needs a frame to be drawn.
        Screenshot.Capture(shot);
        Assert.True(host.Step());
        string? keep = Environment.GetEnvironmentVariable("KERBSIDE_SHOT_DIR");
        // The copy goes into an existing folder; it is not created here.
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, "testapp.png"), overwrite: true);

        var image = PngImage.Read(shot);
        int menuBlue = 0, fieldWhite = 0;
        // Each fourth pixel is read in both directions, so a sample stands for 16 pixels: 1280 x
        // 720 gives 320 x 180 = 57,600 samples, and the limit of 1500 means about 24,000 pixels.
        for (int y = 0; y < image.Height; y += 4)
        {
            for (int x = 0; x < image.Width; x += 4)
            {
                uint p = image.Pixel(x, y);
                int r = (int)(p >> 24), g = (int)((p >> 16) & 255), b = (int)((p >> 8) & 255);
                // The column at x = 300 splits menu from screen, so pale menu captions are not
                // taken for input fields, nor blue on the right for menu buttons.
                if (x < 300 && b > 180 && r < 100) menuBlue++;
                if (x > 300 && r > 220 && g > 220 && b > 220) fieldWhite++;
            }
        }
        // The menu's sixteen buttons, and the screen's two light input fields.
        Assert.True(menuBlue > 1500, $"{menuBlue} menu pixels");
        Assert.True(fieldWhite > 1500, $"{fieldWhite} input-field pixels");
    }
}
