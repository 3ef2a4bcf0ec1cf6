/*
 * Turns the state of a car into three sounds: engine note, gear click and tyre squeal. OnCreated
 * finds the car and its engine and leaves the component disabled; Init then builds the sound
 * sources and enables it. From there OnFrame first handles parking and then updates gear, engine
 * and squeal from the car's current values. m_lastGear and m_isParked carry the previous frame's
 * state, so that gear clicks and parking are handled once per change.
 */
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Rendering;
using KV;

/// <summary>
/// A car's sound: the engine note of its engine template fed with revs and flags every frame, a click of
/// the gearbox at each gear change and a tyre squeal while the car slides or spins its wheels. The engine
/// note and the squeal stop while the car is parked.
/// </summary>
public class VehicleAudio : Component
{
    public const string k_engineTemplatePath = "Audio/Vehicles/Engines/";
    public const string k_gearChangeClipPath = "Audio/Vehicles/GearChanges/gear_change_";

    public RaceCar? m_vehicle;
    public Engine? m_engine;
    public EngineSound? m_soundEngine;
    public AudioSource? m_gearChangeSource;
    public AudioSource? m_skidSource;
    public List<AudioClip> m_gearChangeClips = new();
    public int m_lastGear = 1;
    public bool m_isParked;

    /// <summary>Picks the gear-change clip; seeded per car so that a replayed drive clicks the same.</summary>
    private readonly KVRandom m_random = new(7919);

    protected override void OnCreated()
    {
        m_vehicle = GetComponent<RaceCar>();
        m_engine = GetComponent<Engine>();
        // Stays off until Init has created the sources.
        Enabled = false;
    }

    /// <summary>Creates the engine note of this engine sound id and the car's effect sources, then starts listening to the car.</summary>
    public void Init(string engine)
    {
        // Meant to be called once per car, as another call would add two more sources and the
        // clips again. A missing engine sound is logged and leaves the rest working, since the
        // code that uses m_soundEngine checks it for null.
        AudioMixerManager? mixer = AudioMixerManager.Instance;
        SceneObject? template = Templates.Instantiate(k_engineTemplatePath + engine, parent: Transform);
        m_soundEngine = template?.GetComponentInChildren<EngineSound>(true);
        if (m_soundEngine == null)
        {
            Debug.LogError("VehicleAudio: no engine sound " + k_engineTemplatePath + engine + " for " + Name);
        }
        else
        {
            m_soundEngine.ListenerCamera = Camera.Main?.SceneObject;
            m_soundEngine.RpmLimiter = false;
            m_soundEngine.Output = mixer?.GetMixerGroup("engine");
        }

        m_gearChangeSource = SceneObject.AddComponent<AudioSource>();
        m_gearChangeSource.Output = mixer?.GetMixerGroup("vehicle_fx");
        m_gearChangeSource.Loop = false;
        m_gearChangeSource.SpatialBlend = 1f;
        m_gearChangeSource.Volume = 0.5f;

        m_skidSource = SceneObject.AddComponent<AudioSource>();
        m_skidSource.Output = mixer?.GetMixerGroup("skid");
        m_skidSource.Loop = true;
        m_skidSource.SpatialBlend = 1f;

        // The clips are numbered 1 to 3. One that does not load is left out, and with none at all
        // gear changes are silent.
        for (int i = 1; i <= 3; i++)
        {
            AudioClip? clip = AudioClips.Load(k_gearChangeClipPath + i);
            if (clip != null)
            {
                m_gearChangeClips.Add(clip);
            }
        }
        Enabled = true;
        // A car that is parked at this point is still silenced, because its first frame then
        // counts as the moment of parking.
        m_isParked = false;
    }

    protected override void OnFrame()
    {
        if (m_vehicle == null || m_engine == null)
        {
            return;
        }
        // A launching car keeps its sounds even while it counts as parked.
        if (m_vehicle.IsParked && !m_vehicle.IsLaunching)
        {
            if (!m_isParked)
            {
                if (m_soundEngine != null)
                {
                    m_soundEngine.Rpm = 0f;
                    m_soundEngine.Enabled = false;
                }
                m_skidSource?.Stop();
                m_isParked = true;
            }
            return;
        }
        if (m_isParked)
        {
            if (m_soundEngine != null)
            {
                m_soundEngine.Enabled = true;
            }
            m_isParked = false;
            // Takes over the current gear, so a change made while parked does not click on driving
            // off.
            m_lastGear = m_engine.Gear;
        }

        // The three updates use the car and the engine without a null check of their own, relying
        // on the one at the top of this method.
        UpdateGearChange();
        UpdateEngine();
        UpdateSkid();
    }

    private void UpdateGearChange()
    {
        int gear = m_engine!.Gear;
        if (gear == m_lastGear)
        {
            return;
        }
        if (m_gearChangeSource != null)
        {
            // Shifting up is louder than shifting down. The pitch rises with speed: 1 at
            // standstill, 1.1 at 35 mph and 1.2 at 70 mph.
            m_gearChangeSource.Volume = gear > m_lastGear ? 0.15f : 0.1f;
            m_gearChangeSource.Pitch = 1f + 0.2f * VehicleMaths.InvLerp(0f, 70f, m_vehicle!.m_longSpeedMPH);
            if (m_gearChangeClips.Count > 0)
            {
                m_gearChangeSource.PlayOneShot(m_gearChangeClips[m_random.Range(0, m_gearChangeClips.Count)]);
            }
        }
        // Recorded even without a source or clips, so one change is handled once.
        m_lastGear = gear;
    }

    private void UpdateEngine()
    {
        if (m_soundEngine == null)
        {
            return;
        }
        // Keeps a tenth of the range at zero revs: revs 0 give 0.1, 0.5 gives 0.55 and 1 gives 1.
        float a = m_engine!.Revs * 0.9f + 0.1f;
        if (a > 0.9f)
        {
            // A slow wobble near the limiter.
            float b = (a - 0.9f) * 0.5f;
            // Swings between 0.9 and the value before the wobble, so it never exceeds that value.
            // At full revs b is 0.05 and the result moves between 0.9 and 1, one swing taking
            // about 25 seconds.
            a = 0.9f + b + b * MathF.Sin(0.25f * Time.GameTime);
        }
        m_soundEngine.Rpm = a * m_soundEngine.MaxRpm;
        bool reverse = m_engine.Gear == 0;
        m_soundEngine.Reversing = reverse;
        m_soundEngine.ReverseGearSound = reverse;
        CarControls? controls = m_vehicle!.GetControls();
        // The engine sound takes the pedal as on or off; up to a tenth of travel, or without
        // controls, it counts as off.
        m_soundEngine.Gas = controls != null && controls.m_gas > 0.1f;
    }

    /// <summary>How hard the tyres squeal, 0..1: slide or forward wheel spin, faded in over the first 2 mph.</summary>
    public float SkidAmount
    {
        get
        {
            RaceCar? car = m_vehicle;
            if (car == null || !car.IsGrounded)
            {
                return 0f;
            }
            // The stronger cause wins, and the two are not added: a slip angle of 4 and a wheel
            // spin of 7 mph give 0.7. At 1.5 mph that is halved to 0.35, since the speed factor
            // runs from 0 at 1 mph to 1 at 2 mph.
            float slide = Math.Max(VehicleMaths.InvLerp(0f, 10f, car.SlipAngle), VehicleMaths.InvLerp(0f, 10f, car.WheelSpinMPH));
            return slide * VehicleMaths.InvLerp(1f, 2f, car.m_longSpeedMPH);
        }
    }

    private void UpdateSkid()
    {
        if (m_skidSource == null)
        {
            return;
        }
        float k = SkidAmount;
        if (k > 0.05f)
        {
            if (!m_skidSource.IsPlaying)
            {
                m_skidSource.Play();
            }
            // The first wheel's ground decides for the whole car. Without wheels or a known
            // ground, the clip, volume and pitch stay as they were.
            PhysicsMaterialManager.MaterialDefinition? ground = m_vehicle!.m_wheels.Count > 0 ? m_vehicle.m_wheels[0].GroundMaterial : null;
            if (ground != null)
            {
                // The clip is replaced and restarted when the ground's sound differs; doing so
                // every frame would keep the squeal at its beginning.
                if (!ReferenceEquals(m_skidSource.Clip, ground.m_skidAudio))
                {
                    m_skidSource.Clip = ground.m_skidAudio;
                    m_skidSource.Play();
                }
                m_skidSource.Volume = k;
                m_skidSource.Pitch = 1f + 0.25f * k;
            }
        }
        else if (m_skidSource.IsPlaying)
        {
            m_skidSource.Stop();
        }
    }
}
