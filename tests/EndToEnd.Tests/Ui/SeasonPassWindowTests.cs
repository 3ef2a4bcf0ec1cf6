/*
 * Runs the season pass screen and the world HUD's season widgets in a real window, and checks
 * texts, visibility and the amount of colour drawn. Each test calls Profile for tables and player
 * state, sends its own season state to the backend, then calls Manager and pushes its screen by
 * name. The order matters, since the screens show what that data holds. Child finds parts by path,
 * and Shot and Count turn a frame into a pixel count for one rectangle.
 */
using System.Numerics;
using Kerbside.Content.Screens;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Kerbside.EndToEnd.Tests.Window;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Ui;

/// <summary>
/// The season pass screen from its template in the window, over the packaged season table: the pass view with the
/// first step's rewards to claim and the later ones locked, then the task view with its lists.
/// </summary>
public sealed class SeasonPassWindowTests : IDisposable
{
    private const int k_width = 1280, k_height = 720;

    /// <summary>
    /// Holds the screenshots and the window's data folder; the random name keeps test instances
    /// apart.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-season-pass-" + Guid.NewGuid().ToString("N"));

    public SeasonPassWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public void The_pass_shows_claimable_and_locked_steps_and_the_task_tab_its_lists()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        using var window = new WindowHost(new WindowOptions { Width = k_width, Height = k_height, Resizable = false, DataFolder = Path.Combine(m_dir, "w") });
        using Registration template = SeasonPassScreenTemplate.Register();
        ServerTransactionController backend = Profile();
        // Nothing is claimed yet, so the first step's rewards are open. Daily and season get two
        // tasks each and the ladder none, which the hidden list further down depends on.
        backend.ProcessClientCommand("setSeason", """
            {"claimed": [], "claimed_premium": [],
             "daily": {"refresh_ts": 1900000000, "tasks": {"daily_drive_5": {}, "daily_logins_2": {}}},
             "season": {"refresh_ts": 1900000000, "tasks": {"season_stars_10": {}, "season_drive_50": {}}},
             "ladder": {"tasks": {}}}
            """, null);
        FEScreenManager manager = Manager();
        // An object with the screen's name and a proxy component, placed under the manager before
        // the push asks for that name.
        var proxy = new SceneObject(SeasonPassScreen.k_screenName);
        proxy.Transform.SetParent(manager.Transform, keepWorldPose: false);
        proxy.AddComponent<FEScreenProxy>();
        window.Step();
        manager.PushScreen(SeasonPassScreen.k_screenName, "");
        // Gives the screen time to be built and come in before it is photographed and searched.
        for (int i = 0; i < 40; i++) window.Step();

        PngImage pass = Shot(window, "pass.png");
        SceneObject screen = FindScreen();
        Label first = Child<Label>(screen, "Content/0/Level");
        Assert.Equal("Level 1", first.Text);
        // Profile grants 35 season tokens: enough for the first step at 25, not for the second,
        // which must show as locked.
        Assert.True(Child<Button>(screen, "Content/0/Reward/Claim").SceneObject.ActiveInHierarchy, "the first step's standard reward can be claimed");
        Assert.True(Child<Label>(screen, "Content/1/Reward/Locked").SceneObject.ActiveInHierarchy, "the second step is locked");
        Assert.Equal("Cash 500", Child<Kerbside.Content.Screens.ResourceAmountView>(screen, "Content/0/Reward/Amount").Reading);
        Assert.Equal("1,000", Child<Label>(screen, "Content/1/Reward/Amount/Line/Amount").Text);
        // The tutorial's lessons find the claim buttons and the back button by name.
        string[] targets = screen.GetComponentsInChildren<TutorialMaskTarget>(true).Select(t => t.m_name).ToArray();
        Assert.Contains("reward_1", targets);
        Assert.Contains("premium_reward_1", targets);
        Assert.Contains("back", targets);
        // A count over the button's area rather than a single probe, so label text or rounded
        // edges do not decide the result.
        Assert.True(Count(pass, Child<Button>(screen, "Content/0/Reward/Claim").GetComponent<RectTransform>()!, new Colour32(0, 128, 158)) > 400,
            "the claim button is drawn in the accent colour");
        Assert.True(Count(pass, Child<Image>(screen, "Progress/Track/Fill").RectTransform, new Colour32(255, 194, 46)) > 200, "the token bar is partly filled");

        // Switches view by a direct call, so this test does not cover clicking the tab.
        screen.GetComponent<SeasonPassScreen>()!.ShowTasks();
        for (int i = 0; i < 10; i++) window.Step();
        PngImage tasks = Shot(window, "tasks.png");
        // The token bar belongs to the pass view and must be gone once the tasks show.
        Assert.False(Child<Image>(screen, "Progress").SceneObject.ActiveInHierarchy);
        Assert.True(Child<Image>(screen, "dailyList").SceneObject.ActiveInHierarchy);
        Assert.False(Child<Image>(screen, "ladderList").SceneObject.ActiveInHierarchy, "an empty ladder list is hidden");
        Assert.Contains("task_daily_drive_5", screen.GetComponentsInChildren<TutorialMaskTarget>(true).Select(t => t.m_name));
        Assert.True(Count(tasks, Child<Image>(screen, "dailyList").RectTransform, new Colour32(30, 38, 56)) > 2000, "the daily list's task rows are drawn");
    }

    [Fact]
    public void The_world_hud_shows_the_pass_progress_and_the_followed_task()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        using var window = new WindowHost(new WindowOptions { Width = k_width, Height = k_height, Resizable = false, DataFolder = Path.Combine(m_dir, "w") });
        ServerTransactionController backend = Profile();
        // Only one task, at 20 of 50, so the first slot reads "20/50" and the second has nothing
        // to show.
        backend.ProcessClientCommand("setSeason", """{"season": {"refresh_ts": 1900000000, "tasks": {"season_drive_50": {"progress": 20}}}}""", null);
        // Set after the command above, because the season data is used here without a null check.
        PlayerData.GetSeasonData()!.SelectedTask = "season_drive_50";
        FEScreenManager manager = Manager();
        var screen = new SceneObject("WorldHud");
        screen.Transform.SetParent(manager.Transform, keepWorldPose: false);
        // The screen names its layer by the same constant that is used to find the layer after the
        // push.
        screen.AddComponent<FEScreen>().m_activeLayers.Add(SeasonHud.LayerName);
        SeasonHud.Build(screen.Transform);
        window.Step();
        // Instance is read only after Build and one frame, and the value is set before the push
        // shows the HUD.
        SeasonPathHUDWidget.Instance!.m_lastTutorialDialog = 99;
        manager.PushScreen("WorldHud", "");
        for (int i = 0; i < 20; i++) window.Step();

        PngImage hud = Shot(window, "season-hud.png");
        SceneObject layer = screen.Transform.Find(SeasonHud.LayerName)!.SceneObject;
        // 35 tokens reach the first step (25), whose rewards wait.
        Assert.Equal("Reward ready!", Child<Label>(layer, "SeasonButton/Title").Text);
        Assert.Equal("Drive 50 miles", Child<Label>(layer, "Slot0/Text").Text);
        Assert.Equal("20/50", Child<Label>(layer, "Slot0/Progress").Text);
        Assert.False(Child<Image>(layer, "Slot1").SceneObject.ActiveInHierarchy, "the second slot has nothing to show");
        Assert.True(Count(hud, Child<Image>(layer, "SeasonButton/Track/Fill").RectTransform, new Colour32(255, 194, 46)) > 100, "the token bar is partly filled");

        // A task done shows so while its collection is on its way to the server (seconds on a slow answer): "Done!", its
        // name, reward and mark legible on the done colour.
        SeasonPathHUDWidget.Instance.m_taskWidgets[0].SetVariable("state", "complete", true);
        for (int i = 0; i < 5; i++) window.Step();
        PngImage done = Shot(window, "season-hud-done.png");
        Assert.Equal("Done!", Child<Label>(layer, "Slot0/Progress").Text);
        // An empty result means the audit found nothing to report about the slot in this picture.
        Assert.Equal([], Screens.ScreenAudit.Check([Child<Image>(layer, "Slot0").Transform], done));
    }

    /// <summary>
    /// Creates the localisation, tables, backend and player data both tests start from, in that
    /// order, and returns the backend for further commands.
    /// </summary>
    private static ServerTransactionController Profile()
    {
        // The loader runs once a test process; a table an earlier test cleared must be loaded again.
        LocalizationInit.ResetForTests();
        new SceneObject("Localisation").AddComponent<LocalizationInit>();
        var tables = new SceneObject("Tables");
        // Tables are filled before the backend and player data exist, so that whatever reads them
        // later finds entries.
        tables.AddComponent<SeasonParams>().ReadGameData(ServerTable("season"));
        tables.AddComponent<VehicleParams>().ReadGameData(ServerTable("vehicles"));
        var backend = new SceneObject("Backend").AddComponent<ServerTransactionController>();
        new SceneObject("PlayerData").AddComponent<PlayerData>();
        // The 35 season tokens decide what the tests expect: past the first step at 25 and short
        // of the second.
        backend.ProcessClientCommand("setPlayerResources", """{"cash": 1500, "gems": 20, "season_tokens": 35}""", null);
        return backend;
    }

    private static FEScreenManager Manager()
    {
        UiObjects.CreateEventSystem();
        var managerObject = new SceneObject("FEScreenManager");
        // Inactive until the stack and its default name are set, so the manager does not become
        // active without a stack to push to.
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<FEScreenManager>();
        manager.m_stacks.Add(new FEScreenManager.Stack("game"));
        manager.m_defaultStack = "game";
        managerObject.SetActive(true);
        return manager;
    }

    /// <summary>
    /// More than one object may carry the screen component, so this takes the first whose FEScreen
    /// has active layers. It throws when there is none, for instance before the push.
    /// </summary>
    private static SceneObject FindScreen() =>
        SceneObject.FindAll<SeasonPassScreen>().Select(s => s.SceneObject).First(o => o.GetComponent<FEScreen>() is { } s && s.m_activeLayers.Count > 0);

    /// <summary>
    /// The first part of the path may lie at any depth; each later part must be a direct child of
    /// the one before. "Content/1/Reward/Locked" finds Content anywhere, then steps down three
    /// levels. Hidden objects are found too, which lets tests assert that something is inactive. A
    /// missing object or component throws with the path in the message.
    /// </summary>
    private static T Child<T>(SceneObject root, string path) where T : Component
    {
        string[] parts = path.Split('/');
        Transform? at = Deep(root.Transform, parts[0]);
        for (int i = 1; at != null && i < parts.Length; i++) at = at.Find(parts[i]);
        return at?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " at " + path);
    }

    /// <summary>
    /// Depth first: a child's whole subtree is searched before its next sibling, so with duplicate
    /// names the earlier branch wins. The starting object itself is not compared.
    /// </summary>
    private static Transform? Deep(Transform t, string name)
    {
        foreach (Transform child in t.Children)
        {
            if (child.SceneObject.Name == name) return child;
            if (Deep(child, name) is { } found) return found;
        }
        return null;
    }

    private static Dictionary<string, object?> ServerTable(string id)
    {
        // Climbs from the test binaries to the folder holding the solution file, so the path does
        // not depend on the build output's depth.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kerbside.slnx"))) dir = dir.Parent;
        string path = Path.Combine(dir!.FullName, "server", "LocalServer", "Data", "Tables", id + ".json");
        var file = (Dictionary<string, object?>)MiniJSON.Json.Deserialize(File.ReadAllText(path))!;
        // Returns the first segment only; any others in the table are ignored.
        return (Dictionary<string, object?>)((List<object?>)file["segments"]!)[0]!;
    }

    private PngImage Shot(WindowHost window, string name)
    {
        string path = Path.Combine(m_dir, name);
        Screenshot.Capture(path);
        // The frame has to run before the file is copied or read below.
        window.Step();
        string? keep = Environment.GetEnvironmentVariable("KERBSIDE_SHOT_DIR");
        // Copies as each picture is taken, so it is kept even if a later assertion fails. The
        // folder must already exist, as it is not created here.
        if (!string.IsNullOrEmpty(keep)) File.Copy(path, Path.Combine(keep, name), overwrite: true);
        return PngImage.Read(path);
    }

    /// <summary>
    /// Counts the pixels inside the rectangle that lie within 24 of the colour on each channel,
    /// whatever object drew them. Callers compare the count with a minimum well below the full
    /// area.
    /// </summary>
    private static int Count(PngImage image, RectTransform rect, Colour32 colour)
    {
        UiRect r = UiSpace.ScreenRect(rect, null);
        int count = 0;
        for (int y = (int)r.YMin; y < (int)r.YMax; y++)
        {
            for (int x = (int)r.XMin; x < (int)r.XMax; x++)
            {
                // Parts of the rectangle outside the picture are skipped rather than clamped, so
                // they cannot add to the count.
                if (x < 0 || x >= image.Width || y < 0 || y >= image.Height) continue;
                // Turns the upward UI height into a downward image row: y = 0 is the last row.
                uint px = image.Pixel(x, image.Height - 1 - y);
                if (Math.Abs((byte)(px >> 24) - colour.R) <= 24 && Math.Abs((byte)(px >> 16) - colour.G) <= 24 && Math.Abs((byte)(px >> 8) - colour.B) <= 24) count++;
            }
        }
        return count;
    }
}
