using Kerbside.Engine;

/// <summary>
/// The gearbox logic of the input schemes: launches from a gear-up press at standstill, manual
/// up-shifts inside the engine's rev window, automatic up- and down-shifts by speed, and reverse
/// after the brake is held at a standstill. Runs once per frame, before the scheme writes the rest
/// of the control record.
/// </summary>
public class AutoGears
{
    private const float k_manualRepeatTime = 0.2f;
    private const float k_reverseBrakeTime = 0.25f;

    public float m_brakeDownTime;
    public bool m_isGearUpDown;
    public float m_lastManualTime;
    public float m_lastGearUpChangeTime;

    /// <summary>The player shifts by hand; the automatic up-shift then waits 6 mph past the optimum.</summary>
    public bool EnableGearChages { get; set; } = true;

    public float TimeSinceLastManualGearChange => Time.FixedTime - m_lastManualTime;

    public void Update(RaceCar car, CarControls controls, float gas, float brake, bool gearUp)
    {
        bool press = gearUp && !m_isGearUpDown;
        if (press && car.IsStationary && !car.IsLaunching)
        {
            car.InitLaunch(true);
            m_isGearUpDown = gearUp;
            return;
        }

        Engine? engine = car.GetEngine();
        if (engine == null || controls.m_gear < 0 || controls.m_gear > engine.MaxGear)
        {
            m_isGearUpDown = gearUp;
            return;
        }
        Engine.GearStats gear = engine.m_gears[controls.m_gear];
        float now = Time.FixedTime;
        bool manual = press
            && now - m_lastManualTime > k_manualRepeatTime
            && controls.m_gear < engine.MaxGear
            && (car.IsLaunching || (gear.GearUpMinRev < engine.Revs && engine.Revs < gear.GearUpMaxRev));
        if (manual)
        {
            m_lastManualTime = now;
        }
        m_isGearUpDown = gearUp;

        if (controls.m_gear <= 0)
        {
            if (gas > 0.1f && brake < 0.1f)
            {
                controls.m_gear = 1;
            }
            return;
        }

        if (car.IsLaunching)
        {
            if (manual)
            {
                // The gear stays: the car lets the launch go in its next physics step.
                controls.m_manualGearChange = true;
                controls.m_launch = true;
                m_lastGearUpChangeTime = now;
            }
            return;
        }

        if (car.IsStationary)
        {
            if (brake > 0.1f)
            {
                m_brakeDownTime += Time.DeltaTime;
                if (m_brakeDownTime > k_reverseBrakeTime)
                {
                    controls.m_gear = 0;
                }
            }
            else
            {
                m_brakeDownTime = 0f;
                controls.m_gear = 1;
            }
            return;
        }

        float upSpeed = EnableGearChages ? gear.AutoChangeUpSpeedMPH : gear.OptimumGearChangeMPH;
        float speed = car.m_longSpeedMPH;
        if (manual || (speed > upSpeed && controls.m_gear < engine.MaxGear))
        {
            controls.m_gear += 1;
            controls.m_manualGearChange = manual;
            m_lastGearUpChangeTime = now;
        }
        else if (speed < gear.AutoChangeDownSpeedMPH
            && now - m_lastGearUpChangeTime > (gas > 0f ? 3f : 1f)
            && controls.m_gear >= 2)
        {
            controls.m_gear -= 1;
        }
    }
}
