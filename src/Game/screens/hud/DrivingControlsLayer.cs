using System.Numerics;
using Kerbside.Engine;
using KV;

/// <summary>
/// The on-screen controls of the open world, on foot and at the wheel: which control set shows, when the player may
/// get into or out of a car, when the reset button shows and what it resets, and the grade of every upward gear change
/// and race launch for the gear-change and launch-hint widgets. It talks to its widgets only through the layer's data
/// dictionary; the layer's buttons call the public handlers. The tutorial lessons switch the hint flags and read the
/// launch and boost flags.
/// </summary>
public partial class DrivingControlsLayer : Component
{
    public const string k_layerName = "DrivingControlsLayer";

    /// <summary>Farthest the player may stand from a car to get in, m.</summary>
    public const float k_enterDistance = 5f;

    /// <summary>Seconds a car must be stuck before the reset button offers to move it.</summary>
    public const float k_stuckTime = 0.25f;

    /// <summary>A car below this height has fallen out of the world.</summary>
    public const float k_fallenHeight = -20f;

    /// <summary>Slip angle (degrees) from which the gear windows close.</summary>
    public const float k_maxSlipAngle = 5f;

    public bool ShowLaunchHints { get; set; }

    public bool ShowBoostHints { get; set; }

    /// <summary>Latched when the revs of a launch first reach the launch gear's boost window.</summary>
    public bool HasReachedIdealLaunch { get; set; }

    /// <summary>True for a frame in which a launch that has reached the window holds its revs inside it.</summary>
    public bool IsIdealLaunchState { get; set; }

    /// <summary>True for a frame in which the revs are in the boost window.</summary>
    public bool IsBoostGearChange { get; set; }

    public UIDataDictionary? m_dd;
    public RaceCar? m_raceCar;
    public int m_lastGear = 1;
    public bool m_isLaunching;
    public bool m_isForcedLaunch;
    public int m_missedGearChanges;
    public int m_tutorialPerfectGearChanges = 20;
    public const float k_gearsTipSeconds = 8f;
    private bool m_gearsTipShown;
    private float m_gearsTipUntil;
    public int m_tutorialMissedGearChanges = 3;
    public float m_resetTimer;

    private WorldNetController? m_subscribed;

    protected override void OnCreated()
    {
        m_dd = GetComponent<UIDataDictionary>();
        Set("control_mode", "NONE");
        Set("reset_state", "NONE");
    }

    private void OnTransitionInStarted(FELayer layer)
    {
        RaceCar? car = LocalCar();
        if (car != null)
        {
            Hold(car);
        }
        ClientTweakParams? tweaks = ClientTweakParams.Instance;
        m_tutorialPerfectGearChanges = tweaks?.m_tutorialPerfectGearChanges ?? 20;
        m_tutorialMissedGearChanges = tweaks?.m_tutorialMissedGearChanges ?? 3;
        m_missedGearChanges = 0;
        HasReachedIdealLaunch = false;
        Set("gear_change_level", "NONE");
        Set("enable_reset", false);
        Set("show_speed_trap", false);
        m_isForcedLaunch = m_raceCar.IsAlive() && m_raceCar.IsLaunching && !m_raceCar.IsManualLaunch;
        WriteLaunchControls();
        ShowGearsTip(false);
        Unsubscribe();
        if (WorldNetController.Instance is { } world)
        {
            world.m_localVehicleChangedEvents += VehicleChanged;
            m_subscribed = world;
        }
        WriteControlMode();
    }

    private void OnTransitionOutFinished(FELayer layer)
    {
        Unsubscribe();
        if (m_raceCar.IsAlive())
        {
            m_raceCar.GetControls()?.Park();
        }
    }

    protected override void OnDestroyed() => Unsubscribe();

    private void Unsubscribe()
    {
        if (m_subscribed != null)
        {
            m_subscribed.m_localVehicleChangedEvents -= VehicleChanged;
            m_subscribed = null;
        }
    }

    /// <summary>The coordinator's local car changed: hold the new car (a car given up keeps the last one) and show the matching controls.</summary>
    public void VehicleChanged(NetVehicle? vehicle)
    {
        if (vehicle != null && vehicle.Vehicle is { } car)
        {
            Hold(car);
        }
        WriteControlMode();
    }

    private void Hold(RaceCar car)
    {
        m_raceCar = car;
        if (car.GetEngine() is { } engine)
        {
            m_lastGear = engine.Gear;
        }
    }

    // ---- buttons ----

    public void EnterCar()
    {
        WorldNetController? world = WorldNetController.Instance;
        if (world == null || world.LocalPlayerVehicle != null)
        {
            return;
        }
        NetVehicle? car = ClosestOwnCar();
        if (!CanEnterVehicle(car))
        {
            return;
        }
        world.EnterVehicle(car);
        if (world.LocalPlayerVehicle != null)
        {
            LogWalkingState(true);
        }
    }

    public void ExitCar()
    {
        WorldNetController? world = WorldNetController.Instance;
        if (world == null || world.LocalPlayerVehicle == null)
        {
            return;
        }
        LogWalkingState(false);
        world.ExitVehicle();
    }

    public void OnResetClicked()
    {
        GameplayTracker.LogWithPlayerPos("car_reset", null);
        WorldNetController.Instance?.ResetLocalCar();
    }

    public void OnResetCameraClicked() => DrivingCamera.Instance?.ResetOrbit();

    // ---- queries ----

    /// <summary>
    /// Whether the local player may get into the car: their own on the server's word (a car of this client's, never
    /// one a peer announced, whatever owner it names), at rest, at most <see cref="k_enterDistance"/> away.
    /// </summary>
    public static bool CanEnterVehicle(NetVehicle? vehicle)
    {
        if (!vehicle.IsAlive() || vehicle.Vehicle is not { } car || !car.IsStationary || vehicle.OwnerId != PlayerData.GetPlayerId()
            || NetVehicleManager.Instance?.IsOwnCar(vehicle) != true)
        {
            return false;
        }
        NetPlayer? player = WorldNetController.Instance?.LocalPlayer;
        return player.IsAlive() && Vector3.Distance(player.Transform.Position, vehicle.Transform.Position) <= k_enterDistance;
    }

    /// <summary>
    /// The local player's own car nearest to them. Cars of other players are left out of the search: they can never be
    /// entered, and one parked nearer would otherwise hide the player's own car.
    /// </summary>
    public static NetVehicle? ClosestOwnCar()
    {
        NetPlayer? player = WorldNetController.Instance?.LocalPlayer;
        NetVehicleManager? vehicles = NetVehicleManager.Instance;
        if (!player.IsAlive() || vehicles == null)
        {
            return null;
        }
        return vehicles.GetClosest(player.Transform.Position, PlayerData.GetPlayerId());
    }

    public static void LogWalkingState(bool inCar)
    {
        GameplayTracker.LogWithPlayerPos("toggle_walking_driving", new Dictionary<string, object?>
        {
            ["state"] = inCar,
            ["car_id"] = WorldNetController.Instance?.LocalPlayerVehicle?.DefId ?? "",
        });
    }

    // ---- the frame ----

    protected override void OnFrame()
    {
        WorldNetController? world = WorldNetController.Instance;
        NetPlayer? player = world?.LocalPlayer;
        NetVehicle? vehicle = world?.LocalPlayerVehicle;
        RaceCar? car = vehicle?.Vehicle;
        bool driving = vehicle != null && player.IsAlive() && vehicle.Driver == player && car != null;
        eResetState reset = driving
            ? UpdateResetState(IsStopped(car!), car!.NumWheelsOnGround, car.NumWheels, car.TimeSinceLastCollisionStay,
                car.Transform.Position.Y, DrivingCamera.Instance?.IsOrbiting() ?? false, Time.DeltaTime)
            : NotDriving();
        Set("reset_state", g_resetStates[(int)reset]);

        if (vehicle == null)
        {
            OnFootStep();
            return;
        }
        if (car == null)
        {
            return;
        }
        m_raceCar = car;
        Engine? engine = car.GetEngine();
        bool launching = car.IsLaunching;
        bool forced = launching && !car.IsManualLaunch;
        if (forced != m_isForcedLaunch)
        {
            m_isForcedLaunch = forced;
            WriteLaunchControls();
        }
        Set("vehicle_mode", car.IsStationary && !launching ? "exit" : "");
        if (engine == null)
        {
            return;
        }

        bool launchEnded = !launching && m_isLaunching;
        if (engine.Gear > m_lastGear || launchEnded)
        {
            Grade(engine.GearChangeLevel, PlayerData.GetStats());
        }
        if (launchEnded)
        {
            GameplayTracker.Instance?.OnRaceLaunch(engine);
        }
        m_lastGear = engine.Gear;
        m_isLaunching = launching;
        if (!launching)
        {
            HasReachedIdealLaunch = false;
        }
        IsIdealLaunchState = false;
        IsBoostGearChange = false;

        Engine.GearStats? stats = engine.GetGearStats(launching);
        if (player.IsAlive() && player.m_gameState == NetPlayer.eGameState.RACING && launching)
        {
            Set("gear_change_state", "OFF");
            Set("launch_hint", ShowLaunchHints && stats != null ? LaunchHint(engine.Revs, stats) : "OFF");
            return;
        }
        string state = GearChangeState(engine.Gear, car.SlipAngle, engine.CanManualGearChange, car.IsStationary, launching, engine.Revs, stats);
        if (state == "BOOST")
        {
            IsBoostGearChange = true;
        }
        Set("gear_change_state", state);
        if (state == "BOOST" && ShowBoostHints)
        {
            ShowGearsTip(true);
        }
        else if (m_gearsTipShown && Time.GameTime > m_gearsTipUntil && !ShowBoostHints)
        {
            // The tip's moment has passed: it does not sit on the car for good.
            ShowGearsTip(false);
        }
        Set("launch_hint", "OFF");
    }

    private void OnFootStep()
    {
        NetVehicle? closest = ClosestOwnCar();
        bool canEnter = CanEnterVehicle(closest);
        Set("vehicle_mode", canEnter ? "enter" : "");
        // The player's own car (not the tutorial's rental) within reach: the tutorial shows the way in, once.
        if (canEnter && closest!.VehicleId != NetVehicle.RENTAL_VEHICLE && TutorialManager.Instance is { IsActive: false } lessons
            && !TutorialManager.IsAScreenInTheWay()
            && PlayerData.GetTutorial() is { } tutorial && !tutorial.IsLessonDone(PlayerTutorial.eLesson.GetInCar))
        {
            lessons.StartLesson(PlayerTutorial.eLesson.GetInCar, true);
        }
    }

    /// <summary>
    /// The car goes nowhere: at rest, or held against something with its wheels still turning under the gas (a car
    /// pushing into a wall is not stationary by its wheels, yet it is as stuck as one standing still).
    /// </summary>
    public static bool IsStopped(RaceCar car) => car.IsStationary || (car.m_rigidbody is { } body && body.Velocity.LengthSquared() < 0.1f);

    /// <summary>No car of the player's own at the wheel: nothing to reset, and the stuck timer starts over.</summary>
    private eResetState NotDriving()
    {
        m_resetTimer = 0f;
        return eResetState.NONE;
    }

    /// <summary>
    /// What the reset button offers this frame: the car once it has been stuck (at rest with a wheel off the ground or
    /// against something) for more than <see cref="k_stuckTime"/>, or once it has fallen below <see cref="k_fallenHeight"/>;
    /// else the camera while the player has turned it.
    /// </summary>
    public eResetState UpdateResetState(bool stationary, int wheelsOnGround, int wheels, float sinceCollision, float height, bool cameraTurned, float dt)
    {
        bool stuck = stationary && (wheelsOnGround < wheels || sinceCollision < 0.5f);
        if (stuck)
        {
            m_resetTimer += dt;
            if (m_resetTimer > k_stuckTime)
            {
                return eResetState.VEHICLE;
            }
        }
        else
        {
            m_resetTimer = 0f;
        }
        if (height < k_fallenHeight)
        {
            return eResetState.VEHICLE;
        }
        return cameraTurned ? eResetState.CAMERA : eResetState.NONE;
    }

    /// <summary>
    /// The gear-change window the revs are in, for a car that is not launching in a race: "NONE" (no change possible or
    /// outside the gear-up window), "NEUTRAL" (at rest), "LAUNCH" (launching outside the gear-up window), "IN_RANGE"
    /// (inside the gear-up window) or "BOOST" (inside the boost window).
    /// </summary>
    public static string GearChangeState(int gear, float slipAngle, bool canManualChange, bool stationary, bool launching, float revs, Engine.GearStats? stats)
    {
        if (gear < 1 || slipAngle >= k_maxSlipAngle || !canManualChange || stats == null)
        {
            return "NONE";
        }
        if (stationary && !launching)
        {
            return "NEUTRAL";
        }
        if (revs >= stats.GearUpMaxRev || revs <= stats.GearUpMinRev)
        {
            return launching ? "LAUNCH" : "NONE";
        }
        if (revs >= stats.GearUpBoostMaxRev || revs <= stats.GearUpBoostMinRev)
        {
            return "IN_RANGE";
        }
        return "BOOST";
    }

    /// <summary>The launch hint for the revs against the launch gear's boost window; reaching the window latches.</summary>
    public string LaunchHint(float revs, Engine.GearStats launchGear)
    {
        if (!HasReachedIdealLaunch)
        {
            if (revs < launchGear.GearUpBoostMinRev)
            {
                return "StartGas";
            }
            HasReachedIdealLaunch = true;
            return "Good";
        }
        if (revs < launchGear.GearUpBoostMinRev)
        {
            return "HoldGas";
        }
        if (revs > launchGear.GearUpBoostMaxRev)
        {
            return "ReleaseGas";
        }
        IsIdealLaunchState = true;
        return "Good";
    }

    /// <summary>The gears tip shows for <see cref="k_gearsTipSeconds"/> after the miss (or the boost) that called it.</summary>
    private void ShowGearsTip(bool show)
    {
        m_gearsTipShown = show;
        if (show)
        {
            m_gearsTipUntil = Time.GameTime + k_gearsTipSeconds;
        }
        Set("is_gears_tutorial", show);
    }

    /// <summary>
    /// Shows one graded change and keeps the gears tutorial's count: misses count while the player has fewer lifetime
    /// perfect changes than the threshold, and enough of them in a row (good ones in between do not break the row) call the
    /// tutorial; a perfect change clears it.
    /// </summary>
    public void Grade(Engine.eGearChangelevel level, PlayerStats? stats)
    {
        Set("gear_change_level", "NONE");
        Set("gear_change_level", level);
        switch (level)
        {
            case Engine.eGearChangelevel.NONE:
                if ((stats?.PerfectGearChanges ?? 0) < m_tutorialPerfectGearChanges)
                {
                    m_missedGearChanges++;
                    if (m_missedGearChanges >= m_tutorialMissedGearChanges)
                    {
                        ShowGearsTip(true);
                    }
                }
                break;
            case Engine.eGearChangelevel.BEST:
                m_missedGearChanges = 0;
                stats?.OnPerfectGearChange();
                ShowGearsTip(false);
                break;
        }
        GameplayTracker.Instance?.OnGearShift(level);
    }

    private void WriteLaunchControls()
    {
        Set("enable_gears", PlayerData.EnableGearChanges() && !m_isForcedLaunch);
        Set("enable_brakes", !m_isForcedLaunch);
    }

    private void WriteControlMode()
    {
        WorldNetController? world = WorldNetController.Instance;
        NetVehicle? vehicle = world?.LocalPlayerVehicle;
        string mode = vehicle == null ? "BUTTONS_ONFOOT"
            : world!.LocalPlayer.IsAlive() && vehicle.Driver == world.LocalPlayer ? "BUTTONS"
            : "";
        Set("control_mode", mode);
    }

    private static RaceCar? LocalCar() => WorldNetController.Instance?.LocalPlayerVehicle?.Vehicle;

    private void Set(string name, object? value) => m_dd?.SetVariable(name, value, true);

    // The reset state is written every frame: each value is boxed once.
    private static readonly object[] g_resetStates = [eResetState.NONE, eResetState.VEHICLE, eResetState.CAMERA];
}
