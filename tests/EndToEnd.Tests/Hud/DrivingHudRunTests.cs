using Kerbside.Content.Boot;
using Kerbside.Content.Hud;
using Kerbside.EndToEnd.Tests.Boot;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Kerbside.TestSupport.Game.Opening;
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

    /// <summary>The player's hands, by keys and taps on the host's input, and the frames they play on.</summary>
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

        // The player answers what the opening asks first, and keeps the car where it stands.
        (OpeningPlayer player, OpeningRun run) = client.Play("Hugo Hud");
        player.DriveGoal = car.Transform.Position;
        Assert.True(run.Settle(), "the player was kept busy: " + run.Busy);
        Assert.True(run.PlayUntil(() => dd.GetString("vehicle_mode", null) == "exit" && Find<Button>("Get Out").IsInteractable(), 10), "no way out of the car");

        player.Tap(Find<Button>("Get Out"), "Get Out");
        Assert.True(run.PlayUntil(() => WorldNetController.Instance.LocalPlayerVehicle == null, 5), "Get Out left the player in the car: " + run.LastActions());
        Assert.True(run.PlayUntil(() => dd.GetString("control_mode", null) == "BUTTONS_ONFOOT" && dd.GetString("vehicle_mode", null) == "enter"));
        Assert.True(Find<Button>("Get In").SceneObject.ActiveInHierarchy);
        // On foot the keys hint names the walking keys, not the car's.
        Assert.True(run.PlayUntil(() => KeysHint().StartsWith("WASD: walk", StringComparison.Ordinal), 2), "the keys hint on foot reads: " + KeysHint());
        Assert.DoesNotContain("handbrake", KeysHint(), StringComparison.Ordinal);

        player.Tap(Find<Button>("Get In"), "Get In");
        Assert.True(run.PlayUntil(() => WorldNetController.Instance.LocalPlayerVehicle != null, 5), "Get In left the player on foot: " + run.LastActions());
        Assert.Same(car, WorldNetController.Instance.LocalPlayerVehicle);
        Assert.True(run.PlayUntil(() => dd.GetString("control_mode", null) == "BUTTONS"));
        Assert.True(run.PlayUntil(() => KeysHint().StartsWith("WASD: drive", StringComparison.Ordinal), 2), "the keys hint at the wheel reads: " + KeysHint());
    }

    private static string KeysHint() => SceneObject.FindFirst<WorldHudView>()?.Keys?.Text ?? "";

    [Fact]
    public async Task A_ladder_race_runs_through_the_pre_race_start_line_race_and_results_screens()
    {
        // Past the tutorial: the ladder's start shows once it is done.
        await using var server = await LocalBackend.StartAsync(tables: [Seasons.PastTheTutorial]);
        using var client = new GameClient(server.BaseUrl, m_dataFolder);
        Assert.True(client.Pump(() => GameClient.InWorld), "never reached the world");
        FEFlowController flow = FEFlowController.Instance!;
        NetRaceData meet = WorldNetController.Instance!.LocalPlayer!.Meet;
        RaceController racing = RaceController.Instance!;
        (OpeningPlayer player, OpeningRun run) = client.Play("Rhea Racer");
        Assert.True(run.Settle(), "the player was kept busy: " + run.Busy);
        Assert.True(run.PlayUntil(() => NetTime.Instance is { IsSettled: true }, 30), "the network clock never settled");

        // Driven to the ladder's start and parked in its space: the race run opens the ladder screen.
        RaceRoute ladder = LadderRun.Start();
        var ladderRun = new LadderRun(player, run);
        ladderRun.Park(ladder);
        Assert.Equal("RACE", FEScreenManager.Instance!.GetComponentOnScreen<UIDataDictionary>(PreDragRaceScreen.k_screenName, false)!.GetString("race_state", null));

        // The race button starts the run: the start line counts down over the launch controls, then the race runs.
        ladderRun.TapRace();
        Assert.True(run.PlayUntil(() => flow.IsAtState(GameFlows.Startline, "") && GameClient.ScreenShown(StartlineScreen.k_screenName)));
        Assert.True(run.PlayUntil(() => FEScreenManager.Instance.GetComponentOnScreen<UIDataDictionary>(StartlineScreen.k_screenName, false)!
            .GetString("seconds", "") is "1" or "2" or "3" or "4" or "5"));
        Assert.True(run.PlayUntil(() => flow.IsAtState(GameFlows.Racing, "") && GameClient.ScreenShown(RaceScreens.RaceScreen), 30));
        UIDataDictionary race = FEScreenManager.Instance.FindLayer(RaceLayer.k_layerName, true)!.GetComponent<UIDataDictionary>()!;
        Assert.True(run.PlayUntil(() => race.GetString("state", null) == "RACING" && race.GetString("time", "").Length > 0));

        // Down the strip through its gates at full throttle: a finish inside the opponent's time.
        float time = ladderRun.Race(ladder, 40f);
        Assert.True(run.PlayUntil(() => flow.IsAtState(GameFlows.Results, "") && race.GetString("state", null) == "FINISHED_LADDER"), "no ladder result after " + time + " s");
        Assert.Equal((0, true), (race.GetInt("position", -1), race.GetBool("is_winner", false)));
        Assert.Equal("LadderOpponent_0" + racing.LadderIndex, race.GetString("opponent_image", null));
        // The player's controls go with the race screen: the car is braked by the race HUD alone.
        Assert.True(run.PlayUntil(() => !FEScreenManager.Instance.IsLayerVisible(DrivingControlsLayer.k_layerName)));

        ladderRun.LeaveResults();
    }
}
