using System.Diagnostics;
using System.Globalization;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.EndToEnd.Tests.Window;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Multiplayer;

/// <summary>
/// Two game clients, each its own process in its own window, against one local backend: they take turns to drive
/// up the test road and walk off while the other watches, and each photographs the other. The pictures are probed
/// where the peer says the other's car or player stands.
/// </summary>
public sealed class TwoWindowTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-two-windows-" + Guid.NewGuid().ToString("N"));

    public TwoWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string PeerPath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tests = here.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(tests, "NetPeer", "bin", here.Parent.Name, here.Name, "Kerbside.NetPeer.dll");
    }

    private static Process Start(string serverUrl, string shots, bool first)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { PeerPath(), "--server", serverUrl, "--seconds", "40", "--window", shots, "--first", first ? "true" : "false" })
        {
            start.ArgumentList.Add(arg);
        }
        // The peers' windows draw what they photograph and one frame in so many, as the window checks' do.
        start.Environment[Kerbside.Engine.WindowHost.DrawEveryVariable] = Support.WindowCheck.DrawEvery.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Process.Start(start)!;
    }

    private sealed record Shot(string File, string Kind, int X, int Y, float Ppm);

    private static Shot ReadShot(string output, string kind)
    {
        string line = output.Split('\n').FirstOrDefault(l => l.StartsWith("PEER shot=", StringComparison.Ordinal) && l.Contains("kind=" + kind, StringComparison.Ordinal))?.Trim()
            ?? throw new Xunit.Sdk.XunitException("no " + kind + " shot in:\n" + output);
        string Field(string key) => line.Split(' ').First(f => f.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..];
        return new Shot(Field("shot"), kind, int.Parse(Field("x"), CultureInfo.InvariantCulture), int.Parse(Field("y"), CultureInfo.InvariantCulture),
            float.Parse(Field("ppm"), CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task Each_window_shows_the_other_players_car_driving_and_then_the_other_player_walking()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        Assert.True(File.Exists(PeerPath()), "peer program not built: " + PeerPath());
        await using var server = await LocalBackend.StartAsync();
        string alphaShots = Path.Combine(m_dir, "alpha"), bravoShots = Path.Combine(m_dir, "bravo");

        using var alpha = Start(server.BaseUrl, alphaShots, first: true);
        using var bravo = Start(server.BaseUrl, bravoShots, first: false);
        var errors = Task.WhenAll(alpha.StandardError.ReadToEndAsync(), bravo.StandardError.ReadToEndAsync());
        var outputs = await Task.WhenAll(alpha.StandardOutput.ReadToEndAsync(), bravo.StandardOutput.ReadToEndAsync()).WaitAsync(TimeSpan.FromSeconds(MachineLoad.Seconds(90)));
        await errors.WaitAsync(TimeSpan.FromSeconds(10));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await alpha.WaitForExitAsync(timeout.Token);
        await bravo.WaitForExitAsync(timeout.Token);

        string PeerLines(string output) => string.Join("\n", output.Split('\n').Where(l => l.StartsWith("PEER", StringComparison.Ordinal)));
        string both = "alpha:\n" + PeerLines(outputs[0]) + "\nbravo:\n" + PeerLines(outputs[1]);
        Assert.True(alpha.ExitCode == 0 && bravo.ExitCode == 0, both + "\nerrors:\n" + string.Join("\n", await errors));

        // Neither game logged an error on the way (a missing template, a malformed message, a failed assertion).
        // One error line is the replication's own word for a benign race, not a fault: a world answer that comes while
        // the car's add is still unanswered (after a socket that a slow machine saw drop and come back) reports
        // "Calling _Connect twice" and the car keeps waiting for its answer.
        foreach (string log in await errors)
        {
            string[] errorLines = [.. log.Split('\n').Where(l => l.Contains("[Error]", StringComparison.Ordinal) && !l.Contains("Calling _Connect twice", StringComparison.Ordinal))];
            Assert.True(errorLines.Length == 0, string.Join("\n", errorLines));
            Assert.DoesNotContain("[Assertion]", log, StringComparison.Ordinal);
        }

        string? keep = Environment.GetEnvironmentVariable("KERBSIDE_SHOT_DIR");
        // Alpha drives the yellow coupe first and bravo watches; then bravo drives the red car.
        (string Name, string Output, float R, float G, float B)[] watchers =
        [
            ("bravo", outputs[1], 0.95f, 0.8f, 0.1f),
            ("alpha", outputs[0], 0.85f, 0.1f, 0.1f),
        ];
        foreach (var (name, output, _, _, _) in watchers)
        {
            if (!string.IsNullOrEmpty(keep))
            {
                File.WriteAllText(Path.Combine(keep, name + ".txt"), PeerLines(output));
                File.Copy(ReadShot(output, "drive").File, Path.Combine(keep, name + "-sees-drive.png"), overwrite: true);
                File.Copy(ReadShot(output, "walk").File, Path.Combine(keep, name + "-sees-walk.png"), overwrite: true);
                string self = Path.Combine(Path.GetDirectoryName(ReadShot(output, "walk").File)!, "self-walk.png");
                if (File.Exists(self)) File.Copy(self, Path.Combine(keep, name + "-self-walk.png"), overwrite: true);
            }
        }
        foreach (var (name, output, r, g, b) in watchers)
        {
            Shot drive = ReadShot(output, "drive"), walk = ReadShot(output, "walk");
            CarPaint(name, drive, r, g, b);
            Person(name, walk);
        }
    }

    /// <summary>The other's car at its place in the picture: its paint, not the road.</summary>
    private static void CarPaint(string watcher, Shot shot, float r, float g, float b)
    {
        var image = PngImage.Read(shot.File);
        int halfWidth = (int)(shot.Ppm * 1.0f), halfHeight = (int)(shot.Ppm * 0.6f);
        int paint = 0, all = 0;
        foreach (var (pr, pg, pb) in Pixels(image, shot.X, shot.Y, halfWidth, halfHeight))
        {
            all++;
            if (Near(pr, pg, pb, r, g, b)) paint++;
        }
        Assert.True(shot.Ppm > 8f, $"{watcher}: the other's car is too far away to judge ({shot.Ppm} px a metre)");
        Assert.True(paint > all / 8, $"{watcher}: {paint} of {all} pixels in the car's paint around ({shot.X}, {shot.Y}) in {shot.File}");
    }

    /// <summary>The other player at its place in the picture: a standing figure, not the road or the grass behind it.</summary>
    private static void Person(string watcher, Shot shot)
    {
        var image = PngImage.Read(shot.File);
        int halfWidth = Math.Max(2, (int)(shot.Ppm * 0.25f)), halfHeight = (int)(shot.Ppm * 0.6f);
        int figure = 0, all = 0;
        foreach (var (pr, pg, pb) in Pixels(image, shot.X, shot.Y, halfWidth, halfHeight))
        {
            all++;
            if (!Background(pr, pg, pb)) figure++;
        }
        Assert.True(shot.Ppm > 8f, $"{watcher}: the other player is too far away to judge ({shot.Ppm} px a metre)");
        // A walking figure side on fills about a sixth of its box, less when its outfit is close to the grass behind it
        // (olive trousers read as grass here); the empty street fills none of it.
        Assert.True(figure > all / 8, $"{watcher}: {figure} of {all} pixels of a figure around ({shot.X}, {shot.Y}) in {shot.File}");
    }

    private static IEnumerable<(float R, float G, float B)> Pixels(PngImage image, int cx, int cy, int halfWidth, int halfHeight)
    {
        for (int y = cy - halfHeight; y <= cy + halfHeight; y++)
        {
            for (int x = cx - halfWidth; x <= cx + halfWidth; x++)
            {
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
                uint p = image.Pixel(x, y);
                yield return ((p >> 24) / 255f, ((p >> 16) & 255) / 255f, ((p >> 8) & 255) / 255f);
            }
        }
    }

    /// <summary>The test road's grey asphalt and markings, the grass and the sky.</summary>
    private static bool Background(float r, float g, float b)
    {
        bool grey = MathF.Abs(r - g) < 0.05f && MathF.Abs(g - b) < 0.06f;
        bool grass = g > r + 0.08f && g > b + 0.1f;
        bool sky = b > r + 0.15f && b > g;
        return grey || grass || sky;
    }

    private static bool Near(float pr, float pg, float pb, float r, float g, float b)
    {
        var (hue, saturation) = Hue(pr, pg, pb);
        var (paintHue, _) = Hue(r, g, b);
        float difference = MathF.Abs(hue - paintHue);
        return saturation > 0.35f && MathF.Min(difference, 360f - difference) < 18f;
    }

    private static (float Hue, float Saturation) Hue(float r, float g, float b)
    {
        float max = MathF.Max(r, MathF.Max(g, b));
        float min = MathF.Min(r, MathF.Min(g, b));
        float chroma = max - min;
        if (chroma <= 1e-4f) return (0f, 0f);
        float hue = max == r ? (g - b) / chroma : max == g ? 2f + (b - r) / chroma : 4f + (r - g) / chroma;
        return ((hue * 60f + 360f) % 360f, chroma / max);
    }
}
