using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;

namespace Kerbside.EndToEnd.Tests.Window;

/// <summary>
/// The driving HUD and the race screens in a real (virtual) window at two sizes: the rev counter and the controls while the
/// car drives, the start line's countdown and a meet's results, each found on the screenshot where the reference layout
/// puts it, scaled to the window.
/// </summary>
public sealed class HudWindowTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-hud-" + Guid.NewGuid().ToString("N"));

    public HudWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    private PngImage Shoot(string scene, int width, int height, int frames, Func<bool>? until = null)
    {
        ContentOnce.Register();
        HudScenes.RegisterOnce();
        string shot = Path.Combine(m_dir, scene + "-" + width + ".png");
        using (var host = WindowCheck.Open(width, height, Path.Combine(m_dir, "data")))
        {
            SceneManager.LoadNow(scene);
            for (int i = 0; i < frames || (until != null && !until() && i < frames * 4); i++)
            {
                Assert.True(host.Step());
            }
            Screenshot.Capture(shot);
            Assert.True(host.Step());
        }
        string? keep = Environment.GetEnvironmentVariable("KERBSIDE_SHOT_DIR");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
        return PngImage.Read(shot);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 576)]
    [InlineData(2560, 1440)]
    public void While_driving_the_rev_counter_shows_the_speed_and_the_controls_sit_in_the_corners(int width, int height)
    {
        int speed = 0;
        PngImage image = Shoot(HudScenes.Driving, width, height, 150, () =>
        {
            UIDataDictionary? dial = SceneObject.FindFirst<VehicleHUD>()?.m_dd;
            speed = dial?.GetInt("speed", 0) ?? 0;
            return speed > 25;
        });
        Assert.True(speed > 25, $"the dial reads {speed} mph");
        float s = height / 1080f;
        // The dial: a dark disc at the bottom centre with the white speed in it and the accent needle.
        int dark = Count(image, width / 2 - (int)(150 * s), height - (int)(360 * s), width / 2 + (int)(150 * s), height - (int)(40 * s), IsDialFace);
        int white = Count(image, width / 2 - (int)(110 * s), height - (int)(260 * s), width / 2 + (int)(110 * s), height - (int)(160 * s), IsWhite);
        Assert.True(dark > 400 * s * s, $"{dark} dial pixels");
        Assert.True(white > 60 * s * s, $"{white} white speed pixels");
        // The steering arrows at the lower left and the gas button's caption in the lower right corner, inside the window.
        Assert.True(Count(image, (int)(60 * s), height - (int)(250 * s), (int)(465 * s), height - (int)(60 * s), IsWhite) > 80 * s * s, "no steering arrows");
        Assert.True(Count(image, width - (int)(230 * s), height - (int)(340 * s), width - (int)(30 * s), height - (int)(60 * s), IsWhite) > 40 * s * s, "no gas caption");
        Assert.True(Count(image, width / 2 - (int)(190 * s), height - (int)(370 * s), width / 2 + (int)(190 * s), height - (int)(30 * s), IsAccent) > 10,
            "no needle");
    }

    [Fact]
    public void The_start_line_counts_down_over_the_launch_controls()
    {
        int seconds = -1;
        string gear = "";
        bool hintShown = false, covered = true;
        PngImage image = Shoot(HudScenes.Startline, 1280, 720, 120, () =>
        {
            seconds = SceneObject.FindFirst<StartlineScreen>()?.m_dd?.GetInt("seconds", -1) ?? -1;
            gear = SceneObject.FindFirst<VehicleHUD>()?.m_dd?.GetString("gear", "") ?? "";
            // The count's disc and the launch hint ("Press the gas") sit apart: neither covers the other.
            RectTransform? disc = SceneObject.FindAll<RectTransform>().FirstOrDefault(r => r.SceneObject.Name == "Count" && r.SceneObject.ActiveInHierarchy);
            foreach (RectTransform hint in SceneObject.FindAll<RectTransform>(true).Where(r => r.SceneObject.Name == "Launch Hint" && r.SceneObject.ActiveInHierarchy))
            {
                hintShown = disc is not null;
                covered = disc is null || UiSpace.ScreenRect(disc, null).Overlaps(UiSpace.ScreenRect(hint, null));
            }
            return false;
        });
        Assert.Equal((3, "N"), (seconds, gear));
        Assert.True(hintShown, "no launch hint on the start line");
        Assert.False(covered, "the countdown disc covers the launch hint");
        float s = 720 / 1080f;
        int digits = Count(image, 640 - (int)(100 * s), (int)(200 * s), 640 + (int)(100 * s), (int)(420 * s), IsWhite);
        Assert.True(digits > 600, $"{digits} white pixels of the countdown");
    }

    [Fact]
    public void A_meets_results_list_the_racers_with_the_players_row_marked()
    {
        int lines = -1;
        PngImage image = Shoot(HudScenes.Results, 1280, 720, 120, () =>
        {
            // "CONTINUE  (Enter)" fits its button on one line.
            lines = SceneObject.FindAll<Label>().FirstOrDefault(l => l.SceneObject.Name == "Caption" && l.Text.StartsWith("CONTINUE", StringComparison.Ordinal)
                && l.SceneObject.ActiveInHierarchy)?.LineCount ?? -1;
            return false;
        });
        Assert.Equal(1, lines);
        float s = 720 / 1080f;
        // The results panel in the middle, the local player's row in the accent colour, the cash in gold.
        int panel = Count(image, 640 - (int)(450 * s), 360 - (int)(300 * s), 640 + (int)(450 * s), 360 + (int)(300 * s), IsDialFace);
        int accent = Count(image, 640 - (int)(400 * s), 180, 640 + (int)(400 * s), 500, IsRowAccent);
        int gold = Count(image, 640, 180, 640 + (int)(420 * s), 500, IsGold);
        Assert.True(panel > 20000, $"{panel} panel pixels");
        Assert.True(accent > 800, $"{accent} accent pixels of the player's row");
        Assert.True(gold > 60, $"{gold} gold cash pixels");
    }

    private static (int R, int G, int B) Rgb(uint p) => ((int)(p >> 24), (int)((p >> 16) & 255), (int)((p >> 8) & 255));

    private static bool IsWhite(uint p) => Rgb(p) is var (r, g, b) && r > 225 && g > 225 && b > 225;

    private static bool IsDialFace(uint p) => Rgb(p) is var (r, g, b) && r < 60 && g < 65 && b < 80;

    private static bool IsAccent(uint p) => Rgb(p) is var (r, g, b) && r < 60 && g > 120 && b > 150;

    private static bool IsRowAccent(uint p) => Rgb(p) is var (r, g, b) && r < 40 && g > 80 && b > 100 && b > r + 50;

    private static bool IsGold(uint p) => Rgb(p) is var (r, g, b) && r > 200 && g > 150 && b < 90;

    private static int Count(PngImage image, int x0, int y0, int x1, int y1, Func<uint, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++)
            {
                if (test(image.Pixel(x, y))) n++;
            }
        }
        return n;
    }
}
