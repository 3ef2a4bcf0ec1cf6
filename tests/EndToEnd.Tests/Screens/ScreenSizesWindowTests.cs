using System.Numerics;
using Kerbside.Content;
using Kerbside.Content.Boot;
using Kerbside.Content.Hud;
using Kerbside.Content.Screens;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.EndToEnd.Tests.Window;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Screens;

/// <summary>
/// Every screen the game has, in windows from the smallest size the game supports to the largest, at 4:3 where the
/// layers (scaled to match the height) are only 1440 reference units wide, and at 21:9: the loading screen, the connection problem
/// over it, the world HUD with its season layer (the task slots, then the tutorial's dialog), the tutorial overlay
/// ringing a HUD button and a claim button with its message, both tabs of the season pass, and over the HUD the phone's
/// home and inbox, settings, the full map, the chat, the name prompt, the dialogs and the busy cover; at 5:4 too. Each is
/// screenshotted and looked over by <see cref="ScreenAudit"/> (overlaps, clipped or cut text, text below 4.5:1 against
/// what shows behind it). KERBSIDE_SHOT_DIR keeps the screenshots.
/// </summary>
public sealed class ScreenSizesWindowTests : IDisposable
{
    private static readonly Colour s_world = new(0.35f, 0.45f, 0.55f, 1f);
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-sizes-" + Guid.NewGuid().ToString("N"));

    public ScreenSizesWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose()
    {
        // The string table is the process's: leave none loaded, so the next test that wants one loads its own.
        Localization.ResetForTests();
        LocalizationInit.ResetForTests();
        Directory.Delete(m_dir, recursive: true);
    }

    /// <summary>The fades at a scroller's ends lie over its cards by design.</summary>
    private static readonly string[] s_scrollCues = ["ScrollCueStart", "ScrollCueEnd"];

    public static TheoryData<int, int> Sizes => new() { { 1024, 576 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1440 }, { 1024, 768 }, { 1280, 1024 }, { 2560, 1080 } };

    /// <summary>
    /// The HUD at the wheel and on foot and the race screens (the start line counting down with its launch hint, a meet's
    /// results, the drag ladder, a time trial's clock and star times over the driving HUD) over the test road, each looked over with every layer that takes the pointer with it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_driving_HUD_and_the_race_screens_fit_the_window_with_nothing_cut_off_or_overlapping(int width, int height)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        ContentOnce.Register();
        HudScenes.RegisterOnce();
        var problems = new List<string>();
        foreach (string scene in new[] { HudScenes.Driving, HudScenes.OnFoot, HudScenes.Startline, HudScenes.Results, HudScenes.Ladder, HudScenes.TimeTrial })
        {
            using var window = new WindowHost(new WindowOptions { Width = width, Height = height, Resizable = false, TargetFrameRate = 0, DataFolder = Path.Combine(m_dir, "w") });
            window.FixedFrameTime = 1f / 60f;
            window.DrawEvery = WindowCheck.DrawEvery;
            SceneManager.LoadNow(scene);
            Step(window, 80);
            Check(window, $"{scene.Replace("Tests.Hud.", "", StringComparison.Ordinal).ToLowerInvariant()}-{width}x{height}", problems, ScreenAudit.PointerLayers(), playable: true);
            if (scene is HudScenes.Driving or HudScenes.OnFoot)
            {
                DialogClearOfTheControls(window, $"{(scene == HudScenes.Driving ? "driving" : "on-foot")}-dialog-{width}x{height}", problems);
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_screen_fits_the_window_with_nothing_cut_off_or_overlapping(int width, int height)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        using var window = new WindowHost(new WindowOptions { Width = width, Height = height, Resizable = false, TargetFrameRate = 0, DataFolder = Path.Combine(m_dir, "w") });
        window.FixedFrameTime = 1f / 60f;
        window.DrawEvery = WindowCheck.DrawEvery;
        window.Step();
        Assert.True(Screen.Width == width && Screen.Height == height,
            $"the window is {Screen.Width}x{Screen.Height}, not {width}x{height}: is the display large enough (./test runs Xvfb at 2560x1440)?");
        using var templates = new RegistrationGroup();
        templates.Add(SeasonPassScreenTemplate.Register());
        TutorialOverlayScreen.Register(templates);
        using IDisposable mapTemplates = Kerbside.Content.World.NavigationTemplates.Register();
        Profile();
        var camera = new SceneObject("World Camera").AddComponent<Camera>();
        camera.ClearMode = CameraClearMode.SolidColour;
        camera.ClearColour = s_world;
        camera.CullingMask = 0;
        FEScreenManager manager = Manager();
        SharedScreensScene.Build(null!);
        var problems = new List<string>();
        string size = $"{width}x{height}";

        manager.PushScreen(LoadingScreen.Name, "loading");
        Check(window, $"loading-{size}", problems, Layers(LoadingScreen.Name), "Logo");
        manager.PushScreen(GameManager.k_connectionIssuesScreen, "connection_issues");
        Check(window, $"connection-{size}", problems, Layers(GameManager.k_connectionIssuesScreen));
        manager.RemoveScreen(GameManager.k_connectionIssuesScreen, "connection_issues");
        manager.RemoveScreen(LoadingScreen.Name, "loading");

        manager.PushScreen(GameFlows.WorldHud, "");
        Step(window, 30);
        SeasonPathHUDWidget hud = SeasonPathHUDWidget.Instance!;
        Check(window, $"hud-{size}", problems, Layers(GameFlows.WorldHud));

        // The tutorial rings the task button and says what to do.
        Button tasks = Find(Layers(GameFlows.WorldHud), "TasksButton")!.SceneObject.GetComponent<Button>()!;
        TutorialScreen overlay = TutorialScreen.Instance!;
        overlay.Init(tasks.Transform, tasks.TargetGraphic, "GoToSeasonTasks", 1f, false);
        overlay.ClickMode = TutorialScreen.eClickMode.Tutorial;
        Step(window, 40);
        UiRect button = UiSpace.ScreenRect(tasks.TargetGraphic!.RectTransform, null);
        UiRect ring = UiSpace.ScreenRect(overlay.m_highlightGraphics[0].RectTransform, null);
        if (!(ring.XMin < button.XMin && ring.XMax > button.XMax && ring.YMin < button.YMin && ring.YMax > button.YMax))
            problems.Add($"tutorial-{size}: the hole {ring} does not surround the task button {button}");
        Check(window, $"tutorial-{size}", problems, Layers(TutorialScreen.k_screenName), "Cut", "Corners");
        overlay.InitNoTarget("SeasonRewardEpilogue", true);
        Check(window, $"tutorial-message-{size}", problems, Layers(TutorialScreen.k_screenName), "Cut", "Corners", "Flip");
        manager.RemoveScreen(TutorialScreen.k_screenName, "");
        Step(window, 30);

        hud.ChangeState(SeasonPathHUDWidget.eState.Dialog);
        hud.m_dd!.SetVariable("dialog", "TEXT_Tutorial_3", true);
        Check(window, $"hud-dialog-{size}", problems, Layers(GameFlows.WorldHud));
        manager.RemoveScreen(GameFlows.WorldHud, "");

        manager.PushScreen(SeasonPassScreen.k_screenName, "");
        Check(window, $"pass-{size}", problems, Layers(SeasonPassScreen.k_screenName), s_scrollCues);
        // A lesson rings the first claim button, low on the left, where a centred message would cover it at 4:3.
        Button claim = Find(Layers(SeasonPassScreen.k_screenName), "Claim")!.SceneObject.GetComponent<Button>()!;
        overlay.Init(claim.Transform, claim.TargetGraphic, "CollectSeasonReward", 1f, false);
        Check(window, $"tutorial-pass-{size}", problems, Layers(TutorialScreen.k_screenName), "Cut", "Corners");
        manager.RemoveScreen(TutorialScreen.k_screenName, "");
        SceneObject.FindAll<SeasonPassScreen>().First(s => s.SceneObject.ActiveInHierarchy).ShowTasks();
        Check(window, $"pass-tasks-{size}", problems, Layers(SeasonPassScreen.k_screenName), s_scrollCues);

        // The phone and its apps, settings, the name prompt, the dialogs, the full map and the chat, each over the HUD.
        manager.RemoveScreen(SeasonPassScreen.k_screenName, "");
        manager.PushScreen(GameFlows.WorldHud, "");
        Step(window, 20);
        foreach (string screen in new[] { nameof(AppHomeScreen), nameof(InboxScreen), nameof(SettingsScreen), Kerbside.Content.World.NavigationHud.MapScreenName,
            Kerbside.Content.Chat.ChatScreens.ScreenName })
        {
            manager.PushScreen(screen, "");
            Check(window, $"{screen}-{size}", problems, Layers(screen));
            manager.RemoveScreen(screen, "");
        }
        manager.PushScreen(nameof(PlayerNameScreen), GameManager.k_overlayStack);
        Check(window, $"name-{size}", problems, Layers(nameof(PlayerNameScreen)));
        manager.RemoveScreen(nameof(PlayerNameScreen), GameManager.k_overlayStack);
        ConfirmationDialog.Instance!.Init(ConfirmationDialog.eDialogType.DEFAULT, "Leave the race?", "You will lose your place and the entry fee.", "TEXT_OK",
            "TEXT_NotNow", GameManager.k_overlayStack, null);
        Check(window, $"confirm-{size}", problems, Layers(nameof(ConfirmationDialog)));
        ConfirmationDialog.Instance.Close();
        var cost = new ResourceCollection();
        cost.AddResource(eResourceType.cash, 123_456_789);
        // Without the economy table no gem price is known, and the dialog only explains; with it, it offers the missing
        // cash for its real gem price.
        CannotAffordDialog.Instance!.Init(cost, null, false);
        manager.PushScreen(nameof(CannotAffordDialog), GameManager.k_overlayStack);
        Check(window, $"cannot-afford-{size}", problems, Layers(nameof(CannotAffordDialog)));
        manager.RemoveScreen(nameof(CannotAffordDialog), GameManager.k_overlayStack);
        Step(window, 20);
        EconomyParams economy = new SceneObject("Economy").AddComponent<EconomyParams>();
        economy.m_cashPerGem = 100;
        CannotAffordDialog.Instance!.Init(cost, null, false);
        manager.PushScreen(nameof(CannotAffordDialog), GameManager.k_overlayStack);
        Check(window, $"cannot-afford-buy-{size}", problems, Layers(nameof(CannotAffordDialog)));
        ResourceAmountView buy = SceneObject.FindAll<ResourceAmountView>().Single(v => v.Name == "Price" && v.SceneObject.ActiveInHierarchy);
        if (buy.ShownType != "gems" || buy.ShownCount != (123_456_789 - PlayerData.GetResources()!.GetResource(eResourceType.cash) + 99) / 100)
        {
            problems.Add($"cannot-afford-buy-{size}: the buy button offers {buy.Reading}");
        }
        manager.RemoveScreen(nameof(CannotAffordDialog), GameManager.k_overlayStack);
        SceneObject.Destroy(economy.SceneObject);
        Step(window, 20);
        ConfirmationDialog.Instance!.InitGems("Skip the wait?", "Finish the delivery now.", 1_500, GameManager.k_overlayStack, null);
        Check(window, $"confirm-gems-{size}", problems, Layers(nameof(ConfirmationDialog)));
        ConfirmationDialog.Instance.Close();
        // The busy cover: without a connection it waits, and says so.
        manager.PushScreen(nameof(BusyTransactionDialog), BusyTransactionDialog.k_stack);
        Check(window, $"busy-{size}", problems, Layers(nameof(BusyTransactionDialog)), "Spinner");
        manager.RemoveScreen(nameof(BusyTransactionDialog), BusyTransactionDialog.k_stack);
        manager.RemoveScreen(GameFlows.WorldHud, "");

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The season HUD's tutorial word over the HUD: clear of the controls in the corners and of the minimap, none peeking out from under it.</summary>
    private void DialogClearOfTheControls(WindowHost window, string name, List<string> problems)
    {
        SeasonPathHUDWidget hud = SeasonPathHUDWidget.Instance!;
        hud.ChangeState(SeasonPathHUDWidget.eState.Dialog);
        hud.m_dd!.SetVariable("dialog", "TEXT_Tutorial_0", true);
        Check(window, name, problems, ScreenAudit.PointerLayers(), playable: true);
        UiRect word = UiSpace.ScreenRect(Find(Layers(GameFlows.WorldHud), "Dialog")!.Find("Panel")!.SceneObject.GetComponent<RectTransform>()!, null);
        var beside = Find(Layers(GameFlows.WorldHud), DrivingControlsHud.LayerName)!.SceneObject.GetComponentsInChildren<Selectable>()
            .Where(c => c.SceneObject.ActiveInHierarchy && c.TargetGraphic != null).Select(c => (c.SceneObject.Name, Rect: UiSpace.ScreenRect(c.GetComponent<RectTransform>()!, null))).ToList();
        // On foot the thumbstick, a pad without a button.
        beside.AddRange(SceneObject.FindAll<RectTransform>().Where(r => r.SceneObject.Name == "Thumbstick" && r.SceneObject.ActiveInHierarchy)
            .Select(r => (r.SceneObject.Name, UiSpace.ScreenRect(r, null))));
        if (beside.Count == 0) problems.Add($"{name}: no control shows beside the word");
        if (SceneObject.FindAll<RectTransform>().FirstOrDefault(r => r.SceneObject.Name == "Minimap" && r.SceneObject.ActiveInHierarchy) is { } minimap)
        {
            beside.Add(("Minimap", UiSpace.ScreenRect(minimap, null)));
        }
        foreach ((string control, UiRect rect) in beside)
        {
            if (word.XMin < rect.XMax && rect.XMin < word.XMax && word.YMin < rect.YMax && rect.YMin < word.YMax)
                problems.Add($"{name}: the tutorial's word {word} covers part of {control} {rect}");
        }
        hud.ChangeState(SeasonPathHUDWidget.eState.Full);
    }

    private void Check(WindowHost window, string name, List<string> problems, IEnumerable<Transform> layers, params string[] ignore) =>
        Check(window, name, problems, layers, false, ignore);

    private void Check(WindowHost window, string name, List<string> problems, IEnumerable<Transform> layers, bool playable, params string[] ignore)
    {
        Step(window, 40);
        CanvasUpdates.PerformUpdate();
        string path = Path.Combine(m_dir, name + ".png");
        Screenshot.Capture(path);
        window.Step();
        if (Environment.GetEnvironmentVariable("KERBSIDE_SHOT_DIR") is { Length: > 0 } keep) File.Copy(path, Path.Combine(keep, name + ".png"), overwrite: true);
        PngImage shot = PngImage.Read(path);
        Assert.Equal((Screen.Width, Screen.Height), (shot.Width, shot.Height));
        List<string> found = playable ? ScreenAudit.CheckPlayable(layers.ToList(), shot, ignore) : ScreenAudit.Check(layers.ToList(), shot, ignore);
        foreach (string problem in found) problems.Add(name + ": " + problem);
    }

    private static void Step(WindowHost window, int frames)
    {
        for (int i = 0; i < frames; i++) window.Step();
    }

    /// <summary>The shown layers of the screen of that name.</summary>
    private static IEnumerable<Transform> Layers(string screen)
    {
        FEScreen shown = SceneObject.FindAll<FEScreen>().First(s => s.SceneObject.Name == screen && s.SceneObject.ActiveInHierarchy && s.m_activeLayers.Count > 0);
        foreach (Transform child in shown.Transform.Children)
        {
            if (child.SceneObject.ActiveInHierarchy && child.SceneObject.GetComponent<RectTransform>() != null) yield return child;
        }
    }

    private static Transform? Find(IEnumerable<Transform> roots, string name)
    {
        foreach (Transform root in roots)
        {
            if (root.SceneObject.Name == name) return root;
            if (Find(root.Children.ToList(), name) is { } found) return found;
        }
        return null;
    }

    /// <summary>A profile with a long name, large balances, the season's tables and two tasks to follow.</summary>
    private static void Profile()
    {
        Localization.ResetForTests();
        LocalizationInit.ResetForTests();
        new SceneObject("Localisation").AddComponent<LocalizationInit>();
        var tables = new SceneObject("Tables");
        tables.AddComponent<SeasonParams>().ReadGameData(ServerTable("season"));
        tables.AddComponent<VehicleParams>().ReadGameData(ServerTable("vehicles"));
        tables.AddComponent<LevelingParams>().ReadGameData(ServerTable("leveling"));
        var backend = new SceneObject("Backend").AddComponent<ServerTransactionController>();
        new SceneObject("PlayerData").AddComponent<PlayerData>();
        backend.ProcessClientCommand("setPlayerResources", """{"cash": 98765432, "gems": 1234567, "season_tokens": 35}""", null);
        backend.ProcessClientCommand("setSeason", """
            {"claimed": [], "claimed_premium": [],
             "daily": {"refresh_ts": 1900000000, "tasks": {"daily_drive_5": {"progress": 2}, "daily_logins_2": {}}},
             "season": {"refresh_ts": 1900000000, "tasks": {"season_stars_10": {}, "season_drive_50": {"progress": 20}}},
             "ladder": {"tasks": {}}}
            """, null);
        PlayerData.Instance!._SetName("Bartholomew_Hargreav");
        PlayerData.GetSeasonData()!.SelectedTask = "season_drive_50";
    }

    private static FEScreenManager Manager()
    {
        var root = new SceneObject(BootScene.FrontEndName);
        root.SetActive(false);
        root.AddComponent<EventSystem>();
        root.AddComponent<FEInputModule>();
        FEScreenManager manager = root.AddComponent<FEScreenManager>();
        foreach (string stack in BootScene.Stacks) manager.m_stacks.Add(new FEScreenManager.Stack(stack));
        manager.m_defaultStack = GameManager.k_gameStack;
        LoadingScreen.Build(root.Transform);
        root.SetActive(true);
        return manager;
    }

    private static Dictionary<string, object?> ServerTable(string id)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kerbside.slnx"))) dir = dir.Parent;
        string path = Path.Combine(dir!.FullName, "server", "LocalServer", "Data", "Tables", id + ".json");
        var file = (Dictionary<string, object?>)MiniJSON.Json.Deserialize(File.ReadAllText(path))!;
        return (Dictionary<string, object?>)((List<object?>)file["segments"]!)[0]!;
    }
}
