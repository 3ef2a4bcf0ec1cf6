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
/// car and back in with their buttons and their key, and the ladder's screens follow the flow from the pre-race screen through the start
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

        // E as the car comes to rest: pressed on every frame of the stop, it gets the player out on the very frame the car
        // first reads as at rest and GET OUT shows (never out of a moving car); pressed a few frames after GET OUT first
        // showed, it gets them out. At a player's frame rate and at the checks' tenth of a second; with the feet off the
        // pedals, and with the brake still held: E on the last frame GET OUT shows, after which the held brake has put the
        // car in reverse (a quarter of a second at rest) and the next frame's physics backs it away, hiding GET OUT.
        // E on GET IN puts the player back in, and only in: the one press does not also press the GET OUT it brings up.
        var input = client.Host.Input;
        input.ReleaseAll();
        foreach ((float frameTime, int shownFrames, bool braking) in new[]
        {
            (1f / 60f, 0, false), (0.1f, 0, false), (1f / 60f, 1, false), (1f / 60f, 3, false),
            (0.1f, 1, true), (0.1f, k_lastShown, true), (1f / 60f, 1, true), (1f / 60f, k_lastShown, true),
        })
        {
            string round = $"{frameTime:F3} s frames, E {(shownFrames == k_lastShown ? "on the last frame" : shownFrames + " frames after")} GET OUT showed, brake {(braking ? "held" : "let go")}";
            client.Host.FrameTime = frameTime;
            input.Press(Key.W);
            client.Host.StepSeconds(1.5f);
            input.Release(Key.W);
            input.Press(Key.S);
            int shown = 0, frames = 0, pressed = -1;
            var trace = new List<string>();
            while (WorldNetController.Instance.LocalPlayerVehicle != null)
            {
                Assert.True(frames < 600, $"no way out after the car stopped (E pressed {pressed >= 0}): " + round + ": " + string.Join(" ", trace.TakeLast(12)));
                if (!braking && MathF.Abs(car.Vehicle!.GetLongSpeedMPHFloat()) < 3f)
                {
                    input.Release(Key.S);
                }
                // GET OUT as the last frame drew it, what the player sees when pressing E.
                shown = Shown("Get Out") ? shown + 1 : 0;
                Assert.True(shownFrames != 0 || shown == 0, "E pressed on the frame GET OUT first showed left the player in the car: " + round);
                Assert.True(pressed < 0 || frames - pressed <= 1, "E pressed with GET OUT shown left the player in the car: " + round);
                // The last frame GET OUT shows with the brake held: the gearbox has just gone into reverse, the car backs away next.
                bool last = shownFrames == k_lastShown && shown > 0 && car.Vehicle!.GetControls()!.m_gear == 0;
                if (shownFrames == 0 || ((shown == shownFrames || last) && pressed < 0))
                {
                    input.Tap(Key.E);
                    pressed = frames;
                }
                client.Host.Step();
                frames++;
                trace.Add($"{(car.Vehicle!.IsStationary ? 1 : 0)}{(Shown("Get Out") ? 1 : 0)}{car.Vehicle.GetEngine()?.Gear}{(pressed == frames - 1 ? "E" : "")}");
                Assert.True(shownFrames != 0 || car.Vehicle!.IsStationary || WorldNetController.Instance.LocalPlayerVehicle != null, "E got the player out of a moving car: " + round);
            }
            input.Release(Key.S);
            Assert.True(client.Host.StepUntil(() => Shown("Get In"), 100), "no way back in: " + round);
            input.Tap(Key.E);
            client.Host.Step(2);
            Assert.True(car == WorldNetController.Instance.LocalPlayerVehicle, "E on GET IN did not leave the player in the car: " + round);
        }
    }

    // In the table of E's moments: on the last frame GET OUT shows before the held brake backs the car away.
    private const int k_lastShown = -1;

    /// <summary>The HUD shows the button and it can be used (its key clicks it).</summary>
    private static bool Shown(string button) => SceneObject.FindAll<Button>().Any(b => b.Name == button && b.SceneObject.ActiveInHierarchy && b.IsInteractable());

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
