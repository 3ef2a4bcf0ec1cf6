using Kerbside.Engine;
using KV;

/// <summary>
/// The on-screen driving scheme of the HUD: six held buttons shaped into analogue controls for the
/// local player's current car. Steering ramps at a speed-dependent rate and restarts from the
/// centre on a reversal, the brake ramps, the gas is held open after a race launch and after a
/// boosted up-shift, and in reverse the gas and brake buttons swap roles.
/// </summary>
public class ButtonCarControls : Component
{
    public RaceCar? m_raceCar;
    public CarControls? m_controls;
    public NetPlayer? m_netPlayer;

    public float m_steering;
    public float m_gas;
    public float m_brake;
    public float m_handbrake;

    /// <summary>Game time until which the gas is held open.</summary>
    public float m_forceGasTime = -1000f;

    public bool m_wasReversing;

    public SimpleButton? m_leftButton;
    public SimpleButton? m_rightButton;
    public SimpleButton? m_brakeButton;
    public SimpleButton? m_handbrakeButton;
    public SimpleButton? m_gasButton;
    public SimpleButton? m_gearUpButton;

    public AutoGears m_autoGears = new();

    public float m_lastTarget;
    public float m_timeSteeringInDirection;

    private WorldNetController? m_subscribedTo;

    protected override void OnEnabled()
    {
        WorldNetController? world = WorldNetController.Instance;
        if (world == null)
        {
            return;
        }
        RaceCar? car = world.LocalPlayerVehicle?.Vehicle;
        if (car != null)
        {
            m_raceCar = car;
            m_controls = car.GetControls();
        }
        m_netPlayer = world.LocalPlayer;
        m_autoGears.EnableGearChages = PlayerData.EnableGearChanges();
        world.m_localVehicleChangedEvents += VehicleChanged;
        m_subscribedTo = world;
    }

    protected override void OnDisabled()
    {
        if (m_subscribedTo != null)
        {
            m_subscribedTo.m_localVehicleChangedEvents -= VehicleChanged;
            m_subscribedTo = null;
        }
    }

    /// <summary>The local player's car changed; leaving a car (null) keeps the last binding.</summary>
    public void VehicleChanged(NetVehicle? vehicle)
    {
        RaceCar? car = vehicle?.Vehicle;
        if (car == null)
        {
            return;
        }
        m_raceCar = car;
        m_controls = car.GetControls();
    }

    protected override void OnFrame()
    {
        // The HUD can be up before the player sits in a car; there is nothing to drive until then.
        if (m_raceCar == null || m_controls == null || m_raceCar.IsDestroyed)
        {
            return;
        }
        // The garage's screen parks the car and uses the arrows for the decal; the car must not drive off meanwhile.
        if (m_netPlayer != null && m_netPlayer.m_gameState == NetPlayer.eGameState.CUSTOMISING_VEHICLE)
        {
            return;
        }
        float dt = Time.DeltaTime;
        RaceCar car = m_raceCar;
        CarControls controls = m_controls;

        float target = IsDown(m_leftButton) ? -1f : IsDown(m_rightButton) ? 1f : 0f;
        if (target == m_lastTarget)
        {
            m_timeSteeringInDirection += dt;
        }
        else
        {
            m_timeSteeringInDirection = 0f;
        }
        m_lastTarget = target;

        float rate = VehicleMaths.Lerp(3f, 1f, VehicleMaths.InvLerp(10f, 100f, car.m_longSpeedMPH))
            + 2f * VehicleMaths.InvLerp(0f, 1f, m_timeSteeringInDirection)
            + 3f * VehicleMaths.InvLerp(3f, 5f, car.WheelSpinMPH);
        // Signs by the vehicle convention (0 counts as +1), so letting go of a left turn recentres at once.
        if (VehicleMaths.Sign(target) != VehicleMaths.Sign(m_steering))
        {
            m_steering = 0f;
        }
        m_steering = VehicleMaths.Towards(m_steering, target, rate * dt);

        m_gas = IsDown(m_gasButton) ? 1f : 0f;
        m_brake = IsDown(m_brakeButton) ? 1f : 0f;
        m_handbrake = IsDown(m_handbrakeButton) ? 1f : 0f;

        m_autoGears.Update(car, controls, m_gas, m_brake, IsDown(m_gearUpButton));

        if (controls.m_gear >= 1)
        {
            if (m_wasReversing)
            {
                controls.m_brake = m_brake;
                m_wasReversing = false;
            }
            controls.m_brake = VehicleMaths.Towards(controls.m_brake, m_brake, dt);
            if (m_netPlayer != null && m_netPlayer.m_gameState == NetPlayer.eGameState.RACING && car.IsLaunching)
            {
                m_forceGasTime = Time.GameTime + 3f;
            }
            controls.m_gas = m_gas;
            Engine? engine = car.GetEngine();
            bool boosted = !IsDown(m_brakeButton)
                && m_autoGears.TimeSinceLastManualGearChange < 1f
                && engine != null && engine.HasGearBoost;
            bool forced = !car.IsLaunching && Time.GameTime < m_forceGasTime;
            if (boosted || forced)
            {
                controls.m_gas = 1f;
            }
        }
        else
        {
            m_wasReversing = true;
            controls.m_gas = m_brake;
            controls.m_brake = m_gas;
        }
        controls.m_handbrake = m_handbrake;
        controls.m_steering = m_steering;
    }

    private static bool IsDown(SimpleButton? button) => button != null && button.IsDown();
}
