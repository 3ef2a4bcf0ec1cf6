using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Content.Chat;
using Kerbside.Content.World;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.EndToEnd.Tests.Window;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;
using Kerbside.TestSupport;
using Kerbside.TestSupport.Game.Opening;
using KV;
using Xunit.Abstractions;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Screens;

/// <summary>
/// The real game, booted against the local backend in a window of one size, toured by keys and pointer alone as a new
/// player would: the opening's welcome, name prompt and news, the driving HUD, the phone with its inbox, each mail,
/// settings and its tuning app (with the dialog that offers to buy what an upgrade lacks), the full map, the chat, quick chat, the season pass and its tasks, the HUD on foot, and the
/// paint shop in every view (driven to on its bay in the garage's yard) with the dialog that asks before its changes
/// go. Every screen, as it shows, is screenshotted and looked over by <see cref="ScreenAudit"/> with every layer that
/// takes the pointer at that moment, so a screen over another's buttons that still take clicks fails too.
/// One class per size, so the sizes run side by side; KERBSIDE_SHOT_DIR keeps the screenshots.
/// </summary>
public abstract class BootedScreenSizesWindowTests : IDisposable
{
    /// <summary>Pieces that lie over others by design: a scroller's end fades, the tutorial's dimming and its ring.</summary>
    private static readonly string[] s_overlaid = ["ScrollCueStart", "ScrollCueEnd", "Cut", "Corners", "Flip"];

    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-booted-sizes-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> m_problems = [];
    private readonly List<string> m_shots = [];
    private readonly List<string> m_apart = [];

    /// <summary>Screens whose own layout is being mended apart from this check: what it finds there is written out, not failed.</summary>
    private static readonly HashSet<string> s_mendedApart = [];
    private readonly ITestOutputHelper m_output;
    private WindowHost? m_host;
    private OpeningPlayer? m_player;

    protected BootedScreenSizesWindowTests(int width, int height, ITestOutputHelper output)
    {
        m_output = output;
        Width = width;
        Height = height;
        Directory.CreateDirectory(m_dir);
    }

    private int Width { get; }

    private int Height { get; }

    private string Size => $"{Width}x{Height}";

    private WindowHost Host => m_host!;

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        Directory.Delete(m_dir, recursive: true);
    }

    [Fact]
    public async Task Every_screen_a_player_opens_fits_the_window_with_nothing_cut_off_or_overlapping()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        await using var server = await LocalBackend.StartAsync();
        ServerConfig previous = Boot.GameClient.UseServer(server.BaseUri.ToString());
        try
        {
            using var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false, TargetFrameRate = 0, DataFolder = Path.Combine(m_dir, "data") });
            m_host = host;
            host.FixedFrameTime = 1f / 30f;
            host.DrawEvery = WindowCheck.DrawEvery;
            Assert.True(Screen.Width == Width && Screen.Height == Height,
                $"the window is {Screen.Width}x{Screen.Height}, not {Size}: is the display large enough (./test runs Xvfb at 2560x1440)?");
            ContentOnce.Register();
            SceneManager.LoadNow(BootScene.Name);
            m_player = new OpeningPlayer(host.Runtime.Input, "Bartholomew_Hargreav") { MovePointer = p => Raylib_cs.Raylib.SetMousePosition((int)p.X, (int)p.Y) };
            try
            {
                Opening();
                Tour();
            }
            catch (Exception e) when (e is Xunit.Sdk.XunitException)
            {
                m_problems.Add($"the tour stopped after {string.Join(", ", m_shots)}: {e.Message}");
            }
        }
        finally
        {
            ServerConfig.Current = previous;
        }
        foreach (string found in m_apart) m_output.WriteLine("(mended apart) " + found);
        Assert.True(m_problems.Count == 0, $"{m_problems.Count} faults on {m_shots.Count} screens at {Size}:\n" + string.Join("\n", m_problems));
    }

    /// <summary>The opening's screens, each looked over once it has settled, answered by the scripted new player.</summary>
    private void Opening()
    {
        var seen = new HashSet<string>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!(seen.Contains("mail") && OpeningRun.ScreensToAnswer().Count == 0 && PlayerData.Instance?.HasSetPlayerName() == true && Settled()))
        {
            Assert.True(watch.Elapsed.TotalSeconds < MachineLoad.Seconds(240), $"the opening's screens never all came at {Size}: {string.Join(", ", seen)} | {string.Join(" | ", m_player!.Log.TakeLast(8))}");
            List<string> shown = OpeningRun.ScreensToAnswer();
            if (shown.Count == 1 && Settled())
            {
                string name = shown[0] switch
                {
                    "the name prompt" => "name",
                    "the mail" => "mail",
                    "the tutorial's overlay" => "tutorial-" + TutorialManager.Instance?.m_currentLesson,
                    _ => "welcome",
                };
                if (seen.Add(name))
                {
                    Frames(20);
                    Check(name);
                }
            }
            m_player!.Act();
            Assert.True(Host.Step());
        }
        Release();
    }

    /// <summary>Every other screen, reached from the HUD by its keys and buttons.</summary>
    private void Tour()
    {
        Frames(30);
        Assert.True(Until(() => WorldNetController.Instance?.LocalPlayerVehicle != null && Shown(GameFlows.WorldHud)), "the HUD never showed with the player in the car");
        Check("hud-driving");

        // The phone and its apps.
        Open(Engine.Key.P, nameof(AppHomeScreen));
        Check("phone");
        Tap("Inbox");
        Assert.True(Until(() => Shown(nameof(InboxScreen))), "the inbox did not open");
        Check("inbox");
        List<Button> mails = Buttons(b => b.SceneObject.Name.StartsWith("Row", StringComparison.Ordinal) && b.Transform.Parent?.SceneObject.Name == "List");
        for (int i = 0; i < Math.Min(mails.Count, 4); i++)
        {
            Tap(mails[i]);
            Frames(15);
            Check("inbox-mail-" + i);
        }
        Tap("Close");
        Assert.True(Until(() => Shown(nameof(AppHomeScreen)) && !Shown(nameof(InboxScreen))), "the inbox's close did not go back to the phone");
        Tap("Settings");
        Assert.True(Until(() => Shown(nameof(SettingsScreen))), "settings did not open");
        Check("settings");
        Tap("Close");
        Assert.True(Until(() => Shown(nameof(AppHomeScreen)) && !Shown(nameof(SettingsScreen))), "settings' close did not go back to the phone");
        // The tuning app, while the player sits in a car of their own: an upgrade the balance does not cover asks to buy the rest.
        Tap("Tuning");
        Assert.True(Until(() => Shown(UpgradeScreen.k_screenName) && SceneObject.FindFirst<UpgradeScreen>() is { m_vehicleData: not null }), "the tuning app did not open the tuning screen");
        Frames(40);
        Check("tuning");
        Button buy = Buttons(b => b.SceneObject.Name == "Buy").Single();
        Tap(buy);
        if (Until(() => Shown(nameof(CannotAffordDialog)), 3f))
        {
            Check("cannot-afford");
            Tap(Buttons(b => b.SceneObject.Name == "No").First());
            Assert.True(Until(() => !Shown(nameof(CannotAffordDialog))), "the dialog's No did not close it");
        }
        Tap("Back");
        Assert.True(Until(() => !Shown(UpgradeScreen.k_screenName) && Shown(GameFlows.WorldHud)), "the tuning screen's back did not return to the city");
        Open(Engine.Key.P, nameof(AppHomeScreen));
        Key(Engine.Key.Escape);
        Assert.True(Until(() => !Shown(nameof(AppHomeScreen)) && Settled()), "Escape did not put the phone away");

        Open(Engine.Key.M, NavigationHud.MapScreenName);
        Check("map");
        Key(Engine.Key.Escape);
        Assert.True(Until(() => !Shown(NavigationHud.MapScreenName) && Settled()), "Escape did not close the map");

        Open(Engine.Key.T, ChatScreens.ScreenName);
        Check("chat");
        Key(Engine.Key.Escape);
        Assert.True(Until(() => !Shown(ChatScreens.ScreenName) && Settled()), "Escape did not close the chat");

        Key(Engine.Key.Q);
        Assert.True(Until(() => SceneObject.FindFirst<QuickChatLayer>() is { IsOpen: true } && Settled()), "Q did not open quick chat");
        Frames(20);
        Check("quick-chat");
        Key(Engine.Key.Escape);
        Assert.True(Until(() => SceneObject.FindFirst<QuickChatLayer>() is { IsOpen: false } && Settled()), "Escape did not close quick chat");

        Tap("SeasonButton");
        Assert.True(Until(() => Shown(SeasonPassScreen.k_screenName)), "the season button did not open the pass");
        Check("pass");
        Tap("TasksTab");
        Frames(15);
        Check("pass-tasks");
        Tap("BackButton");
        Assert.True(Until(() => !Shown(SeasonPassScreen.k_screenName) && Shown(GameFlows.WorldHud)), "the pass's back did not return to the HUD");

        Key(Engine.Key.E);
        Assert.True(Until(() => WorldNetController.Instance?.LocalPlayerVehicle == null && Settled()), "E did not get the player out");
        Frames(30);
        Check("hud-on-foot");
        Key(Engine.Key.E);
        Assert.True(Until(() => WorldNetController.Instance?.LocalPlayerVehicle != null && Settled()), "E did not get the player back in");

        PaintShop();
    }

    /// <summary>Drives onto the paint bay, then goes through the paint shop's menus and views and discards the change.</summary>
    private void PaintShop()
    {
        GarageBay bay = SceneObject.FindAll<GarageBay>().Single(b => b.Event == GameFlows.CustomiseVehicleEvent);
        // The pad is narrower than the car's turn: come onto it straight, from the end that faces the street.
        Vector3 centre = bay.Transform.Position, along = bay.Transform.Forward * 12f;
        IReadOnlyList<NavigationNode> nodes = TaskNavigationManager.Instance!.Nodes;
        float Street(Vector3 p) => nodes.Min(n => Vector3.Distance(n.Transform.Position, p));
        m_player!.DriveGoalApproach = Street(centre + along) <= Street(centre - along) ? centre + along : centre - along;
        m_player.DriveGoalRadius = 1.2f;
        m_player.DriveGoal = centre;
        // Only while the car is on its way: the scripted player backs out of any screen it does not know. The drive
        // (round the block, half a minute) runs at the headless game's ten frames a second: fewer frames to draw.
        Host.FixedFrameTime = 0.1f;
        bool there = Until(() =>
        {
            if (FEFlowController.Instance!.IsAtState(GameFlows.CustomiseVehicle, "")) return Shown(VehicleCustomiseScreen.k_screenName) && VehicleCustomiseScreen.Instance is { IsEditing: true };
            m_player.Act();
            return false;
        }, 120);
        m_player.DriveGoal = null;
        m_player.DriveGoalApproach = null;
        Host.FixedFrameTime = 1f / 30f;
        Release();
        Assert.True(there, $"driving onto the paint bay did not open the paint shop: {m_player.Doing} | {string.Join(" | ", m_player.Log.TakeLast(6))}");
        Frames(40);
        Check("paint");
        Tap("Customise");
        Frames(10);
        foreach (string view in new[] { "Default", "Top", "Left", "Right", "Front", "Rear" })
        {
            Tap("View" + view);
            Frames(45);
            Check("paint-view-" + view);
        }
        // Each menu may turn the view: the shot waits for the camera's blend to end.
        Tap("Paint");
        Frames(45);
        Check("paint-colour");
        Tap(Buttons(b => b.SceneObject.Name == "Back").First());
        Frames(10);
        Tap("AddDecal");
        Frames(45);
        Check("paint-decals");
        Tap("Decal5");
        Frames(15);
        Check("paint-placing");
        Tap("Apply");
        Frames(10);
        Tap("EditDecals");
        Frames(45);
        Check("paint-applied");
        Tap(Buttons(b => b.SceneObject.Name == "Back").First());
        Frames(10);
        Tap(Buttons(b => b.SceneObject.Name == "Back").First());
        Frames(45);
        Check("paint-placed");
        Tap("Discard");
        Frames(20);
        if (Shown(nameof(ConfirmationDialog)))
        {
            Check("paint-discard-dialog");
            Tap(Buttons(b => b.SceneObject.Name is "Yes" or "Ok").First());
        }
        Assert.True(Until(() => Shown(GameFlows.WorldHud) && !Shown(VehicleCustomiseScreen.k_screenName)), "discarding did not return to the city");
    }

    // ---------------------------------------------------------------- the check

    /// <summary>Screenshots the window and looks over every layer that takes the pointer now, the top screen's included.</summary>
    private void Check(string name)
    {
        Frames(2);
        CanvasUpdates.PerformUpdate();
        string path = Path.Combine(m_dir, $"{name}-{Size}.png");
        Screenshot.Capture(path);
        Assert.True(Host.Step());
        if (Environment.GetEnvironmentVariable("KERBSIDE_SHOT_DIR") is { Length: > 0 } keep) File.Copy(path, Path.Combine(keep, "booted-" + Path.GetFileName(path)), overwrite: true);
        PngImage shot = PngImage.Read(path);
        m_shots.Add(name);
        foreach (string problem in ScreenAudit.CheckPlayable(Interactive(), shot, s_overlaid))
        {
            (s_mendedApart.Contains(name) ? m_apart : m_problems).Add(name + ": " + problem);
        }
    }

    private static List<Transform> Interactive() => ScreenAudit.PointerLayers();

    // ---------------------------------------------------------------- input

    private void Open(Engine.Key key, string screen)
    {
        Key(key);
        Assert.True(Until(() => Shown(screen)), $"{key} did not open {screen}");
    }

    private void Key(Engine.Key key)
    {
        Host.Runtime.Input.Press(key);
        Assert.True(Host.Step());
        Host.Runtime.Input.Release(key);
        Frames(2);
    }

    private void Tap(string name)
    {
        Button? button = Buttons(b => b.SceneObject.Name == name).FirstOrDefault();
        Assert.True(button != null, $"no {name} button shows at {Size} (top screen {FEScreenManager.Instance?.GetCurrentScreen()?.Name})");
        Tap(button);
    }

    /// <summary>Moves the pointer to the button's middle, presses, and lets go a frame later.</summary>
    private void Tap(Button button)
    {
        CanvasUpdates.PerformUpdate();
        Vector2 at = UiScreen.ToWindow(UiSpace.ScreenRect(button.RectTransform, null).Centre);
        Raylib_cs.Raylib.SetMousePosition((int)at.X, (int)at.Y);
        Frames(2);
        Host.Runtime.Input.PressMouse(0);
        Assert.True(Host.Step());
        Host.Runtime.Input.ReleaseMouse(0);
        Frames(3);
    }

    /// <summary>The shown, clickable buttons that match, on layers that take the pointer.</summary>
    private static List<Button> Buttons(Func<Button, bool> match)
    {
        var layers = Interactive();
        return SceneObject.FindAll<Button>()
            .Where(b => b.SceneObject.ActiveInHierarchy && b.IsInteractable() && match(b) && layers.Any(l => b.Transform.IsChildOf(l)))
            .ToList();
    }

    private void Release()
    {
        foreach (Engine.Key key in new[] { Engine.Key.W, Engine.Key.S, Engine.Key.A, Engine.Key.D, Engine.Key.Space }) Host.Runtime.Input.Release(key);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) Assert.True(Host.Step());
    }

    /// <summary>Steps until the condition holds and the screens have stopped moving; false after the game seconds.</summary>
    private bool Until(Func<bool> condition, float gameSeconds = 20f)
    {
        float start = Time.RealTimeSinceStartup;
        while (!(condition() && Settled()))
        {
            if (Time.RealTimeSinceStartup - start > gameSeconds) return false;
            Assert.True(Host.Step());
        }
        return true;
    }

    private static bool Settled() => FEScreenManager.Instance is { } screens && !screens.IsTransitioning();

    private static bool Shown(string screen) => OpeningPlayer.Shown(screen) != null;
}

public sealed class BootedScreensAt1024x576(ITestOutputHelper output) : BootedScreenSizesWindowTests(1024, 576, output);

public sealed class BootedScreensAt1280x720(ITestOutputHelper output) : BootedScreenSizesWindowTests(1280, 720, output);

public sealed class BootedScreensAt1024x768(ITestOutputHelper output) : BootedScreenSizesWindowTests(1024, 768, output);

public sealed class BootedScreensAt1280x1024(ITestOutputHelper output) : BootedScreenSizesWindowTests(1280, 1024, output);

public sealed class BootedScreensAt2560x1080(ITestOutputHelper output) : BootedScreenSizesWindowTests(2560, 1080, output);

public sealed class BootedScreensAt1920x1080(ITestOutputHelper output) : BootedScreenSizesWindowTests(1920, 1080, output);

public sealed class BootedScreensAt2560x1440(ITestOutputHelper output) : BootedScreenSizesWindowTests(2560, 1440, output);
