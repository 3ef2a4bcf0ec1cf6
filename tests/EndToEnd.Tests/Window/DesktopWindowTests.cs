using System.Diagnostics;

namespace Kerbside.EndToEnd.Tests.Window;

public sealed class DesktopWindowTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-window-" + Guid.NewGuid().ToString("N"));

    public DesktopWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    /// <summary>The desktop program built beside this test assembly's configuration (./test builds the whole solution).</summary>
    internal static string DesktopAssembly()
    {
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = testDir.Name, configuration = testDir.Parent!.Name;
        for (var dir = testDir; dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Kerbside.slnx"))) continue;
            var path = Path.Combine(dir.FullName, "src", "Desktop", "bin", configuration, framework, "Kerbside.dll");
            Assert.True(File.Exists(path), $"The desktop program is not built at {path}; build the solution first (./test does).");
            return path;
        }
        throw new InvalidOperationException("Kerbside.slnx not found above " + testDir.FullName);
    }

    /// <summary>Runs the desktop with the arguments; its exit code and what it wrote.</summary>
    internal static async Task<(int ExitCode, string Output)> RunDesktop(params string[] args)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(DesktopAssembly());
        // Like the window checks in this process, the desktop draws only one frame in many and those it screenshots.
        start.Environment[Kerbside.Engine.WindowHost.DrawEveryVariable] = Support.WindowCheck.DrawEvery.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var a in args) start.ArgumentList.Add(a);

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // Two minutes on an idle machine; the frames take longer to draw in software while the machine is busy.
        TimeSpan limit = MachineLoad.Scale(TimeSpan.FromMinutes(2));
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The desktop did not finish within {limit.TotalMinutes:0.#} minutes.");
        }
        return (process.ExitCode, await stdout + "\n" + await stderr);
    }

    [Fact]
    public async Task A_plain_start_boots_through_the_loading_screen_to_the_city_against_the_built_in_server()
    {
        string data = Path.Combine(m_dir, "data");
        var loading = Path.Combine(m_dir, "loading.png");
        var (exitCode, output) = await RunDesktop("--frames", "12", "--screenshot", loading, "--data", data);
        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");
        var image = PngImage.Read(loading);
        // The loading screen: the dark backdrop, the white wordmark across the middle, the accent bar's track below.
        Assert.True(IsDark(image.Pixel(20, 20)), $"corner {image.Pixel(20, 20):x8} is not the dark backdrop");
        Assert.True(CountNear(image, 0, image.Height / 3, image.Width, image.Height / 2, 0xffffffffu) > 500, "no wordmark");

        var world = Path.Combine(m_dir, "world.png");
        // The city's picture once the player is in it (however long the boot and the login take on a busy machine), a
        // second of frames later; a boot that never gets there ends at --frames and fails here.
        (exitCode, output) = await RunDesktop("--in-world-frames", "60", "--frames", "6000", "--screenshot", world, "--data", data);
        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");
        Assert.Contains("InWorldShot: in the city", output, StringComparison.Ordinal);
        Assert.Matches("api/(login|createAccount) player=[0-9]+ status=200", output);
        image = PngImage.Read(world);
        // The city from behind the car: sky above the street, and the HUD's panels in the corners.
        (int r, int g, int b) = Rgb(image.Pixel(image.Width / 2, 8));
        Assert.True(b > r && b > 150, $"top middle ({r}, {g}, {b}) is not sky");
        Assert.NotEqual(image.Pixel(image.Width / 2, 8), image.Pixel(image.Width / 2, image.Height - 40));
        var colours = new HashSet<uint>();
        for (int y = 0; y < image.Height; y += 8)
        {
            for (int x = 0; x < image.Width; x += 8) colours.Add(image.Pixel(x, y));
        }
        Assert.True(colours.Count > 200, $"the world has only {colours.Count} colours");
    }

    [Fact]
    public async Task Size_opens_the_window_at_that_size_with_the_loading_screen_scaled_to_it()
    {
        var shot = Path.Combine(m_dir, "small.png");
        var (exitCode, output) = await RunDesktop("--size", "1024x576", "--frames", "12", "--screenshot", shot, "--data", Path.Combine(m_dir, "data"));
        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");
        var image = PngImage.Read(shot);
        Assert.Equal((1024, 576), (image.Width, image.Height));
        // The wordmark across the middle, and the corners the dark backdrop: the screen fills the smaller window.
        Assert.True(CountNear(image, 0, image.Height / 3, image.Width, image.Height / 2, 0xffffffffu) > 300, "no wordmark");
        foreach (var (x, y) in new[] { (4, 4), (1019, 4), (4, 571), (1019, 571) })
            Assert.True(IsDark(image.Pixel(x, y)), $"corner ({x}, {y}) {image.Pixel(x, y):x8} is not the dark backdrop");

        (exitCode, output) = await RunDesktop("--size", "huge");
        Assert.Equal(2, exitCode);
        Assert.Contains("--size wants WIDTHxHEIGHT", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task With_server_the_game_creates_an_account_on_that_server()
    {
        await using var server = await Support.LocalBackend.StartAsync();
        var shot = Path.Combine(m_dir, "other.png");
        var (exitCode, output) = await RunDesktop("--server", server.BaseUrl, "--in-world-frames", "1", "--frames", "6000", "--screenshot", shot, "--data", Path.Combine(m_dir, "data"));
        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");
        Assert.Contains("game server " + server.BaseUrl, output, StringComparison.Ordinal);
        Assert.Equal(1, server.Admin.PlayerCount());
    }

    private static (int R, int G, int B) Rgb(uint pixel) => ((int)(pixel >> 24), (int)((pixel >> 16) & 0xff), (int)((pixel >> 8) & 0xff));

    private static bool IsDark(uint pixel)
    {
        (int r, int g, int b) = Rgb(pixel);
        return r < 40 && g < 60 && b < 80;
    }

    private static int CountNear(PngImage image, int x0, int y0, int x1, int y1, uint colour)
    {
        int count = 0;
        for (int y = y0; y < y1; y += 2)
        {
            for (int x = x0; x < x1; x += 2)
            {
                if (image.Pixel(x, y) == colour) count++;
            }
        }
        return count;
    }

    [Fact]
    public async Task The_desktop_runs_60_frames_of_the_demo_and_writes_a_screenshot_of_a_real_scene()
    {
        var shot = Path.Combine(m_dir, "shot.png");
        var (exitCode, output) = await RunDesktop("--demo", "--frames", "60", "--screenshot", shot, "--data", Path.Combine(m_dir, "data"));
        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");

        var image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var colours = new HashSet<uint>();
        for (int y = 0; y < image.Height; y += 8)
        {
            for (int x = 0; x < image.Width; x += 8) colours.Add(image.Pixel(x, y));
        }
        // Sky, ground, grid lines, the lit box and the label make many colours; a blank or
        // failed frame is one.
        Assert.True(colours.Count >= 4, $"the screenshot has only {colours.Count} colour(s)");
        Assert.NotEqual(image.Pixel(640, 40), image.Pixel(640, 680)); // sky above, ground below
    }

    [Fact]
    public async Task A_debug_desktop_opens_a_scene_a_test_assembly_marks_and_names_the_scenes_it_has_for_an_unknown_one()
    {
        var tests = typeof(ShowcaseScenes).Assembly.Location;
        var shot = Path.Combine(m_dir, "showcase.png");
        var (exitCode, output) = await RunDesktop("--scenes-from", tests, "--scene", ShowcaseScenes.Shapes, "--frames", "10", "--screenshot", shot, "--data", Path.Combine(m_dir, "data"));
        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");
        var image = PngImage.Read(shot);
        // The red box fills the middle of the view; the dark sky is above it.
        int at = (image.Height / 2 * image.Width + image.Width / 2) * 4;
        var (r, g, b) = (image.Rgba[at], image.Rgba[at + 1], image.Rgba[at + 2]);
        Assert.True(r > 100 && r > 2 * g && r > 2 * b, $"the middle of the view is ({r}, {g}, {b}), not the red box");
        Assert.NotEqual(image.Pixel(image.Width / 2, 10), image.Pixel(image.Width / 2, image.Height / 2));

        (exitCode, output) = await RunDesktop("--scene", "Tests.NoSuchScene", "--frames", "1", "--data", Path.Combine(m_dir, "data"));
        Assert.Equal(1, exitCode);
        Assert.Contains("no scene named 'Tests.NoSuchScene'; registered: ", output, StringComparison.Ordinal);
        Assert.Contains("Kerbside.Demo", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_debug_panel_opens_over_the_game_with_the_frame_rate_and_the_profile()
    {
        var tests = typeof(ShowcaseScenes).Assembly.Location;
        var shot = Path.Combine(m_dir, "debug.png");
        var (exitCode, output) = await RunDesktop("--scenes-from", tests, "--scene", ShowcaseScenes.Profile, "--debug-panel", "--frames", "90", "--screenshot", shot, "--data", Path.Combine(m_dir, "data"));
        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");
        var image = PngImage.Read(shot);
        // The panel has slid all the way down: its dark veil covers the red box in the middle.
        int at = (image.Height / 2 * image.Width + image.Width / 2) * 4;
        var (r, g, b) = (image.Rgba[at], image.Rgba[at + 1], image.Rgba[at + 2]);
        Assert.True(r < 120 && r > g, $"the middle of the view is ({r}, {g}, {b}), not the box under the panel's veil");
        // Light text (the frame rate at the top left, the section titles and the profile's lines) on the veil.
        Assert.True(BrightPixels(image, 0, 0, 120, 40) > 10, "no frame rate at the top left");
        Assert.True(BrightPixels(image, 0, 60, image.Width, 140) > 200, "no open sections under the buttons");
    }

    private static int BrightPixels(PngImage image, int x0, int y0, int width, int height)
    {
        int count = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                int at = (y * image.Width + x) * 4;
                if (Math.Max(image.Rgba[at], Math.Max(image.Rgba[at + 1], image.Rgba[at + 2])) > 150) count++;
            }
        }
        return count;
    }
}
