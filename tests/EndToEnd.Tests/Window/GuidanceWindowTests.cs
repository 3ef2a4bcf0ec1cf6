/*
 * Runs the desktop program on the showcase scenes and judges the result purely from a screenshot.
 * Each test passes this assembly, a scene name, a frame count and its own data folder to
 * RunDesktop, then reads the PNG that the run left behind. Count tallies the pixels of a given
 * colour inside a box set as a share of the image size, so the boxes follow the window size while
 * the pixel minimums mostly do not. A change to the HUD's colours or layout therefore needs
 * matching changes here.
 */
namespace Kerbside.EndToEnd.Tests.Window;

public sealed class GuidanceWindowTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-guidance-" + Guid.NewGuid().ToString("N"));

    public GuidanceWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public async Task A_guided_task_shows_arrows_on_the_road_the_marker_and_the_minimap_with_the_player_and_the_target()
    {
        var shot = Path.Combine(m_dir, "guidance.png");
        var (exitCode, output) = await DesktopWindowTests.RunDesktop("--scenes-from", typeof(GuidanceShowcase).Assembly.Location,
            "--scene", GuidanceShowcase.Name, "--frames", "200", "--screenshot", shot, "--data", Path.Combine(m_dir, "data"));
        // Checked before the image is read, so a failed run reports the program's own output
        // instead of a file error.
        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");
        var image = PngImage.Read(shot);
        int w = image.Width, h = image.Height;

        // The route's arrows: their cyan tops on the road ahead of the car, in the middle of the view.
        int arrows = Count(image, w * 35 / 100, h * 15 / 100, w * 65 / 100, h * 62 / 100, (r, g, b) => r < 140 && g > 170 && b > 200);
        Assert.True(arrows > 150, $"{arrows} arrow pixels on the road");

        // The minimap at the top right: the city's picture (many colours), the yellow player arrow, the pink target.
        (int x0, int y0, int x1, int y1) = (w * 80 / 100, h * 12 / 100, w * 98 / 100, h * 45 / 100);
        int player = Count(image, x0, y0, x1, y1, (r, g, b) => r > 220 && g > 170 && b < 90);
        // Pink needs green below 120 and the player's yellow needs it above 170, so no pixel
        // counts for both.
        int target = Count(image, x0, y0, x1, y1, (r, g, b) => r > 220 && g < 120 && b > 110);
        var colours = new HashSet<uint>();
        for (int y = y0; y < y1; y += 4)
        {
            // The mask keeps the top four bits of each channel, so 0x53 and 0x5A both become 0x50
            // and slight shading does not pass for many colours.
            for (int x = x0; x < x1; x += 4) colours.Add(image.Pixel(x, y) & 0xF0F0F0F0);
        }
        Assert.True(player > 80, $"{player} player-icon pixels on the minimap");
        Assert.True(target > 40, $"{target} target pixels on the minimap");
        Assert.True(colours.Count > 25, $"the minimap shows {colours.Count} colours: no city picture");
    }

    [Fact]
    public async Task The_full_map_opens_on_the_city_picture_with_the_player_in_its_middle()
    {
        var shot = Path.Combine(m_dir, "fullmap.png");
        var (exitCode, output) = await DesktopWindowTests.RunDesktop("--scenes-from", typeof(GuidanceShowcase).Assembly.Location,
            "--scene", GuidanceShowcase.FullMapName, "--frames", "100", "--screenshot", shot, "--data", Path.Combine(m_dir, "data"));
        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");
        var image = PngImage.Read(shot);
        int w = image.Width, h = image.Height;
        // The player's yellow arrow in the middle, the city's blocks and streets all round it.
        int player = Count(image, w * 45 / 100, h * 43 / 100, w * 55 / 100, h * 60 / 100, (r, g, b) => r > 220 && g > 170 && b < 90);
        // The box covers about 59% of the frame, so the minimum of a fifth of the frame asks for
        // roughly a third of the box.
        int grey = Count(image, w / 10, h / 6, w * 9 / 10, h * 9 / 10, (r, g, b) => Math.Abs(r - g) < 16 && Math.Abs(g - b) < 24 && r > 60 && r < 230);
        Assert.True(player > 60, $"{player} player-icon pixels in the middle of the full map");
        Assert.True(grey > w * h / 5, $"{grey} street and roof pixels: no city picture");
    }

    /// <summary>
    /// The right and bottom edges are exclusive, and nothing is clamped: callers must keep the box
    /// inside the image.
    /// </summary>
    private static int Count(PngImage image, int x0, int y0, int x1, int y1, Func<int, int, int, bool> match)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                // Four bytes a pixel, row by row: in an image 1280 wide, pixel (2, 1) starts at
                // byte 5128.
                int at = (y * image.Width + x) * 4;
                if (match(image.Rgba[at], image.Rgba[at + 1], image.Rgba[at + 2])) count++;
            }
        }
        return count;
    }
}
