using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

/// <summary>
/// Lays tyre marks and emits tyre smoke for a car: twenty times a second it works out from the slide
/// and the wheel spin how hard each wheel scrubs and hands marks and particles to this car's own
/// renderer and emitter for the ground under that wheel.
/// </summary>
public partial class VehicleVFXController : Component
{
    public const float k_updateInterval = 0.05f;
    public const float k_remoteInterval = 0.1f;
    public const float k_markWidth = 0.2f;

    public RaceCar? m_vehicle;
    public List<WheelState> m_wheelStates = new();
    public Dictionary<PhysicsMaterialManager.MaterialDefinition, TyreMarkRenderer> m_tireMarks = new();
    public Dictionary<PhysicsMaterialManager.MaterialDefinition, ParticleEmitter> m_particleEmitters = new();
    public float m_skidmarkUpdateTime;
    private readonly List<SceneObject> m_copies = new();

    protected override void OnStart()
    {
        m_vehicle ??= GetComponent<RaceCar>();
        m_vehicle?.SetEffects(this);
        m_wheelStates.Clear();
        if (m_vehicle != null)
        {
            for (int i = 0; i < m_vehicle.m_wheels.Count; i++)
            {
                m_wheelStates.Add(new WheelState());
            }
        }
        PhysicsMaterialManager? manager = PhysicsMaterialManager.Instance;
        if (manager == null)
        {
            return;
        }
        foreach (PhysicsMaterialManager.MaterialDefinition material in manager.m_materials)
        {
            if (material.m_tireMarkRenderer != null && Copy(material.m_tireMarkRenderer.SceneObject, manager)?.GetComponent<TyreMarkRenderer>() is { } marks)
            {
                m_tireMarks[material] = marks;
            }
            if (material.m_particleEmitter != null && Copy(material.m_particleEmitter.SceneObject, manager)?.GetComponent<ParticleEmitter>() is { } smoke)
            {
                m_particleEmitters[material] = smoke;
            }
        }
    }

    private SceneObject? Copy(SceneObject template, PhysicsMaterialManager manager)
    {
        SceneObject copy = SceneObject.Clone(template, manager.Transform);
        copy.Name = template.Name + " (" + SceneObject.Name + ")";
        m_copies.Add(copy);
        return copy;
    }

    /// <summary>The slide's share of full scrub: none at 3 degrees or less, all at 15.</summary>
    public static float LateralScrub(float slipAngle) => VehicleMaths.InvLerp(3f, 15f, slipAngle);

    /// <summary>The driven wheels' scrub: the slide plus the wheel spin's share (none at 5 mph, all at 20), at most 1.</summary>
    public static float DriveScrub(float lat, float wheelSpinMph) => MathF.Min(lat + VehicleMaths.InvLerp(5f, 20f, wheelSpinMph), 1f);

    protected override void OnFrame()
    {
        if (m_vehicle == null)
        {
            return;
        }
        float lat = LateralScrub(m_vehicle.SlipAngle);
        float drive = DriveScrub(lat, m_vehicle.WheelSpinMPH);
        if (lat <= 0f && drive <= 0f && AllEnded())
        {
            // Nothing scrubs and every strip and trail has ended: no call until the car slides or spins its wheels
            // (it wakes this through WakeIfScrubbing).
            PauseFrameCalls();
            return;
        }
        m_skidmarkUpdateTime -= Time.DeltaTime;
        if (m_skidmarkUpdateTime >= 0f)
        {
            return;
        }
        float dt = k_updateInterval - m_skidmarkUpdateTime;
        int count = Math.Min(m_wheelStates.Count, m_vehicle.m_wheels.Count);
        for (int i = 0; i < count; i++)
        {
            m_wheelStates[i].Update(dt, m_vehicle, m_vehicle.m_wheels[i], drive, lat, this);
        }
        m_skidmarkUpdateTime = k_updateInterval;
    }

    /// <summary>Gives the frame call back once the car scrubs (slides or spins its wheels).</summary>
    public void WakeIfScrubbing()
    {
        if (m_vehicle == null)
        {
            return;
        }
        float lat = LateralScrub(m_vehicle.SlipAngle);
        if (lat > 0f || DriveScrub(lat, m_vehicle.WheelSpinMPH) > 0f)
        {
            ResumeFrameCalls();
        }
    }

    private bool AllEnded()
    {
        foreach (WheelState state in m_wheelStates)
        {
            if (state.VFXScale > 0f || state.m_tireMarkIndex != -1 || state.m_lastParticleTime != -1f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Appends each wheel's effect strength, in wheel order.</summary>
    public void GetSkidScales(List<float> scales)
    {
        foreach (WheelState state in m_wheelStates)
        {
            scales.Add(state.VFXScale);
        }
    }

    /// <summary>An update for a car whose scrub comes from elsewhere: the given scale per wheel and one velocity.</summary>
    public void UpdateRemote(List<float> scales, Vector3 velocity)
    {
        if (m_vehicle == null)
        {
            return;
        }
        m_skidmarkUpdateTime -= Time.DeltaTime;
        if (m_skidmarkUpdateTime >= 0f)
        {
            return;
        }
        // A remote car's scales arrive less often: its marks are placed one remote period ahead.
        float dt = k_remoteInterval - m_skidmarkUpdateTime;
        m_skidmarkUpdateTime = k_remoteInterval;
        if (scales.Count == m_wheelStates.Count && scales.Count == m_vehicle.m_wheels.Count)
        {
            for (int i = 0; i < scales.Count; i++)
            {
                m_wheelStates[i].Update(dt, m_vehicle.m_wheels[i], scales[i], velocity, this);
            }
        }
        m_skidmarkUpdateTime = k_updateInterval;
    }

    protected override void OnDestroyed()
    {
        foreach (SceneObject copy in m_copies)
        {
            if (copy.IsAlive())
            {
                SceneObject.Destroy(copy);
            }
        }
        m_copies.Clear();
    }
}
