using Kerbside.Engine;
using Kerbside.Engine.Ui;

/// <summary>
/// A two-slider driving scheme (gas-or-brake and steering, each 0..1, the middle neutral); the gearbox logic shifts
/// for it. In the game it drives the local player's current car and follows it from car to car; a scene without the
/// local player coordinator (a test drive of one car) gets the first car found in the scene.
/// </summary>
public class SliderCarControls : Component
{
    public Slider? m_gasSlider;
    public Slider? m_steeringSlider;
    public RaceCar? m_raceCar;
    public CarControls? m_controls;
    public AutoGears m_autoGears = new();

    private WorldNetController? m_subscribedTo;
    private NetPlayer? m_netPlayer;

    protected override void OnEnabled()
    {
        // In a world with other players the scene's first car may be somebody else's: the local player's car is the one to drive.
        if (WorldNetController.Instance is { } world)
        {
            Bind(world.LocalPlayerVehicle?.Vehicle);
            m_netPlayer = world.LocalPlayer;
            world.m_localVehicleChangedEvents += VehicleChanged;
            m_subscribedTo = world;
            return;
        }
        Bind(SceneObject.FindFirst<RaceCar>());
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
    public void VehicleChanged(NetVehicle? vehicle) => Bind(vehicle?.Vehicle);

    private void Bind(RaceCar? car)
    {
        if (car != null)
        {
            m_raceCar = car;
            m_controls = car.GetControls();
        }
    }

    protected override void OnFrame()
    {
        // Until a car exists there is nothing to read the speed of.
        if (m_raceCar == null || m_controls == null || m_raceCar.IsDestroyed)
        {
            return;
        }
        // The garage's screen parks the car; it must not drive off meanwhile.
        if (m_netPlayer != null && m_netPlayer.m_gameState == NetPlayer.eGameState.CUSTOMISING_VEHICLE)
        {
            return;
        }
        float v = m_gasSlider?.Value ?? 0.5f;
        float gas;
        float brake;
        if (v > 0.5f)
        {
            gas = 2f * (v - 0.5f);
            brake = 0f;
        }
        else
        {
            gas = 0f;
            brake = 1f - 2f * v;
        }
        m_autoGears.Update(m_raceCar, m_controls, gas, brake, false);
        if (m_controls.m_gear >= 1)
        {
            m_controls.m_gas = gas;
            m_controls.m_brake = brake;
        }
        else
        {
            m_controls.m_gas = brake;
            m_controls.m_brake = gas;
        }
        float s = m_steeringSlider?.Value ?? 0.5f;
        m_controls.m_steering = 2f * s - 1f;
    }
}
