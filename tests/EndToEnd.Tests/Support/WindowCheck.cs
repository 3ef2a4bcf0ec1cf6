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

    /// <summary>
    /// Moves the display's pointer to that point of the window (window pixels, y down) as a mouse moves it, and steps the
    /// window until the game sees it there: every earlier move reached the window before this one, so nothing moves it
    /// back afterwards. The whole pixel the pointer went to.
    /// </summary>
    public static System.Numerics.Vector2 PointAt(WindowHost host, System.Numerics.Vector2 windowPoint, string what)
    {
        System.Numerics.Vector2 at = MovePointer(windowPoint);
        Assert.True(Until(host, () => host.Runtime.Input.MousePosition == at, 10),
            $"the pointer moved to {what} at {at} never got there: the game sees it at {host.Runtime.Input.MousePosition}, the display has it at {DisplayPointer.Where()}");
        return at;
    }

    /// <summary>Moves the display's pointer there (window pixels, y down) and returns at once: the window reads the move on a later frame.</summary>
    public static System.Numerics.Vector2 MovePointer(System.Numerics.Vector2 windowPoint) => DisplayPointer.MoveTo(windowPoint);

    /// <summary>
    /// Points at the control's middle (<see cref="PointAt"/>), lets a frame show it under the pointer, presses, and lets
    /// go a frame later. Fails, saying what the pointer is over instead, when the control is not what a press there reaches.
    /// </summary>
    public static void Tap(WindowHost host, Kerbside.Engine.Ui.Selectable control, string? what = null)
    {
        Kerbside.Engine.Ui.CanvasUpdates.PerformUpdate();
        what ??= control.SceneObject.Name;
        System.Numerics.Vector2 at = PointAt(host, Kerbside.Engine.Ui.UiScreen.ToWindow(Kerbside.Engine.Ui.UiSpace.ScreenRect(control.RectTransform, null).Centre), what);
        Frames(host, 1);
        System.Numerics.Vector2 uiPoint = Kerbside.Engine.Ui.UiScreen.FromWindow(at);
        Assert.True(Kerbside.Engine.Ui.EventSystem.Current is null || UiSight.Reaches(control, uiPoint), $"the pointer aimed at {what} at {at} is not on it: {UiSight.Describe(uiPoint)}");
        host.Runtime.Input.PressMouse(0);
        Assert.True(host.Step());
        Assert.True(host.Runtime.Input.MousePosition == at, $"the press meant for {what} at {at} landed at {host.Runtime.Input.MousePosition}");
        host.Runtime.Input.ReleaseMouse(0);
        Frames(host, 3);
    }
}
