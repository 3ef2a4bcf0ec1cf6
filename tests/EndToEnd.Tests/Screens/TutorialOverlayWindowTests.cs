/*
 * Checks the tutorial overlay by its pixels: a real window shows a small game screen, two
 * screenshots are taken, and colours at chosen points are compared with expected ones. Build
 * assembles the scene and runs its frames through a callback, because the window belongs to the
 * test. Widget rectangles are read while the window is open, and the saved images are examined
 * after it has closed. Mismatches collect in one list, so a single run reports them together.
 */
using System.Numerics;
using Kerbside.Content;
using Kerbside.Content.Boot;
using Kerbside.Content.Screens;
using Kerbside.EndToEnd.Tests.Window;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Screens;

public sealed class TutorialOverlayWindowTests : IDisposable
{
    private const int k_width = 1280, k_height = 720;
    private static readonly Colour s_backdrop = new(0.35f, 0.45f, 0.55f, 1f);
    /// <summary>
    /// xUnit makes a new instance for each test, so the random suffix gives each its own folder,
    /// created in the constructor and removed in Dispose.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-tutorial-" + Guid.NewGuid().ToString("N"));

    public TutorialOverlayWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    /// <summary>A game screen (a plain backdrop and two buttons) under the overlay, which highlights the left button.</summary>
    private static (Button Left, Button Right, TutorialScreen Overlay) Build(Func<int, bool> step)
    {
        var root = new SceneObject("ScreenManager");
        // The root stays inactive until the stack, the screens and the overlay placeholder are in
        // place, and is then activated as a whole.
        root.SetActive(false);
        root.AddComponent<EventSystem>();
        root.AddComponent<FEInputModule>();
        FEScreenManager manager = root.AddComponent<FEScreenManager>();
        manager.m_stacks.Add(new FEScreenManager.Stack("game"));
        manager.m_defaultStack = "game";
        FEScreen game = ScreenKit.Screen("Game", root.Transform, "GameLayer");
        FECanvasLayer layer = ScreenKit.Layer("GameLayer", game.Transform);
        ScreenKit.Fill(layer.Transform, "Backdrop", s_backdrop, blocksInput: false);
        Button left = ScreenKit.ButtonAt(layer.Transform, "Tasks", "Tasks", UiAnchor.TopLeft, new Vector2(260f, -260f), new Vector2(300f, 120f));
        Button right = ScreenKit.ButtonAt(layer.Transform, "Map", "Map", UiAnchor.TopRight, new Vector2(-260f, -260f), new Vector2(300f, 120f));
        TutorialOverlayScreen.AddPlaceholder(root.Transform);
        root.SetActive(true);
        manager.PushScreen("Game", "");
        // These frames must run before the overlay's Instance is read, since the line after takes
        // it as non-null.
        step(20);
        TutorialScreen overlay = TutorialScreen.Instance!;
        overlay.Init(left.Transform, left.TargetGraphic, "GoToSeasonTasks", 1f, false);
        overlay.ClickMode = TutorialScreen.eClickMode.Tutorial;
        // At the test's fixed step of 1/30 s, 60 frames give the overlay two seconds to settle
        // before anything is measured.
        step(60);
        return (left, right, overlay);
    }

    [Fact]
    public void The_overlay_darkens_the_game_but_for_a_ringed_hole_over_the_highlighted_button()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        // Declared outside the window's block, so the registrations are disposed after the window
        // is.
        using var templates = new RegistrationGroup();
        TutorialOverlayScreen.Register(templates);
        string shot = Path.Combine(m_dir, "tutorial.png");
        string message = Path.Combine(m_dir, "message.png");
        UiRect button, far, ringBand;
        using (var window = new WindowHost(new WindowOptions { Width = k_width, Height = k_height, Resizable = false, TargetFrameRate = 0, DataFolder = Path.Combine(m_dir, "w") }))
        {
            // Fixed frames: the intro, the fades and the ring's pulse stand where they would at 30 frames a second,
            // however busy the machine is (on the wall clock a loaded run photographed them elsewhere).
            window.FixedFrameTime = 1f / 30f;
            window.DrawEvery = WindowCheck.DrawEvery;
            // The returned true merely satisfies the delegate's type; Build ignores it.
            var (left, right, overlay) = Build(n =>
            {
                for (int i = 0; i < n; i++) window.Step();
                return true;
            });
            CanvasUpdates.PerformUpdate();
            button = UiSpace.ScreenRect(left.TargetGraphic!.RectTransform, null);
            far = UiSpace.ScreenRect(right.TargetGraphic!.RectTransform, null);
            ringBand = UiSpace.ScreenRect(overlay.m_highlightGraphics[0].RectTransform, null);
            Screenshot.Capture(shot);
            // A frame runs between the capture and the next change to the overlay; the second
            // capture likewise gets one before the window is disposed.
            window.Step();

            // Then a message without a target: the whole game darkened, the message over it.
            overlay.InitNoTarget("SeasonRewardEpilogue", true);
            for (int i = 0; i < 60; i++) window.Step();
            Screenshot.Capture(message);
            window.Step();
        }
        // Copying comes before the colour checks, so a failed comparison still leaves its images
        // after Dispose deletes the folder. A path of out.png also yields out.message.png.
        if (Environment.GetEnvironmentVariable("KERBSIDE_TUTORIAL_SHOT") is { Length: > 0 } keep)
        {
            File.Copy(shot, keep, overwrite: true);
            File.Copy(message, Path.ChangeExtension(keep, ".message.png"), overwrite: true);
        }

        PngImage image = PngImage.Read(shot);
        var failures = new List<string>();
        Colour32 accent = ScreenKit.Accent;
        // Darkened areas keep 0.28 of their brightness: the backdrop becomes (24, 32, 39), while
        // undimmed it would be about (89, 114, 140), well outside the tolerance of 24.
        Colour32 Dark(Colour c) => new((byte)(c.R * 255 * 0.28f), (byte)(c.G * 255 * 0.28f), (byte)(c.B * 255 * 0.28f), 255);
        void Expect(string name, Vector2 at, Colour32 colour, int tolerance = 24)
        {
            Colour32 drawn = At(image, at);
            if (!Near(drawn, colour, tolerance)) failures.Add($"{name} at {at}: expected {colour}, drawn {drawn}");
        }
        // The highlighted button shows through untouched; the other and the backdrop are darkened.
        Expect("highlighted button", new Vector2(button.XMin + 12, button.Centre.Y), accent);
        Expect("other button", new Vector2(far.XMin + 12, far.Centre.Y), Dark(ScreenKit.Accent));
        Expect("backdrop", new Vector2(k_width * 0.5f, 40), Dark(s_backdrop));
        // The ring sits in the hole's margin, in the reward colour at some point of its pulse.
        Colour32 ring = At(image, new Vector2(ringBand.XMin + 2, ringBand.Centre.Y));
        // Green is left unchecked; strong red with limited blue is enough to pass.
        if (ring.R < 150 || ring.B > 150) failures.Add($"ring at the hole's left edge: drawn {ring}");
        PngImage shown = PngImage.Read(message);
        // The same point that had to show the plain accent in the first shot must now be dark,
        // proving the hole has closed.
        Colour32 formerHole = At(shown, new Vector2(button.XMin + 12, button.Centre.Y));
        if (!Near(formerHole, Dark(ScreenKit.Accent), 24)) failures.Add($"the button under the message: drawn {formerHole}, expected it darkened");
        Colour32 panel = At(shown, new Vector2(k_width * 0.5f - 315f, k_height * 0.5f - 60f));
        if (!Near(panel, ScreenKit.Panel, 30)) failures.Add($"the message panel at the centre: drawn {panel}");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static Colour32 At(PngImage image, Vector2 uiPoint)
    {
        int x = Math.Clamp((int)MathF.Floor(uiPoint.X), 0, image.Width - 1);
        // UI points count y upwards and image rows run downwards, so y 40 in a 720-pixel image is
        // row 679. Clamping makes a point outside the image read its edge pixel.
        int y = Math.Clamp(image.Height - 1 - (int)MathF.Floor(uiPoint.Y), 0, image.Height - 1);
        // The pixel is packed with red in the highest byte and alpha in the lowest.
        uint p = image.Pixel(x, y);
        return new Colour32((byte)(p >> 24), (byte)(p >> 16), (byte)(p >> 8), (byte)p);
    }

    /// <summary>
    /// Each colour channel is compared separately and the limit is inclusive: at tolerance 24 a
    /// difference of 24 passes and 25 fails. Alpha is ignored.
    /// </summary>
    private static bool Near(Colour32 a, Colour32 b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
