using Kerbside.Engine;
using Kerbside.Engine.Ui;

/// <summary>
/// A two-slider driving scheme (gas-or-brake and steering, each 0..1) that drives the first car in
/// the scene; the gearbox logic shifts for it.
/// </summary>
public class SliderCarControls : Component
{
    public Slider? m_gasSlider;
    public Slider? m_steeringSlider;
    public RaceCar? m_raceCar;
    public CarControls? m_controls;
    public AutoGears m_autoGears = new();

    protected override void OnEnabled()
    {
        RaceCar? car = SceneObject.FindFirst<RaceCar>();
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
