using Kerbside.Engine;

/// <summary>
/// What the driver wants of the car this frame: input schemes and the race screen write it, the
/// car, the car sound and the HUD read it. The two flags are one-shot requests that the car clears
/// in its next physics step.
/// </summary>
public class CarControls : Component
{
    public float m_gas;
    public float m_brake;
    public float m_handbrake;
    public float m_steering;

    /// <summary>0 reverse, 1 the first forward gear, up to the engine's MaxGear.</summary>
    public int m_gear = 1;

    /// <summary>The last gear change was a manual up-shift.</summary>
    public bool m_manualGearChange;

    /// <summary>Release the launch.</summary>
    public bool m_launch;

    /// <summary>Pedals, handbrake and steering to rest and the first gear; the one-shot flags are left for the car.</summary>
    public void Park()
    {
        m_gas = 0f;
        m_brake = 0f;
        m_handbrake = 0f;
        m_steering = 0f;
        m_gear = 1;
    }
}
