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

        PreDragRaceScreen.InitScreen(true);
        flow.SendFlowEvent(GameFlows.OnDragRace, "");
        Assert.True(client.Pump(() => GameClient.ScreenShown(PreDragRaceScreen.k_screenName) && !FEScreenManager.Instance!.IsTransitioning()));
        Assert.Equal("RACE", FEScreenManager.Instance!.GetComponentOnScreen<UIDataDictionary>(PreDragRaceScreen.k_screenName, false)!.GetString("race_state", null));

        Find<Button>("Race").OnClick.Invoke();
        Assert.True(client.Pump(() => flow.IsAtState(GameFlows.Startline, "") && GameClient.ScreenShown(StartlineScreen.k_screenName)));
        meet.LocalRaceState = NetRaceData.eRaceState.STARTING;
        Assert.True(client.Pump(() => FEScreenManager.Instance.GetComponentOnScreen<UIDataDictionary>(StartlineScreen.k_screenName, false)!
            .GetInt("seconds", -1) is > 0 and <= 5));

        // The race run starts the race at the start time; here the race data does it by hand.
        meet.m_raceTs = NetTime.Instance!.GetTime();
        meet.LocalRaceState = NetRaceData.eRaceState.RACING;
        Assert.True(client.Pump(() => flow.IsAtState(GameFlows.Racing, "") && GameClient.ScreenShown(RaceScreens.RaceScreen)));
        UIDataDictionary race = FEScreenManager.Instance.FindLayer(RaceLayer.k_layerName, true)!.GetComponent<UIDataDictionary>()!;
        Assert.True(client.Pump(() => race.GetString("state", null) == "RACING" && race.GetString("time", "").Length > 0));

        meet.m_raceResult = 18.5f;
        meet.LocalRaceState = NetRaceData.eRaceState.FINISHED;
        Assert.True(client.Pump(() => flow.IsAtState(GameFlows.Results, "") && race.GetString("state", null) == "FINISHED"));
        Assert.Equal((0, true), (race.GetInt("position", -1), race.GetBool("is_winner", false)));
        // The player's controls go with the race screen: the car is braked by the race HUD alone.
        Assert.True(client.Pump(() => !FEScreenManager.Instance.IsLayerVisible(DrivingControlsLayer.k_layerName)));

        Find<Button>("Continue").OnClick.Invoke();
        Assert.True(client.Pump(() => flow.IsAtState(GameFlows.World, "") && GameClient.ScreenShown(GameFlows.WorldHud)));
    }
}
