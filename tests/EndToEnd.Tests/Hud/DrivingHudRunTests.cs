using Kerbside.Content.Boot;
using Kerbside.Content.Hud;
using Kerbside.EndToEnd.Tests.Boot;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Hud;

/// <summary>
/// The game against the local backend, headless, from boot: the in-world HUD's driving controls get the player out of the
/// car and back in with their buttons, and the ladder's screens follow the flow from the pre-race screen through the start
/// line and the race to the results and back to the world.
/// </summary>
public sealed class DrivingHudRunTests : IDisposable
{
    private readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "kerbside-e2e-hud-" + Guid.NewGuid().ToString("N"));

    public DrivingHudRunTests() => Directory.CreateDirectory(m_dataFolder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static T Find<T>(string name) where T : Component =>
        SceneObject.FindAll<T>().Single(c => c.Name == name && c.SceneObject.ActiveInHierarchy);

    private static UIDataDictionary LayerData() => FEScreenManager.Instance!.FindLayer(DrivingControlsLayer.k_layerName, true)!.GetComponent<UIDataDictionary>()!;

    [Fact]
    public async Task The_buttons_get_the_player_out_of_the_car_and_back_in()
    {
        await using var server = await LocalBackend.StartAsync();
        using var client = new GameClient(server.BaseUrl, m_dataFolder);
        Assert.True(client.Pump(() => GameClient.InWorld), "never reached the world");
        UIDataDictionary dd = LayerData();
        NetVehicle car = WorldNetController.Instance!.LocalPlayerVehicle!;
        Assert.True(client.Pump(() => dd.GetString("control_mode", null) == "BUTTONS" && dd.GetString("vehicle_mode", null) == "exit"));
        Assert.True(client.Pump(() => SceneObject.FindFirst<VehicleHUD>()?.m_dd?.GetString("gear", null) == "1"));

        Find<Button>("Get Out").OnClick.Invoke();
        Assert.Null(WorldNetController.Instance.LocalPlayerVehicle);
        Assert.True(client.Pump(() => dd.GetString("control_mode", null) == "BUTTONS_ONFOOT" && dd.GetString("vehicle_mode", null) == "enter"));
        Assert.True(Find<Button>("Get In").SceneObject.ActiveInHierarchy);

        Find<Button>("Get In").OnClick.Invoke();
        Assert.Same(car, WorldNetController.Instance.LocalPlayerVehicle);
        Assert.True(client.Pump(() => dd.GetString("control_mode", null) == "BUTTONS"));
    }

    [Fact]
    public async Task A_ladder_race_runs_through_the_pre_race_start_line_race_and_results_screens()
    {
        await using var server = await LocalBackend.StartAsync();
        using var client = new GameClient(server.BaseUrl, m_dataFolder);
        Assert.True(client.Pump(() => GameClient.InWorld), "never reached the world");
        FEFlowController flow = FEFlowController.Instance!;
        NetRaceData meet = WorldNetController.Instance!.LocalPlayer!.Meet;
        RaceController run = RaceController.Instance!;
        // A player who has had the launch lesson: the countdown runs without waiting for a held launch.
        PlayerData.GetTutorial()!.SetTutorialDone(PlayerTutorial.eLesson.RaceLaunch);
        PlayerData.GetTutorial()!.SetTutorialDone(PlayerTutorial.eLesson.LadderRaceWon);

        // Parked at the ladder's start: the race run opens the ladder screen.
        RaceRoute ladder = SceneObject.FindAll<RaceRoute>(includeInactive: true).First(r => r.RaceId == -1 && r.Route != null);
        run.PlayerParked(ladder, 0);
        Assert.True(client.Pump(() => GameClient.ScreenShown(PreDragRaceScreen.k_screenName) && !FEScreenManager.Instance!.IsTransitioning()));
        Assert.Equal("RACE", FEScreenManager.Instance!.GetComponentOnScreen<UIDataDictionary>(PreDragRaceScreen.k_screenName, false)!.GetString("race_state", null));

        // The race button starts the run: the start line counts down over the launch controls, then the race runs.
        Find<Button>("Race").OnClick.Invoke();
        Assert.True(client.Pump(() => flow.IsAtState(GameFlows.Startline, "") && GameClient.ScreenShown(StartlineScreen.k_screenName)));
        Assert.True(client.Pump(() => FEScreenManager.Instance.GetComponentOnScreen<UIDataDictionary>(StartlineScreen.k_screenName, false)!
            .GetString("seconds", "") is "1" or "2" or "3" or "4" or "5"));
        Assert.True(client.Pump(() => flow.IsAtState(GameFlows.Racing, "") && GameClient.ScreenShown(RaceScreens.RaceScreen), 30));
        UIDataDictionary race = FEScreenManager.Instance.FindLayer(RaceLayer.k_layerName, true)!.GetComponent<UIDataDictionary>()!;
        Assert.True(client.Pump(() => race.GetString("state", null) == "RACING" && race.GetString("time", "").Length > 0));

        // Every gate passed at once: a finish well inside the opponent's time.
        int gates = ladder.m_raceGates.Count;
        for (int i = 0; i < gates; i++)
        {
            run.RaceGatePassed(gates);
        }
        Assert.Equal(NetRaceData.eRaceState.FINISHED, meet.LocalRaceState);
        Assert.True(client.Pump(() => flow.IsAtState(GameFlows.Results, "") && race.GetString("state", null) == "FINISHED_LADDER"));
        Assert.Equal((0, true), (race.GetInt("position", -1), race.GetBool("is_winner", false)));
        Assert.Equal("LadderOpponent_0" + run.LadderIndex, race.GetString("opponent_image", null));
        // The player's controls go with the race screen: the car is braked by the race HUD alone.
        Assert.True(client.Pump(() => !FEScreenManager.Instance.IsLayerVisible(DrivingControlsLayer.k_layerName)));

        Find<Button>("Next").OnClick.Invoke();
        Assert.True(client.Pump(() => flow.IsAtState(GameFlows.World, "") && GameClient.ScreenShown(GameFlows.WorldHud)));
    }
}
