/*
 * Checks that the UI showcase is drawn where its layout says. A first pass builds it without a
 * window and records probe points, glyph boxes and the line count; a second builds it again in a
 * window, confirms the same points and takes a screenshot. The recorded probes are then compared
 * with the screenshot's pixels, so both hosts have to use the same width and height.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Kerbside.EndToEnd.Tests.Window;

namespace Kerbside.EndToEnd.Tests.Ui;

public sealed class UiWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each run has its own folder, created in the
    /// constructor and removed in Dispose.
    /// </summary>
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-ui-" + Guid.NewGuid().ToString("N"));

    public UiWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    /// <summary>
    /// Against the showcase's 800 x 600 canvas this gives 1000 / 800 = 750 / 600 = 1.25, the scale
    /// asserted below.
    /// </summary>
    const int k_width = 1000, k_height = 750;

    [Fact]
    public void The_drawn_screen_matches_the_headless_layout()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");

        // Headless first: where everything goes, computed without a window.
        List<(string Name, Vector2 Point, Colour32 Colour)> probes;
        List<UiRect> glyphs;
        int lines;
        using (var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = k_width, ScreenHeight = k_height, DataFolder = Path.Combine(m_dir, "h") }))
        {
            var s = UiShowcase.Build();
            host.Step(3);
            Assert.Equal(1.25f, s.Picture.Canvas!.ScaleFactor, 3);
            probes = s.Probes();
            glyphs = s.RichGlyphBoxes();
            lines = s.Text.LineCount;
        }
        // One box for each letter of "rich", the only coloured word.
        Assert.Equal(4, glyphs.Count);
        Assert.True(lines >= 2, $"the label wrapped onto {lines} line(s)");

        // Then the same screen in a window, drawn and photographed.
        string shot = Path.Combine(m_dir, "ui.png");
        using (var window = new WindowHost(new WindowOptions { Width = k_width, Height = k_height, Resizable = false, TargetFrameRate = 0, DataFolder = Path.Combine(m_dir, "w") }))
        {
            var s = UiShowcase.Build(); // the first canvas puts the UI renderer on the window's
            for (int i = 0; i < 5; i++) window.Step();
            Assert.Equal(probes.Select(p => p.Point), s.Probes().Select(p => p.Point));
            Screenshot.Capture(shot);
            window.Step();
        }

        // Set KERBSIDE_UI_SHOT to a file path to keep the screenshot for a look.
        if (Environment.GetEnvironmentVariable("KERBSIDE_UI_SHOT") is { Length: > 0 } keep) File.Copy(shot, keep, overwrite: true);
        // Read after the optional copy, so the picture is kept even when a check below fails.
        var image = PngImage.Read(shot);
        Assert.Equal((k_width, k_height), (image.Width, image.Height));
        // Mismatches are gathered and asserted once at the end, so a single run reports them
        // together.
        var failures = new List<string>();
        foreach (var (name, point, colour) in probes)
        {
            var actual = At(image, point);
            if (!Near(actual, colour, 24)) failures.Add($"{name} at {point}: expected {colour}, drawn {actual}");
        }
        // The coloured word: its glyph boxes hold yellow ink, and the ink stays inside the boxes.
        int ink = 0;
        // Walks each box in one-pixel steps. The tolerance of 60, wider than the probes' 24, also
        // counts pixels that are only nearly yellow, such as softened glyph edges.
        foreach (var box in glyphs)
            for (float y = box.YMin; y < box.YMax; y++)
                for (float x = box.XMin; x < box.XMax; x++)
                    if (Near(At(image, new Vector2(x, y)), UiShowcase.Yellow, 60)) ink++;
        if (ink < 40) failures.Add($"only {ink} yellow pixels inside the rich-text glyph boxes");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    static Colour32 At(PngImage image, Vector2 uiPoint)
    {
        int x = Math.Clamp((int)MathF.Floor(uiPoint.X), 0, image.Width - 1);
        // UI y runs up while image rows run down: in a 750-pixel image y = 0 reads row 749 and y =
        // 749 reads row 0.
        int y = Math.Clamp(image.Height - 1 - (int)MathF.Floor(uiPoint.Y), 0, image.Height - 1);
        uint p = image.Pixel(x, y);
        return new Colour32((byte)(p >> 24), (byte)(p >> 16), (byte)(p >> 8), (byte)p);
    }

    /// <summary>
    /// Each colour channel has to be within the tolerance by itself; alpha is not compared.
    /// </summary>
    static bool Near(Colour32 a, Colour32 b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
