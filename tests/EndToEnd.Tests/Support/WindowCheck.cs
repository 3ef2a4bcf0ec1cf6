using Kerbside.EndToEnd.Tests.Window;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.TestSupport;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Support;

/// <summary>What the window checks share.</summary>
internal static class WindowCheck
{
    /// <summary>
    /// A window check steps through many frames to look at a few screenshots: its window draws one frame in this many
    /// (about one a second at its fixed 30 frames a second) and every frame a screenshot is taken of. The frames between
    /// run and cull as usual; drawing them was most of a check's time.
    /// </summary>
    public const int DrawEvery = 30;

    /// <summary>
    /// A window of a fixed size for a check, on frames of a fixed length (what the check judges then does not depend on
    /// how busy the machine is), drawing one frame in <see cref="DrawEvery"/>.
    /// </summary>
    public static WindowHost Open(int width, int height, string dataFolder, float frameTime = 1f / 60f)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        var host = new WindowHost(new WindowOptions { Width = width, Height = height, Resizable = false, DataFolder = dataFolder });
        host.FixedFrameTime = frameTime;
        host.DrawEvery = DrawEvery;
        return host;
    }

    /// <summary>Runs that many frames of the window.</summary>
    public static void Frames(WindowHost host, int n)
    {
        for (int i = 0; i < n; i++) Assert.True(host.Step());
    }

    /// <summary>True once the condition holds, stepping the window; false after the wall-clock limit (stretched by the machine's load).</summary>
    public static bool Until(WindowHost host, Func<bool> condition, double wallSeconds) =>
        FramePump.Until(() => Assert.True(host.Step()), condition, wallSeconds);

    /// <summary>The window's next frame as a picture in <paramref name="folder"/>, copied to KERBSIDE_SHOT_DIR when that is set.</summary>
    public static PngImage Shoot(WindowHost host, string folder, string name)
    {
        string shot = Path.Combine(folder, name);
        Screenshot.Capture(shot);
        Assert.True(host.Step());
        string? keep = Environment.GetEnvironmentVariable("KERBSIDE_SHOT_DIR");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, name), overwrite: true);
        return PngImage.Read(shot);
    }

    /// <summary>How many distinct colours (to 4 bits a channel) a grid of points every 4 pixels of the rectangle shows (window pixels, y down).</summary>
    public static int Colours(PngImage image, int x0, int y0, int x1, int y1)
    {
        var seen = new HashSet<uint>();
        for (int y = y0; y < y1; y += 4)
        {
            for (int x = x0; x < x1; x += 4) seen.Add(image.Pixel(x, y) & 0xf0f0f000u);
        }
        return seen.Count;
    }

    /// <summary>Moves the window's own pointer to the control's middle, presses, and lets go a frame later.</summary>
    public static void Tap(WindowHost host, Kerbside.Engine.Ui.Selectable control)
    {
        Kerbside.Engine.Ui.CanvasUpdates.PerformUpdate();
        System.Numerics.Vector2 at = Kerbside.Engine.Ui.UiScreen.ToWindow(Kerbside.Engine.Ui.UiSpace.ScreenRect(control.RectTransform, null).Centre);
        Raylib_cs.Raylib.SetMousePosition((int)at.X, (int)at.Y);
        Frames(host, 2);
        host.Runtime.Input.PressMouse(0);
        Assert.True(host.Step());
        host.Runtime.Input.ReleaseMouse(0);
        Frames(host, 3);
    }
}
