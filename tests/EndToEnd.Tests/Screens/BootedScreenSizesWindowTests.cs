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
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-booted-sizes-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper m_output;
    private BootedTour? m_tour;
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

    private BootedTour T => m_tour!;

    private WindowHost Host => T.Host;

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        Directory.Delete(m_dir, recursive: true);
    }

    [Fact]
    public Task Every_screen_a_player_opens_fits_the_window_with_nothing_cut_off_or_overlapping() =>
        BootedTour.RunAsync(Width, Height, m_dir, tour =>
        {
            m_tour = tour;
            m_player = tour.Player;
            Opening();
            Tour();
        }, m_output.WriteLine);

    /// <summary>The opening's screens, each looked over once it has settled, answered by the scripted new player.</summary>
    private void Opening()
    {
        var seen = new HashSet<string>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!(seen.Contains("mail") && OpeningRun.ScreensToAnswer().Count == 0 && PlayerData.Instance?.HasSetPlayerName() == true && BootedTour.Settled()))
        {
            Assert.True(watch.Elapsed.TotalSeconds < MachineLoad.Seconds(240), $"the opening's screens never all came at {Size}: {string.Join(", ", seen)} | {string.Join(" | ", m_player!.Log.TakeLast(8))}");
            List<string> shown = OpeningRun.ScreensToAnswer();
            if (shown.Count == 1 && BootedTour.Settled())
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
                    T.Frames(20);
                    T.Check(name);
                }
            }
            m_player!.Act();
            Assert.True(Host.Step());
        }
        T.Release();
    }

    /// <summary>Every other screen, reached from the HUD by its keys and buttons.</summary>
    private void Tour()
    {
        T.Frames(30);
        Assert.True(T.Until(() => WorldNetController.Instance?.LocalPlayerVehicle != null && BootedTour.Shown(GameFlows.WorldHud)), "the HUD never showed with the player in the car");
        T.Check("hud-driving", namePlate: true);

        // The phone and its apps.
        T.Open(Engine.Key.P, nameof(AppHomeScreen));
        T.Check("phone");
        T.Tap("Inbox");
        Assert.True(T.Until(() => BootedTour.Shown(nameof(InboxScreen))), "the inbox did not open");
        T.Check("inbox");
        List<Button> mails = BootedTour.Buttons(b => b.SceneObject.Name.StartsWith("Row", StringComparison.Ordinal) && b.Transform.Parent?.SceneObject.Name == "List");
        for (int i = 0; i < Math.Min(mails.Count, 4); i++)
        {
            T.Tap(mails[i]);
            T.Frames(15);
            T.Check("inbox-mail-" + i);
        }
        T.Tap("Close");
        Assert.True(T.Until(() => BootedTour.Shown(nameof(AppHomeScreen)) && !BootedTour.Shown(nameof(InboxScreen))), "the inbox's close did not go back to the phone");
        T.Tap("Settings");
        Assert.True(T.Until(() => BootedTour.Shown(nameof(SettingsScreen))), "settings did not open");
        T.Check("settings");
        T.Tap("Close");
        Assert.True(T.Until(() => BootedTour.Shown(nameof(AppHomeScreen)) && !BootedTour.Shown(nameof(SettingsScreen))), "settings' close did not go back to the phone");
        // The tuning app, while the player sits in a car of their own: an upgrade the balance does not cover asks to buy the rest.
        T.Tap("Tuning");
        Assert.True(T.Until(() => BootedTour.Shown(UpgradeScreen.k_screenName) && SceneObject.FindFirst<UpgradeScreen>() is { m_vehicleData: not null }), "the tuning app did not open the tuning screen");
        T.Frames(40);
        T.Check("tuning");
        Button buy = BootedTour.Buttons(b => b.SceneObject.Name == "Buy").Single();
        T.Tap(buy);
        if (T.Until(() => BootedTour.Shown(nameof(CannotAffordDialog)), 3f))
        {
            T.Check("cannot-afford");
            T.Tap(BootedTour.Buttons(b => b.SceneObject.Name == "No").First());
            Assert.True(T.Until(() => !BootedTour.Shown(nameof(CannotAffordDialog))), "the dialog's No did not close it");
        }
        T.Tap("Back");
        Assert.True(T.Until(() => !BootedTour.Shown(UpgradeScreen.k_screenName) && BootedTour.Shown(GameFlows.WorldHud)), "the tuning screen's back did not return to the city");
        T.Open(Engine.Key.P, nameof(AppHomeScreen));
        T.Key(Engine.Key.Escape);
        Assert.True(T.Until(() => !BootedTour.Shown(nameof(AppHomeScreen)) && BootedTour.Settled()), "Escape did not put the phone away");

        T.Open(Engine.Key.M, NavigationHud.MapScreenName);
        T.Check("map");
        T.Key(Engine.Key.Escape);
        Assert.True(T.Until(() => !BootedTour.Shown(NavigationHud.MapScreenName) && BootedTour.Settled()), "Escape did not close the map");

        T.Open(Engine.Key.T, ChatScreens.ScreenName);
        T.Check("chat");
        T.Key(Engine.Key.Escape);
        Assert.True(T.Until(() => !BootedTour.Shown(ChatScreens.ScreenName) && BootedTour.Settled()), "Escape did not close the chat");

        T.Key(Engine.Key.Q);
        Assert.True(T.Until(() => SceneObject.FindFirst<QuickChatLayer>() is { IsOpen: true } && BootedTour.Settled()), "Q did not open quick chat");
        T.Frames(20);
        T.Check("quick-chat");
        T.Key(Engine.Key.Escape);
        Assert.True(T.Until(() => SceneObject.FindFirst<QuickChatLayer>() is { IsOpen: false } && BootedTour.Settled()), "Escape did not close quick chat");

        T.Tap("SeasonButton");
        Assert.True(T.Until(() => BootedTour.Shown(SeasonPassScreen.k_screenName)), "the season button did not open the pass");
        T.Check("pass");
        T.Tap("TasksTab");
        T.Frames(15);
        T.Check("pass-tasks");
        T.Tap("BackButton");
        Assert.True(T.Until(() => !BootedTour.Shown(SeasonPassScreen.k_screenName) && BootedTour.Shown(GameFlows.WorldHud)), "the pass's back did not return to the HUD");

        T.Key(Engine.Key.E);
        Assert.True(T.Until(() => WorldNetController.Instance?.LocalPlayerVehicle == null && BootedTour.Settled()), "E did not get the player out");
        T.Frames(30);
        T.Check("hud-on-foot", namePlate: true);
        T.Key(Engine.Key.E);
        Assert.True(T.Until(() => WorldNetController.Instance?.LocalPlayerVehicle != null && BootedTour.Settled()), "E did not get the player back in");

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
        bool there = T.Until(() =>
        {
            if (FEFlowController.Instance!.IsAtState(GameFlows.CustomiseVehicle, "")) return BootedTour.Shown(VehicleCustomiseScreen.k_screenName) && VehicleCustomiseScreen.Instance is { IsEditing: true };
            m_player.Act();
            return false;
        }, 120);
        m_player.DriveGoal = null;
        m_player.DriveGoalApproach = null;
        Host.FixedFrameTime = 1f / 30f;
        T.Release();
        Assert.True(there, $"driving onto the paint bay did not open the paint shop: {m_player.Doing} | {string.Join(" | ", m_player.Log.TakeLast(6))}");
        T.Frames(40);
        T.Check("paint");
        T.Tap("Customise");
        T.Frames(10);
        foreach (string view in new[] { "Default", "Top", "Left", "Right", "Front", "Rear" })
        {
            T.Tap("View" + view);
            T.Frames(45);
            T.Check("paint-view-" + view);
        }
        // Each menu may turn the view: the shot waits for the camera's blend to end.
        T.Tap("Paint");
        T.Frames(45);
        T.Check("paint-colour");
        T.Tap(BootedTour.Buttons(b => b.SceneObject.Name == "Back").First());
        T.Frames(10);
        T.Tap("AddDecal");
        T.Frames(45);
        T.Check("paint-decals");
        T.Tap("Decal5");
        T.Frames(15);
        T.Check("paint-placing");
        T.Tap("Apply");
        T.Frames(10);
        T.Tap("EditDecals");
        T.Frames(45);
        T.Check("paint-applied");
        T.Tap(BootedTour.Buttons(b => b.SceneObject.Name == "Back").First());
        T.Frames(10);
        T.Tap(BootedTour.Buttons(b => b.SceneObject.Name == "Back").First());
        T.Frames(45);
        T.Check("paint-placed");
        T.Tap("Discard");
        T.Frames(20);
        if (BootedTour.Shown(nameof(ConfirmationDialog)))
        {
            T.Check("paint-discard-dialog");
            T.Tap(BootedTour.Buttons(b => b.SceneObject.Name is "Yes" or "Ok").First());
        }
        Assert.True(T.Until(() => BootedTour.Shown(GameFlows.WorldHud) && !BootedTour.Shown(VehicleCustomiseScreen.k_screenName)), "discarding did not return to the city");
    }
}

public sealed class BootedScreensAt1024x576(ITestOutputHelper output) : BootedScreenSizesWindowTests(1024, 576, output);

public sealed class BootedScreensAt1280x720(ITestOutputHelper output) : BootedScreenSizesWindowTests(1280, 720, output);

public sealed class BootedScreensAt1024x768(ITestOutputHelper output) : BootedScreenSizesWindowTests(1024, 768, output);

public sealed class BootedScreensAt1280x1024(ITestOutputHelper output) : BootedScreenSizesWindowTests(1280, 1024, output);

public sealed class BootedScreensAt2560x1080(ITestOutputHelper output) : BootedScreenSizesWindowTests(2560, 1080, output);

public sealed class BootedScreensAt1920x1080(ITestOutputHelper output) : BootedScreenSizesWindowTests(1920, 1080, output);

public sealed class BootedScreensAt2560x1440(ITestOutputHelper output) : BootedScreenSizesWindowTests(2560, 1440, output);
