/*
 * Checks moving between two stacked screens, once with mouse clicks and screenshots in a real
 * window and once with the back key in a headless host. Both tests build the same front end and
 * wait on layer state and the input flag rather than on fixed times. In the window, Click starts a
 * transition, StepUntil waits for a stage of it, and Shot with Probe compares the drawn colours.
 * Colour mismatches collect in a list asserted at the end; state checks stop the test at once.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Kerbside.EndToEnd.Tests.Window;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Ui;

public sealed class ScreenStackWindowTests : IDisposable
{
    private const int k_width = 1280, k_height = 720;

    // Top right, outside both screens' panels: only the backdrops are drawn there.
    private static readonly Vector2 s_backdropProbe = new(1240, 690);

    /// <summary>
    /// The random suffix keeps each test instance's screenshots and host data apart from those of
    /// other runs.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-screens-" + Guid.NewGuid().ToString("N"));

    public ScreenStackWindowTests() => Directory.CreateDirectory(m_dir);

    /// <summary>
    /// Runs after the test has closed its host, whose data folder lies inside this one.
    /// </summary>
    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public void Two_screens_on_a_stack_fade_from_one_to_the_other_and_back_in_the_window()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        var failures = new List<string>();
        using (var window = new WindowHost(new WindowOptions { Width = k_width, Height = k_height, Resizable = false, TargetFrameRate = 60, DataFolder = Path.Combine(m_dir, "w") }))
        {
            var input = new ScriptedUiInput();
            UiInput.Source = input;
            TwoScreenFrontEnd f = TwoScreenFrontEnd.Build();
            f.Manager.PushScreen("Home", "game");
            // Both conditions matter: the layer has come in and the manager accepts input again.
            // Otherwise the click below could be ignored.
            Assert.True(StepUntil(window, () => f.HomeLayer.m_state == FELayer.eState.IN && f.Manager.IsInputEnabled, 120));
            window.Step();

            string home = Shot(window, "home.png");
            Probe(home, s_backdropProbe, TwoScreenFrontEnd.HomeBackground, "home backdrop", failures);
            // The offset moves the point away from the middle of the button; Probe halves it, so
            // -120 lands 60 pixels to the left.
            Probe(home, Centre(f.Open), TwoScreenFrontEnd.Accent, "home's Details button", failures, at: new Vector2(-120, 0));

            Click(window, input, f.Open);
            // The screen counts as on the stack right after the click, while its fade has yet to
            // run.
            Assert.True(f.Manager.IsScreenOnStack("Details", includeDirty: true));
            // Waits for progress rather than a frame count, so the picture is taken partway
            // whatever the fade's length.
            Assert.True(StepUntil(window, () => f.Fade.tweenFactor >= 0.4f, 240), "the fade never got under way");
            string mid = Shot(window, "mid-fade.png");
            // Read after Shot has stepped the frame, so it matches what was drawn. Read earlier,
            // it would lag behind the picture by a frame.
            float alpha = f.DetailsGroup.Alpha;
            Assert.InRange(alpha, 0.1f, 0.9f);
            // Details at partial opacity over home gives a mix of the two backdrops: at alpha 0.5
            // the expected colour lies halfway between them.
            Probe(mid, s_backdropProbe, Colour32.Lerp(TwoScreenFrontEnd.HomeBackground, TwoScreenFrontEnd.DetailsBackdrop, alpha), $"mid-fade backdrop at alpha {alpha:0.00}", failures);
            // Input stays blocked during the fade, so a second click cannot start another change.
            Assert.False(f.Manager.IsInputEnabled);

            Assert.True(StepUntil(window, () => f.DetailsLayer.m_state == FELayer.eState.IN && f.Manager.IsInputEnabled, 240));
            window.Step();
            string details = Shot(window, "details.png");
            Probe(details, s_backdropProbe, TwoScreenFrontEnd.DetailsBackdrop, "details backdrop", failures);
            Probe(details, Centre(f.Back), TwoScreenFrontEnd.Accent, "details' Back button", failures, at: new Vector2(-100, 0));
            // The home layer stays drawn beneath, under its canvas's lower sorting order.
            Assert.True(f.HomeLayer.GetCanvas()!.SortingOrder < f.DetailsLayer.GetCanvas()!.SortingOrder);

            Click(window, input, f.Back);
            // Waits until the fade out has ended, since the details backdrop would still tint the
            // probe before then.
            Assert.True(StepUntil(window, () => f.DetailsLayer.m_state == FELayer.eState.OUT && f.Manager.IsInputEnabled, 240));
            window.Step();
            Assert.True(f.Manager.IsAtScreen("Home"));
            string back = Shot(window, "back-home.png");
            Probe(back, s_backdropProbe, TwoScreenFrontEnd.HomeBackground, "home backdrop after going back", failures);
        }

        // Set KERBSIDE_SCREEN_SHOTS to a folder to keep the screenshots for a look.
        if (Environment.GetEnvironmentVariable("KERBSIDE_SCREEN_SHOTS") is { Length: > 0 } keep)
        {
            // Comes before the final assertion, so the images survive failed probes.
            Directory.CreateDirectory(keep);
            foreach (string file in Directory.GetFiles(m_dir, "*.png")) File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void The_back_key_takes_the_details_screen_away_once_it_has_come_in()
    {
        // Only state is checked here, so this test needs no display and takes no screenshots.
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = k_width, ScreenHeight = k_height, DataFolder = Path.Combine(m_dir, "h") });
        TwoScreenFrontEnd f = TwoScreenFrontEnd.Build();
        // Sets both screens at once, which leaves details fading in after the two frames below,
        // the state the first key press needs.
        f.Manager.SetScreenStack(["Home", "Details"], "");
        host.Step(2);
        // Escape while the details still fade in is ignored.
        host.Input.Tap(Key.Escape);
        host.Step();
        Assert.True(f.Manager.IsScreenOnDirtyStack("Details"));

        // The same key works only once input is enabled again, so the second press waits for that.
        Assert.True(host.StepUntil(() => f.Manager.IsInputEnabled, 120));
        host.Input.Tap(Key.Escape);
        host.Step();
        // The screen leaves the dirty stack in the frame of the key press, while its layer still
        // has to fade; hence the separate wait for OUT.
        Assert.False(f.Manager.IsScreenOnDirtyStack("Details"));
        Assert.True(host.StepUntil(() => f.DetailsLayer.m_state == FELayer.eState.OUT, 120));
        Assert.Equal(0f, f.DetailsGroup.Alpha);
        Assert.True(f.Manager.IsAtScreen("Home"));
    }

    private string Shot(WindowHost window, string name)
    {
        string path = Path.Combine(m_dir, name);
        Screenshot.Capture(path);
        // This frame has to run before the path is handed back, because Probe opens the file at
        // once.
        window.Step();
        return path;
    }

    private static bool StepUntil(WindowHost window, Func<bool> condition, int maxFrames)
    {
        // Tests the condition before each frame and once after the last, so a limit of 120 allows
        // 120 steps and 121 checks. The result is only returned; callers must assert it.
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            window.Step();
        }
        return condition();
    }

    /// <summary>
    /// Worked out at each call from the current layout, in window pixels.
    /// </summary>
    private static Vector2 Centre(Button button) => UiSpace.ScreenRect(button.RectTransform, null).Centre;

    private static void Click(WindowHost window, ScriptedUiInput input, Button button)
    {
        // Position, press and release take one frame each, so the button sees the pointer arrive
        // before it goes down and up.
        input.MousePosition = Centre(button);
        window.Step();
        input.Press();
        window.Step();
        input.Release();
        window.Step();
    }

    private static void Probe(string shot, Vector2 point, Colour32 expected, string what, List<string> failures, Vector2 at = default)
    {
        PngImage image = PngImage.Read(shot);
        // Only half of the given offset is applied: (-100, 0) moves the point 50 pixels left.
        Vector2 p = point + at * 0.5f;
        int x = Math.Clamp((int)MathF.Floor(p.X), 0, image.Width - 1);
        // UI heights count up and image rows count down, so 690 in a 720 high picture reads row
        // 29.
        int y = Math.Clamp(image.Height - 1 - (int)MathF.Floor(p.Y), 0, image.Height - 1);
        uint px = image.Pixel(x, y);
        var actual = new Colour32((byte)(px >> 24), (byte)(px >> 16), (byte)(px >> 8), (byte)px);
        // Allows 12 steps a channel for rounding in the blend; alpha is not compared.
        if (Math.Abs(actual.R - expected.R) > 12 || Math.Abs(actual.G - expected.G) > 12 || Math.Abs(actual.B - expected.B) > 12)
            failures.Add($"{what} at {p}: expected {expected}, drawn {actual} ({Path.GetFileName(shot)})");
    }
}
