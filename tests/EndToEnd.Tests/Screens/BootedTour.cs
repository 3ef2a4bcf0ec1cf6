using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.EndToEnd.Tests.Window;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;
using Kerbside.TestSupport;
using Kerbside.TestSupport.Game.Opening;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Screens;

/// <summary>
/// The hands and eyes of a window-size tour of the booted game: keys and pointer taps as a player gives them, the
/// frames run in between, and the check of a screen as it shows (a screenshot looked over by <see cref="ScreenAudit"/>
/// with every layer that takes the pointer at that moment). The window may be resized between checks, as a player
/// drags its corner, and the check names each shot by the size it was taken at.
/// </summary>
internal sealed class BootedTour(WindowHost host, string dir)
{
    /// <summary>Pieces that lie over others by design: a scroller's end fades, the tutorial's dimming and its ring.</summary>
    private static readonly string[] s_overlaid = ["ScrollCueStart", "ScrollCueEnd", "Cut", "Corners", "Flip"];

    /// <summary>The window sizes every screen is checked at: 16:9 from the smallest to the largest, 4:3, 5:4 and 21:9.</summary>
    public static readonly (int Width, int Height)[] Sizes =
        [(1024, 576), (1280, 720), (1024, 768), (1280, 1024), (2560, 1080), (1920, 1080), (2560, 1440)];

    public WindowHost Host => host;

    /// <summary>The scripted new player, who answers the opening's screens and drives.</summary>
    public OpeningPlayer Player { get; private set; } = null!;

    /// <summary>
    /// Boots the real game against a local backend in a window of the size, runs the tour on it, and fails with every
    /// problem its checks found (a step that stopped the tour is one of them, after what was checked so far).
    /// </summary>
    public static async Task RunAsync(int width, int height, string dir, Action<BootedTour> tour, Action<string>? output = null)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        await using var server = await LocalBackend.StartAsync();
        ServerConfig previous = Boot.GameClient.UseServer(server.BaseUri.ToString());
        BootedTour t;
        try
        {
            using var window = new WindowHost(new WindowOptions { Width = width, Height = height, Resizable = false, TargetFrameRate = 0, DataFolder = Path.Combine(dir, "data") });
            window.FixedFrameTime = 1f / 30f;
            window.DrawEvery = WindowCheck.DrawEvery;
            Assert.True(Screen.Width == width && Screen.Height == height,
                $"the window is {Screen.Width}x{Screen.Height}, not {width}x{height}: is the display large enough (./test runs Xvfb at 2560x1440)?");
            ContentOnce.Register();
            SceneManager.LoadNow(BootScene.Name);
            t = new BootedTour(window, dir);
            t.Player = new OpeningPlayer(window.Runtime.Input, "Bartholomew_Hargreav") { MovePointer = p => WindowCheck.MovePointer(p) };
            // A window that loses its focus pauses the game, as a player switching away does: the socket closes and the
            // connection is tested again on the way back, and taps meanwhile may come to nothing. On a display of its own
            // nothing takes the focus; another program's window put on the same display does.
            int pauses = 0;
            void Counted(bool paused) => pauses += paused ? 1 : 0;
            Application.Paused += Counted;
            try
            {
                tour(t);
            }
            catch (Exception e) when (e is Xunit.Sdk.XunitException)
            {
                string focus = pauses == 0 ? "" : $" (the window lost its focus {pauses} times and the game paused: another window on display {Environment.GetEnvironmentVariable("DISPLAY")}?)";
                t.Problems.Add($"the tour stopped after {string.Join(", ", t.Shots)}: {e.Message}{focus}");
            }
            finally
            {
                Application.Paused -= Counted;
            }
        }
        finally
        {
            ServerConfig.Current = previous;
        }
        foreach (string found in t.Apart) output?.Invoke("(mended apart) " + found);
        Assert.True(t.Problems.Count == 0, $"{t.Problems.Count} faults on {t.Shots.Count} screens:\n" + string.Join("\n", t.Problems));
    }

    /// <summary>What the checks found, each "screen-size: problem".</summary>
    public List<string> Problems { get; } = [];

    /// <summary>The shots taken, "screen-size".</summary>
    public List<string> Shots { get; } = [];

    /// <summary>Screens whose findings are written out rather than failed (their layout mended apart).</summary>
    public HashSet<string> MendedApart { get; } = [];

    /// <summary>What the mended-apart screens showed.</summary>
    public List<string> Apart { get; } = [];

    public string Size => $"{Screen.Width}x{Screen.Height}";

    /// <summary>
    /// Screenshots the window and looks over every layer that takes the pointer now, the top screen's included; with
    /// <paramref name="namePlate"/>, the plate over the player's own car too (drawn under the HUD).
    /// </summary>
    public void Check(string name, bool namePlate = false)
    {
        Frames(2);
        CanvasUpdates.PerformUpdate();
        string path = Path.Combine(dir, $"{name}-{Size}.png");
        Screenshot.Capture(path);
        Assert.True(host.Step());
        if (Environment.GetEnvironmentVariable("KERBSIDE_SHOT_DIR") is { Length: > 0 } keep) File.Copy(path, Path.Combine(keep, "booted-" + Path.GetFileName(path)), overwrite: true);
        PngImage shot = PngImage.Read(path);
        Shots.Add($"{name}-{Size}");
        List<Transform> layers = ScreenAudit.PointerLayers();
        if (namePlate)
        {
            Transform? plate = OwnNamePlate();
            Assert.True(plate != null, $"no name plate shows over the player's car at {Size}");
            layers.Insert(0, plate);
        }
        foreach (string problem in ScreenAudit.CheckPlayable(layers, shot, s_overlaid))
        {
            (MendedApart.Contains(name) ? Apart : Problems).Add($"{name}-{Size}: {problem}");
        }
    }

    /// <summary>Checks the screen shown at every size, the window resized between, and returns to the size it had.</summary>
    public void CheckAtEverySize(string name, bool namePlate = false)
    {
        (int width, int height) = (Screen.Width, Screen.Height);
        foreach ((int w, int h) in Sizes)
        {
            Resize(w, h);
            Check(name, namePlate);
        }
        Resize(width, height);
    }

    /// <summary>Resizes the window, as a player drags its corner, and lets the layout follow.</summary>
    public void Resize(int width, int height)
    {
        if (Screen.Width == width && Screen.Height == height) return;
        Raylib_cs.Raylib.SetWindowSize(width, height);
        for (int i = 0; i < 60 && !(Screen.Width == width && Screen.Height == height); i++) Assert.True(host.Step());
        Assert.True(Screen.Width == width && Screen.Height == height,
            $"the window is {Screen.Width}x{Screen.Height}, not {width}x{height}: is the display large enough (./test runs Xvfb at 2560x1440)?");
        Frames(4);
    }

    /// <summary>The label canvas of the local player's name plate, while the plate shows.</summary>
    private static Transform? OwnNamePlate()
    {
        foreach (VehicleWorldUIWidget label in SceneObject.FindAll<VehicleWorldUIWidget>())
        {
            if (label.SceneObject.ActiveInHierarchy && label.SceneObject.GetComponent<UIDataDictionary>()?.GetBool("is_player", false) == true
                && label.SceneObject.GetComponentInChildren<Canvas>() is { } canvas)
            {
                Image? plate = canvas.SceneObject.GetComponentsInChildren<Image>().FirstOrDefault(i => i.SceneObject.Name == "Name Plate" && i.SceneObject.ActiveInHierarchy);
                if (plate != null) return canvas.Transform;
            }
        }
        return null;
    }

    // ---------------------------------------------------------------- input

    public void Open(Engine.Key key, string screen)
    {
        Key(key);
        Assert.True(Until(() => Shown(screen)), $"{key} did not open {screen}");
    }

    public void Key(Engine.Key key)
    {
        host.Runtime.Input.Press(key);
        Assert.True(host.Step());
        host.Runtime.Input.Release(key);
        Frames(2);
    }

    public void Tap(string name)
    {
        Button? button = Buttons(b => b.SceneObject.Name == name).FirstOrDefault();
        Assert.True(button != null, $"no {name} button shows at {Size} (top screen {FEScreenManager.Instance?.GetCurrentScreen()?.Name})");
        Tap(button);
    }

    /// <summary>Moves the pointer to the button's middle, presses, and lets go a frame later.</summary>
    public void Tap(Button button) => WindowCheck.Tap(host, button);

    /// <summary>The shown, clickable buttons that match, on layers that take the pointer.</summary>
    public static List<Button> Buttons(Func<Button, bool> match)
    {
        List<Transform> layers = ScreenAudit.PointerLayers();
        return SceneObject.FindAll<Button>()
            .Where(b => b.SceneObject.ActiveInHierarchy && b.IsInteractable() && match(b) && layers.Any(l => b.Transform.IsChildOf(l)))
            .ToList();
    }

    /// <summary>Lets go of the driving keys.</summary>
    public void Release()
    {
        foreach (Engine.Key key in new[] { Engine.Key.W, Engine.Key.S, Engine.Key.A, Engine.Key.D, Engine.Key.Space }) host.Runtime.Input.Release(key);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Assert.True(host.Step());
    }

    /// <summary>Steps until the condition holds and the screens have stopped moving; false after the game seconds.</summary>
    public bool Until(Func<bool> condition, float gameSeconds = 20f)
    {
        float start = Time.RealTimeSinceStartup;
        while (!(condition() && Settled()))
        {
            if (Time.RealTimeSinceStartup - start > gameSeconds) return false;
            Assert.True(host.Step());
        }
        return true;
    }

    public static bool Settled() => FEScreenManager.Instance is { } screens && !screens.IsTransitioning();

    public static bool Shown(string screen) => OpeningPlayer.Shown(screen) != null;
}
