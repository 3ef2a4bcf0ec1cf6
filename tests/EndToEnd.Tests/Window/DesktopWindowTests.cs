using System.Diagnostics;

namespace Kerbside.EndToEnd.Tests.Window;

public sealed class DesktopWindowTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-window-" + Guid.NewGuid().ToString("N"));

    public DesktopWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    /// <summary>The desktop program built beside this test assembly's configuration (./test builds the whole solution).</summary>
    private static string DesktopAssembly()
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

    [Fact]
    public async Task The_desktop_runs_60_frames_and_writes_a_screenshot_of_a_real_scene()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        var shot = Path.Combine(m_dir, "shot.png");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { DesktopAssembly(), "--frames", "60", "--screenshot", shot, "--data", Path.Combine(m_dir, "data") }) start.ArgumentList.Add(a);

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The desktop did not finish 60 frames within two minutes.");
        }
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{await stdout}\n{await stderr}");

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
}
