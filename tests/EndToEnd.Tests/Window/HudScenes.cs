using Kerbside.Content.Boot;
using Kerbside.Content.Hud;
using Kerbside.Content.Vehicles;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.EndToEnd.Tests.Window;

/// <summary>
/// The game's HUD and race screens over the test road, for a look in a window (no race run: the race data is set by hand):
/// <c>Kerbside --scenes-from tests/EndToEnd.Tests/bin/Debug/net10.0/Kerbside.EndToEnd.Tests.dll --scene Tests.Hud.Driving</c>.
/// Driving holds the gas; the start line counts 3 with launch hints on; the results are a three-car meet the player came
/// second in; the ladder is the drag ladder's screen from its parking space.
/// </summary>
internal static class HudScenes
{
    public const string Driving = "Tests.Hud.Driving";
    public const string Startline = "Tests.Hud.Startline";
    public const string Results = "Tests.Hud.Results";
    public const string Ladder = "Tests.Hud.Ladder";
    public const string OnFoot = "Tests.Hud.OnFoot";
    public const string TimeTrial = "Tests.Hud.TimeTrial";

    private static readonly object s_gate = new();
    private static bool s_registered;

    /// <summary>Registers the scenes for this test process, once (a window test opens them by name).</summary>
    public static void RegisterOnce()
    {
        lock (s_gate)
        {
            if (s_registered) return;
            SceneManager.Register(Driving, BuildDriving);
            SceneManager.Register(Startline, BuildStartline);
            SceneManager.Register(Results, BuildResults);
            SceneManager.Register(Ladder, BuildLadder);
            SceneManager.Register(OnFoot, BuildOnFoot);
            SceneManager.Register(TimeTrial, BuildTimeTrial);
            s_registered = true;
        }
    }

    [SceneBuilder(OnFoot)]
    internal static void BuildOnFoot(Scene scene) => Build(GameFlows.WorldHud, setup: _ => { }, everyFrame: () =>
    {
        if (WorldNetController.Instance is { LocalPlayerVehicle: not null } world && Time.FrameCount > 30)
        {
            world.LocalPlayer!.Character!.SetActive(true);
            world.ExitVehicle();
        }
    });

    [SceneBuilder(Driving)]
    internal static void BuildDriving(Scene scene) => Build(GameFlows.WorldHud, setup: _ => { }, everyFrame: () =>
    {
        if (SceneObject.FindFirst<ButtonCarControls>() is { m_gasButton: { } gas } && gas.IsActiveAndEnabled && !gas.IsDown())
        {
            gas.OnPointerDown(new PointerData(null) { Button = PointerButton.Left });
        }
    });

    [SceneBuilder(Startline)]
    internal static void BuildStartline(Scene scene) => Build(StartlineScreen.k_screenName, setup: car =>
    {
        NetPlayer player = WorldNetController.Instance!.LocalPlayer!;
        player.SetGameState(NetPlayer.eGameState.RACING);
        player.Meet.LocalRaceState = NetRaceData.eRaceState.STARTING;
        car.Vehicle!.InitLaunch(false);
    }, everyFrame: () =>
    {
        NetPlayer player = WorldNetController.Instance!.LocalPlayer!;
        player.Meet.m_raceTs = NetTime.Instance!.GetTime() + 2.5;
        if (SceneObject.FindFirst<DrivingControlsLayer>() is { } layer)
        {
            layer.ShowLaunchHints = true;
        }
    });

    [SceneBuilder(Results)]
    internal static void BuildResults(Scene scene) => Build(RaceScreens.RaceResultsScreen, setup: _ =>
    {
        NetPlayer player = WorldNetController.Instance!.LocalPlayer!;
        RaceController race = new SceneObject("Race Controller").AddComponent<RaceController>();
        RaceController.FinishData Row(int id, string name, float time) =>
            new() { m_playerId = id, m_name = name, m_time = time, m_timeString = RaceLayer.FormatTime(time) };
        race.FinishResults.AddRange([Row(7, "Kai", 17.32f), Row(PlayerData.GetPlayerId(), "You", 18.05f), Row(8, "Rae", 19.9f)]);
        race.AssignCashToResults(race.FinishResults);
        player.Meet.m_raceResult = 18.05f;
        player.Meet.LocalRaceState = NetRaceData.eRaceState.FINISHED;
    });

    /// <summary>A time trial under way over the driving HUD: its clock with two stars still held, the star times beside it.</summary>
    [SceneBuilder(TimeTrial)]
    internal static void BuildTimeTrial(Scene scene) => Build(TimeTrialHud.ScreenName, setup: _ =>
        WorldNetController.Instance!.LocalPlayer!.SetGameState(NetPlayer.eGameState.TIME_TRIAL), everyFrame: () =>
    {
        if (FEScreenManager.Instance?.FindLayer(TimeTrialHud.LayerName, true)?.GetComponent<UIDataDictionary>() is not { } trial) return;
        trial.SetVariable("time", "64.97", true);
        trial.SetVariable("target_time", "73.50", true);
        trial.SetVariable("reward_level", 2, true);
        for (int stars = 1; stars <= 5; stars++) trial.SetVariable(stars + "_star_target_time", (95f - (stars - 1) * 10.75f).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), true);
    }, under: GameFlows.WorldHud);

    [SceneBuilder(Ladder)]
    internal static void BuildLadder(Scene scene) => Build(PreDragRaceScreen.k_screenName, setup: _ => PreDragRaceScreen.InitScreen(true));

    /// <param name="under">A screen shown beneath it, as the flow stacks the trial's screen over the driving HUD.</param>
    private static void Build(string screen, Action<NetVehicle> setup, Action? everyFrame = null, string? under = null)
    {
        var front = new SceneObject(BootScene.FrontEndName);
        front.SetActive(false);
        front.AddComponent<EventSystem>();
        front.AddComponent<FEInputModule>();
        FEScreenManager manager = front.AddComponent<FEScreenManager>();
        foreach (string stack in BootScene.Stacks)
        {
            manager.m_stacks.Add(new FEScreenManager.Stack(stack));
        }
        manager.m_defaultStack = GameManager.k_gameStack;
        front.SetActive(true);

        // The English table, loaded as such: the once-a-run loader would latch for the rest of the test process.
        Localization.Set("en", Resources.LoadBytes("Localisation/en")!, false);
        new SceneObject("Backend").AddComponent<ServerTransactionController>();
        new SceneObject("PlayerData").AddComponent<PlayerData>();
        var tables = new SceneObject("GameData");
        VehicleParams vehicles = tables.AddComponent<VehicleParams>();
        vehicles.ReadGameData(DriveScene.PackagedTable("vehicles"));
        tables.AddComponent<WorldParams>().ReadGameData(DriveScene.PackagedTable("world"));
        tables.AddComponent<WorldActivityParams>().ReadGameData(DriveScene.PackagedTable("activities"));
        tables.AddComponent<ClientTweakParams>();

        DriveTestScene.Parts parts = DriveTestScene.Build();
        bool shown = false;
        new SceneObject("Setup").AddComponent<StartAction>().Action = () =>
        {
            // The screen manager takes its place once it has started; the screens join it then.
            SharedScreensScene.Build(SceneManager.ActiveScene);
            NetVehicle car = DriveScene.DriveFrom(vehicles, parts.Spawn, parts.Camera, withControls: false);
            NetPlayer player = WorldNetController.Instance!.LocalPlayer!;
            player.PlayerId = PlayerData.GetPlayerId();
            car.OwnerId = PlayerData.GetPlayerId();
            player.SetPlayerName("You");
            player.CommonInit();
            // Seated at the wheel as the world seats the player: the label rides with the car and the controls are the driver's.
            player.EnterVehicle(car);
            car.SetDriver(player);
            WorldNetController.Instance.SetLocalPlayerVehicle(car);
            setup(car);
        };
        new SceneObject("Every Frame").AddComponent<EveryFrame>().Action = () =>
        {
            if (!shown && FEScreenManager.Instance?.FindScreen(screen, false) != null)
            {
                shown = true;
                manager.SetScreenStack(under == null ? [screen] : [under, screen], GameManager.k_gameStack);
            }
            if (shown)
            {
                everyFrame?.Invoke();
            }
        };
    }

    private sealed class EveryFrame : Component
    {
        public Action? Action { get; set; }

        protected override void OnFrame() => Action?.Invoke();
    }
}
