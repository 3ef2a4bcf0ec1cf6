/*
 * Drives the showcase's list and pager with scripted mouse drags in a real window, and checks both
 * component state and drawn pixels. Drag and Steps advance the window frame by frame, Shot saves a
 * frame, and Probe and Coverage read the saved image back. State checks throw at once, whereas
 * pixel mismatches gather in a list that is asserted last, so one run can report several.
 * Positions are window pixels counted up from the bottom, and the canvas draws at 2/3 scale here.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Kerbside.EndToEnd.Tests.Window;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Ui;

public sealed class PopulatorWindowTests : IDisposable
{
    private const int k_width = 1280, k_height = 720;

    /// <summary>
    /// A folder of its own for each test instance, so parallel or repeated runs do not share
    /// screenshots or window data.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-populators-" + Guid.NewGuid().ToString("N"));

    public PopulatorWindowTests() => Directory.CreateDirectory(m_dir);

    /// <summary>
    /// Also removes the window's data folder, which lies inside; the test closes its window before
    /// this runs.
    /// </summary>
    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public void A_recycled_list_of_200_and_a_paged_snap_scroller_follow_mouse_drags_in_the_window()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        var failures = new List<string>();
        using (var window = new WindowHost(new WindowOptions { Width = k_width, Height = k_height, Resizable = false, TargetFrameRate = 60, DataFolder = Path.Combine(m_dir, "w") }))
        {
            var input = new ScriptedUiInput();
            UiInput.Source = input;
            PopulatorShowcase s = PopulatorShowcase.Build();
            // The window runs on the real clock: a loaded machine must not turn a five-frame swipe into a slow drag.
            s.Pager.m_fastSwipeThresholdTime = 2f;
            Steps(window, 3);
            List<int> shown = Showing(s.List);
            Assert.Equal(0, shown[0]);
            // The viewport is 730 units high and a row with its gap 122, so about six rows fit,
            // plus one more when the edges cut through rows.
            Assert.InRange(shown.Count, 6, 8);
            int pool = s.List.Items.Count;
            Assert.InRange(pool, 6, 10);
            string top = Shot(window, "list-top.png");
            UiRect view = UiSpace.ScreenRect(s.ListScroll.Viewport!, null);
            // 40 pixels down is 60 units, about the middle of the first row, which spans 10 to 120
            // units from the top.
            Probe(top, new Vector2(view.X + 30, view.YMax - 40), PopulatorShowcase.Row, "the first row's face", failures);
            // 80 pixels is 120 units, which puts the point on plain card between the stats and the
            // name.
            Probe(top, UiSpace.ScreenRect(s.PagerView, null).Centre + new Vector2(0, 80), PopulatorShowcase.CardColours[0], "the first car card", failures);

            // Drag the list up by most of its viewport, three times.
            for (int n = 0; n < 3; n++)
                Drag(window, input, new Vector2(view.Centre.X, view.Y + 40), new Vector2(0, view.Height - 80), 20);
            Steps(window, 10);
            shown = Showing(s.List);
            Assert.True(shown[0] > 10, "the list did not scroll: first shown row " + shown[0]);
            Assert.InRange(shown.Count, 6, 8);
            // A nearly unchanged pool shows that rows are reused rather than made for each of the
            // 200 messages.
            Assert.InRange(s.List.Items.Count, pool, pool + 2);
            var row = s.List.GetItem(shown[1])!.GetComponent<PopulatorShowcase.MessageRow>()!;
            // A reused row must carry the text of the message it now stands for, not the one it
            // showed before.
            Assert.Equal(s.Messages[shown[1]]["title"], row.Title!.Text);
            string scrolled = Shot(window, "list-scrolled.png");
            // Wherever the fling stopped, a strip down the list is mostly row faces (rows 110 high, gaps 12).
            float faces = Coverage(scrolled, view.X + 30, view.Y + 4, view.YMax - 4, PopulatorShowcase.Row);
            if (faces < 0.75f) failures.Add($"only {faces:P0} of a strip down the scrolled list is row faces");

            // A quick swipe left on the pager turns one page; a slow short drag settles back on it.
            UiRect pager = UiSpace.ScreenRect(s.PagerView, null);
            // 140 pixels is 210 units, less than a third of a page, so it is the quickness of the
            // swipe that has to turn it.
            Drag(window, input, pager.Centre + new Vector2(100, 0), new Vector2(-140, 0), 5);
            // About a second for the snap to come to rest before the page is read.
            Steps(window, 60);
            Assert.Equal(1, s.Pager.GetCurrentPage());
            Drag(window, input, pager.Centre, new Vector2(-60, 0), 40);
            Steps(window, 60);
            Assert.Equal(1, s.Pager.GetCurrentPage());
            string paged = Shot(window, "pager.png");
            Probe(paged, pager.Centre + new Vector2(0, 80), PopulatorShowcase.CardColours[1], "the second car card", failures);
            Drag(window, input, pager.Centre + new Vector2(100, 0), new Vector2(-140, 0), 5);
            Steps(window, 60);
            Assert.Equal(2, s.Pager.GetCurrentPage());
        }

        // Set KERBSIDE_SCREEN_SHOTS to a folder to keep the screenshots for a look.
        if (Environment.GetEnvironmentVariable("KERBSIDE_SCREEN_SHOTS") is { Length: > 0 } keep)
        {
            // Copied before the final assertion, so the images are kept even when probes have
            // failed.
            Directory.CreateDirectory(keep);
            foreach (string file in Directory.GetFiles(m_dir, "*.png")) File.Copy(file, Path.Combine(keep, "populators-" + Path.GetFileName(file)), overwrite: true);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static void Steps(WindowHost window, int n)
    {
        for (int i = 0; i < n; i++) window.Step();
    }

    private static List<int> Showing(UIBasePopulator p)
    {
        var shown = new List<int>();
        // Collects data indices in the order the populator visits them; the test takes the first
        // as the top row.
        p.IterateActiveItems((i, _) => shown.Add(i));
        return shown;
    }

    /// <summary>Presses, moves the mouse by <paramref name="by"/> over <paramref name="frames"/> frames and releases.</summary>
    private static void Drag(WindowHost window, ScriptedUiInput input, Vector2 from, Vector2 by, int frames)
    {
        input.MousePosition = from;
        // Moving, pressing and releasing each get a frame of their own, so the UI sees them as
        // separate events.
        window.Step();
        input.Press();
        window.Step();
        for (int i = 1; i <= frames; i++)
        {
            // Even steps measured from the start: -140 over 5 frames moves 28 pixels a frame and
            // ends exactly on target.
            input.MousePosition = from + by * i / frames;
            window.Step();
        }
        input.Release();
        window.Step();
    }

    private string Shot(WindowHost window, string name)
    {
        string path = Path.Combine(m_dir, name);
        Screenshot.Capture(path);
        // Callers open the file straight away, so this frame must run between the capture request
        // and their read.
        window.Step();
        return path;
    }

    private static float Coverage(string shot, float x, float yFrom, float yTo, Colour32 expected)
    {
        PngImage image = PngImage.Read(shot);
        int px = Math.Clamp((int)x, 0, image.Width - 1), hits = 0, total = 0;
        for (int y = (int)yFrom; y < (int)yTo; y++)
        {
            // Image rows count down from the top, so y = 0 reads row 719 of 720. The red byte is
            // the highest of the four.
            uint c = image.Pixel(px, Math.Clamp(image.Height - 1 - y, 0, image.Height - 1));
            total++;
            if (Math.Abs((byte)(c >> 24) - expected.R) <= 14 && Math.Abs((byte)(c >> 16) - expected.G) <= 14 && Math.Abs((byte)(c >> 8) - expected.B) <= 14) hits++;
        }
        // An empty range gives 0, which fails the caller's minimum instead of dividing by zero.
        return total == 0 ? 0 : hits / (float)total;
    }

    private static void Probe(string shot, Vector2 p, Colour32 expected, string what, List<string> failures, int tolerance = 14)
    {
        PngImage image = PngImage.Read(shot);
        // A point outside the image is moved to its nearest edge pixel, so it is still compared.
        int x = Math.Clamp((int)MathF.Floor(p.X), 0, image.Width - 1);
        int y = Math.Clamp(image.Height - 1 - (int)MathF.Floor(p.Y), 0, image.Height - 1);
        uint px = image.Pixel(x, y);
        var actual = new Colour32((byte)(px >> 24), (byte)(px >> 16), (byte)(px >> 8), (byte)px);
        // Channels are compared one by one and alpha is left out. A mismatch is recorded, not
        // thrown.
        if (Math.Abs(actual.R - expected.R) > tolerance || Math.Abs(actual.G - expected.G) > tolerance || Math.Abs(actual.B - expected.B) > tolerance)
            failures.Add($"{what} at {p}: expected {expected}, drawn {actual} ({Path.GetFileName(shot)})");
    }
}
