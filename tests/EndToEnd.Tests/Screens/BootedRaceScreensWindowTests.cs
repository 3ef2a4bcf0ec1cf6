using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Content.Hud;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.EndToEnd.Tests.Window;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Kerbside.TestSupport;
using Kerbside.TestSupport.Game.Opening;
using KV;
using Xunit.Abstractions;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Screens;

/// <summary>
/// The screens that come after the tutorial's opening, in the real game booted against the local backend and played by
/// keys and pointer alone: the opening is played once (in a 640x360 window, cheap to draw), and then, at each screen, the
/// window is resized through every size the check covers and the screen looked over by <see cref="ScreenAudit"/>: the
/// HUD online with the chosen task and the guidance marker, the phone (the marker hidden
/// under it), the drag ladder opened from the phone, the ladder at its start (driven to), the start line while the launch lesson holds the count, the race HUD
/// while the first race stops for the boost gear change, and the race's results. KERBSIDE_SHOT_DIR keeps the shots.
/// </summary>
public sealed class BootedRaceScreensAtEverySize(ITestOutputHelper output) : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-booted-races-" + Guid.NewGuid().ToString("N"));
    private BootedTour? m_tour;
    private OpeningPlayer? m_player;

    private const int k_playWidth = 640, k_playHeight = 360;

    private BootedTour T => m_tour!;

    public void Dispose()
    {
        Directory.Delete(m_dir, recursive: true);
    }

    [Fact]
    public Task After_the_opening_the_ladder_the_start_line_the_race_and_its_results_fit_every_window_size()
    {
        Directory.CreateDirectory(m_dir);
        // Played in a small window (cheap to draw in software), checked at the sizes the window is resized to.
        return BootedTour.RunAsync(k_playWidth, k_playHeight, m_dir, tour =>
        {
            m_tour = tour;
            m_player = tour.Player;
            Opening(tour.Host);
            Ladder();
            Race();
        }, output.WriteLine);
    }

    /// <summary>The opening, played as the opening's own check plays it, at the headless game's ten frames a second.</summary>
    private void Opening(WindowHost host)
    {
        host.FixedFrameTime = 0.1f;
        var run = new OpeningRun(m_player!, () => Assert.True(host.Step()));
        string? stalled = run.Play();
        Assert.True(stalled == null, stalled);
        Assert.True(run.Settle(), "the opening never settled: " + run.Busy);
        host.FixedFrameTime = 1f / 30f;
        T.Release();
        Assert.True(T.Until(() => WorldNetController.Instance?.LocalPlayerVehicle != null && BootedTour.Shown(GameFlows.WorldHud)), "the HUD never showed with the player in the car");
        T.Frames(60);
        T.CheckAtEverySize("hud-online");
    }

    /// <summary>The ladder from the phone, then driven to and parked at, which opens it ready to race.</summary>
    private void Ladder()
    {
        T.Open(Engine.Key.P, nameof(AppHomeScreen));
        T.Frames(15);
        T.CheckAtEverySize("phone-online");
        T.Tap("Ladder");
        Assert.True(T.Until(() => BootedTour.Shown(PreDragRaceScreen.k_screenName)), "the phone's ladder did not open the ladder");
        T.Frames(15);
        T.CheckAtEverySize("ladder-from-phone");
        T.Tap("Navigate");
        Assert.True(T.Until(() => !BootedTour.Shown(PreDragRaceScreen.k_screenName) && BootedTour.Shown(GameFlows.WorldHud)), "the ladder's way there did not return to the city");

        RaceRoute ladder = SceneObject.FindAll<RaceRoute>(includeInactive: true).First(r => r.RaceId == -1 && r.Route != null);
        ParkingSpace space = ladder.m_parkingSpaces.First();
        // A time trial started on the way (its start gate lies on a street the route may take) runs out by itself.
        m_player!.KeepScreens.Add(TimeTrialHud.ScreenName);
        m_player.DriveGoal = space.Transform.Position;
        T.Host.FixedFrameTime = 0.1f;
        bool there = T.Until(() =>
        {
            if (BootedTour.Shown(PreDragRaceScreen.k_screenName)) return true;
            m_player.Act();
            return false;
        }, 400);
        m_player.DriveGoal = null;
        T.Host.FixedFrameTime = 1f / 30f;
        T.Release();
        Assert.True(there, $"parking at the ladder's start did not open the ladder: {m_player.Doing} | {string.Join(" | ", m_player.Log.TakeLast(6))}");
        T.Frames(15);
        T.CheckAtEverySize("ladder");
    }

    /// <summary>The first ladder race: its start line, the race stopped at the boost gear change, and the results.</summary>
    private void Race()
    {
        RaceRoute ladder = RaceController.Instance!.RaceMeet!;
        T.Tap("Race");
        Assert.True(T.Until(() => BootedTour.Shown(StartlineScreen.k_screenName)), "the ladder's race did not open the start line");
        T.Frames(15);
        T.CheckAtEverySize("startline");

        // The launch lesson holds the count until the revs have sat in the launch window a while: gas by the hint. The
        // count then runs on the server's clock, which follows the wall clock, while this window's frames run on a
        // fixed step, many game seconds to a wall second on an idle machine: the bound is generous in game time.
        UIDataDictionary controls = FEScreenManager.Instance!.GetComponentOnLayer<DrivingControlsLayer>(DrivingControlsLayer.k_layerName)!.m_dd!;
        NetRaceData meet = WorldNetController.Instance!.LocalPlayer!.Meet;
        bool gas = false;
        bool raced = T.Until(() =>
        {
            if (meet.IsRacing) return true;
            gas = controls.GetString("launch_hint", "") switch
            {
                "StartGas" or "HoldGas" => true,
                "ReleaseGas" => false,
                _ => gas,
            };
            Hold(Engine.Key.W, gas);
            return false;
        }, 600);
        Assert.True(raced, $"the race never started (launch hint {controls.GetString("launch_hint", "")})");

        // Racing down the strip, gas held, steered at the gates; the lesson stops the game at the first boost window.
        DrivingControlsLayer layer = FEScreenManager.Instance!.GetComponentOnLayer<DrivingControlsLayer>(DrivingControlsLayer.k_layerName)!;
        bool stopped = T.Until(() =>
        {
            if (layer.IsBoostGearChange && Time.TimeScale == 0f) return true;
            DriveAt(ladder);
            return !meet.IsRacing;
        }, 60);
        T.Release();
        Assert.True(stopped && meet.IsRacing, "the race did not stop for the boost gear change");
        T.CheckAtEverySize("race");
        Hold(Engine.Key.LeftShift, true);
        T.Frames(3);
        Hold(Engine.Key.LeftShift, false);

        // On down the strip; the lesson stops the game again at each boost window, and the player shifts up at once.
        bool finished = T.Until(() =>
        {
            if (FEFlowController.Instance!.IsAtState(GameFlows.Results, "")) return true;
            bool shift = layer.IsBoostGearChange && Time.TimeScale == 0f;
            Hold(Engine.Key.LeftShift, shift);
            DriveAt(ladder);
            return false;
        }, 120);
        T.Release();
        Assert.True(finished, $"the race never finished (state {meet.LocalRaceState})");
        T.Frames(60);
        T.CheckAtEverySize("results");
    }

    /// <summary>Gas held, and steered at the next gate of the route still ahead of the car.</summary>
    private void DriveAt(RaceRoute route)
    {
        NetVehicle? car = WorldNetController.Instance?.LocalPlayerVehicle;
        if (car == null) return;
        Vector3 position = car.Transform.Position, forward = Flat(car.Transform.Forward), right = Flat(car.Transform.Right);
        Vector3? next = route.m_raceGates.Select(g => g.Transform.Position).Where(g => Vector3.Dot(Flat(g - position), forward) > 8f)
            .OrderBy(g => Flat(g - position).Length()).Cast<Vector3?>().FirstOrDefault();
        float angle = next is { } gate ? MathF.Atan2(Vector3.Dot(Flat(gate - position), right), Vector3.Dot(Flat(gate - position), forward)) * 180f / MathF.PI : 0f;
        Hold(Engine.Key.W, true);
        Hold(Engine.Key.A, angle < -3f);
        Hold(Engine.Key.D, angle > 3f);
    }

    private void Hold(Engine.Key key, bool down)
    {
        if (down) T.Host.Runtime.Input.Press(key);
        else T.Host.Runtime.Input.Release(key);
    }

    private static Vector3 Flat(Vector3 v)
    {
        var flat = new Vector3(v.X, 0f, v.Z);
        return flat.LengthSquared() > 1e-8f ? flat : Vector3.UnitZ;
    }
}
