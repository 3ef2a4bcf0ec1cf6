using System.Numerics;
using Kerbside.Engine;
using KV;

/// <summary>
/// The car's driving model. What is here is the drivetrain side that the gearbox and the launch
/// need: the speeds along the heading, the parked and launching states, and a physics step that
/// runs the engine's gear change, launch and revs. The body and tyre dynamics (forces, friction,
/// steering yaw) are not here yet: until they are, the body speed is whatever the caller sets and
/// the driven wheels turn at that speed.
/// </summary>
[StandIn("car physics")]
public class RaceCar : Component
{
    public Engine? m_engine;
    public CarControls? m_controls;

    /// <summary>Body speed along the heading, mph (signed).</summary>
    public float m_longSpeedMPH;

    /// <summary>Speed of the driven wheels' rim, mph (negative backwards).</summary>
    public float m_wheelSpeedMPH;

    public bool IsParked { get; private set; } = true;
    public bool IsLaunching { get; private set; }
    public bool IsManualLaunch { get; private set; }

    /// <summary>The body's velocity in metres per second (the rigid body's, once the car has one).</summary>
    public Vector3 Velocity { get; set; }

    public float WheelSpinMPH => m_wheelSpeedMPH - m_longSpeedMPH;

    /// <summary>Neither the body nor the driven wheels are moving to speak of.</summary>
    public bool IsStationary => Velocity.LengthSquared() < 0.1f && m_wheelSpeedMPH * m_wheelSpeedMPH < 0.1f;

    public float GetLongSpeedMPHFloat() => m_longSpeedMPH;

    public Engine? GetEngine() => m_engine;

    public CarControls? GetControls() => m_controls;

    protected override void OnCreated()
    {
        m_engine ??= GetComponent<Engine>();
        m_controls ??= GetComponent<CarControls>();
    }

    /// <summary>Sets the body moving straight ahead at this speed (mph, signed); the wheels follow without slip.</summary>
    public void SetLongSpeedMPH(float speedMPH)
    {
        m_longSpeedMPH = speedMPH;
        m_wheelSpeedMPH = speedMPH;
        Velocity = new Vector3(0f, 0f, VehicleMaths.ToMetresPerSecond(speedMPH));
    }

    public void Park()
    {
        Assert.Test(IsStationary, "Need to check a vehicle IsStationary before calling Park()", this);
        IsParked = true;
    }

    public void Drive()
    {
        IsParked = false;
    }

    /// <summary>Waits on the line with the revs building; a manual launch is the player's own gear-up press at standstill.</summary>
    public void InitLaunch(bool manual)
    {
        IsLaunching = true;
        IsManualLaunch = manual;
        m_engine?.InitLaunch();
        Park();
    }

    /// <summary>The race releases the start.</summary>
    public void Launch()
    {
        IsLaunching = false;
        Drive();
    }

    protected override void OnPhysicsStep()
    {
        if (m_engine == null || m_controls == null || Time.TimeScale == 0f)
        {
            return;
        }
        m_engine.UpdateGears(m_controls.m_gear, IsLaunching, m_controls.m_manualGearChange);
        m_controls.m_manualGearChange = false;
        if (IsLaunching)
        {
            if (m_controls.m_launch)
            {
                IsLaunching = false;
                Drive();
            }
            m_controls.m_launch = false;
            m_engine.UpdateLaunch(m_controls.m_gas);
        }
        else if (m_controls.m_gear >= 0)
        {
            m_engine.UpdateDriving(m_controls.m_gas, m_longSpeedMPH, m_wheelSpeedMPH, 0f);
        }
    }

    protected override void OnFrame()
    {
        // A parked car drives off as soon as there is gas, unless it waits on the start line.
        if (IsParked && !IsLaunching && m_controls != null && m_controls.m_gas > 0f)
        {
            Drive();
        }
    }
}
