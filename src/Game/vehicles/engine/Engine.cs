using System.Numerics;
using Kerbside.Engine;
using KV;

/// <summary>
/// The car's engine and gearbox: the gears, the revs on a 0..1 scale and the grade of the last
/// gear change. Each driving step it says how much to accelerate the driven wheels and how much
/// extra push a well-timed manual up-shift gives the body.
/// </summary>
public partial class Engine : Component
{
    public enum eGearChangelevel
    {
        BEST = 0,
        GOOD = 1,
        NONE = 2,
    }

    /// <summary>How far above its peak speed a gear still pulls (mph).</summary>
    public const float GEAR_DROPOFF_SPEED = 20f;

    public int Gear { get; private set; } = 1;
    public float Revs { get; set; }
    public eGearChangelevel GearChangeLevel { get; private set; } = eGearChangelevel.NONE;
    public bool CanManualGearChange { get; private set; }
    public float WheelAcceleration { get; private set; }
    public float BodyAcceleration { get; private set; }

    public float m_maxRevsBounceSpeed = 10f;
    public GearStats m_launchGear = new();
    public List<GearStats> m_gears = new();
    public NormalisedAnimationCurve m_engineBraking = new();
    public int m_lastGear = 1;
    public float m_gearChangeAccelerationScale;
    public float m_gearChangeAcceleration;
    public float m_launchRevUpScale = 1f;
    public float m_launchRevDownScale = 1f;

    /// <summary>
    /// The smooth noise (0..1) that bounces the revs under the limiter, sampled at a point of
    /// (time × bounce speed, time). Replaceable so that a test can pin the bounce down.
    /// </summary>
    public Func<float, float, float> m_limiterNoise = SmoothNoise.Sample;

    public int MaxGear => m_gears.Count - 1;

    public bool HasGearBoost => m_gearChangeAccelerationScale > 0f;

    protected override void OnCreated()
    {
        UpdateBestGearChanges();
    }

    /// <summary>The gears of a handling set at the car's upgrade position t.</summary>
    public void Init(HandlingDefinition.EngineDefinition keys, float t)
    {
        m_gears.Clear();
        int count = keys.NumKeys;
        if (keys.m_minAcceleration == null || keys.m_maxAcceleration == null
            || keys.m_minAcceleration.Count < count || keys.m_maxAcceleration.Count < count)
        {
            Debug.LogError("Engine: the handling's engine lists \"speed\", \"min\" and \"max\" differ in length; using the common part");
            count = Math.Min(count, Math.Min(keys.m_minAcceleration?.Count ?? 0, keys.m_maxAcceleration?.Count ?? 0));
        }
        for (int k = 0; k < count; k++)
        {
            keys.GetValue(k, t, out float peak, out float min, out float max);
            m_gears.Add(new GearStats(peak, min, max));
        }
        UpdateBestGearChanges();
    }

    /// <summary>Derives every gear's shift values from where each gear's falling line meets the next gear's rising line.</summary>
    public void UpdateBestGearChanges()
    {
        if (m_gears.Count == 0)
        {
            return;
        }
        float previous = 0f;
        for (int i = 1; i < MaxGear; i++)
        {
            GearStats gear = m_gears[i];
            GearStats next = m_gears[i + 1];
            var fallStart = new Vector2(gear.m_peakSpeed, gear.m_maxAcceleration);
            var fallEnd = new Vector2(gear.m_peakSpeed + GEAR_DROPOFF_SPEED, 0f);
            var riseStart = new Vector2(0f, next.m_minAcceleration);
            var riseEnd = new Vector2(next.m_peakSpeed, next.m_maxAcceleration);
            if (MathUtils.Intersects(fallStart, fallEnd, riseStart, riseEnd, true, out Vector2 meet))
            {
                gear.SetGearChangeMPH(meet.X, previous);
                previous = meet.X;
            }
            else
            {
                Debug.LogError("Failed to find gear intersection gear=" + i);
                gear.SetGearChangeMPH(0f, 0f);
            }
        }
        if (MaxGear >= 1)
        {
            // The top gear never shifts up by itself.
            m_gears[MaxGear].SetGearChangeMPH(1000f, previous);
        }
        m_gears[0].SetGearChangeMPH(0f, 1000f);

        m_launchGear.OptimumGearChangeMPH = 0f;
        m_launchGear.GearUpMinRev = 0.5f;
        m_launchGear.GearUpBoostMinRev = 0.58f;
        m_launchGear.GearUpBoostMaxRev = 0.77f;
        m_launchGear.GearUpMaxRev = 0.85f;
        m_launchGear.AutoChangeUpSpeedMPH = 1f;
        m_launchGear.AutoChangeDownSpeedMPH = -1000f;
    }

    /// <summary>At the start of every physics step, with the control record's gear and manual-shift flag.</summary>
    public void UpdateGears(int gear, bool isLaunching, bool manualGearChange)
    {
        if (gear != Gear)
        {
            GearChangeLevel = eGearChangelevel.NONE;
        }
        Gear = gear;
        if (m_lastGear < gear || manualGearChange)
        {
            if (manualGearChange)
            {
                m_gearChangeAccelerationScale = 0f;
                GearStats? window = isLaunching ? m_launchGear : GetGear(m_lastGear);
                float r = Revs;
                if (window != null && window.GearUpMinRev < r && r < window.GearUpMaxRev)
                {
                    float s;
                    eGearChangelevel grade;
                    if (r < window.GearUpBoostMinRev)
                    {
                        s = VehicleMaths.InvLerp(window.GearUpMinRev, window.GearUpBoostMinRev, r);
                        grade = eGearChangelevel.GOOD;
                    }
                    else if (r > window.GearUpBoostMaxRev)
                    {
                        s = VehicleMaths.InvLerp(window.GearUpMaxRev, window.GearUpBoostMaxRev, r);
                        grade = eGearChangelevel.GOOD;
                    }
                    else
                    {
                        s = 1f;
                        grade = eGearChangelevel.BEST;
                    }
                    GearChangeLevel = grade;
                    m_gearChangeAccelerationScale = s * s;
                    m_gearChangeAcceleration = 0.2f;
                }
            }
            m_lastGear = gear;
        }
        else if (gear >= 1 && gear < m_lastGear)
        {
            m_lastGear = gear;
            m_gearChangeAccelerationScale = 0f;
        }
    }

    /// <summary>Every driving step: the revs, whether a manual shift would match, and this step's wheel and body accelerations.</summary>
    public void UpdateDriving(float gas, float longSpeedMPH, float longWheelSpeedMPH, float slipAngle)
    {
        WheelAcceleration = 0f;
        BodyAcceleration = 0f;
        GearStats? gear = GetGear(Gear);
        if (gear == null)
        {
            return;
        }
        float dt = Time.DeltaTime;
        float r = VehicleMaths.Towards(Revs, gear.GetRevs(longSpeedMPH, longWheelSpeedMPH, slipAngle), dt);
        if (r > 0.95f)
        {
            float time = Time.GameTime;
            r -= (r - 0.95f) * m_limiterNoise(time * m_maxRevsBounceSpeed, time);
        }
        Revs = r;
        CanManualGearChange = Math.Abs(Revs - gear.GetRevs(longSpeedMPH, longSpeedMPH, 0f)) < 0.2f;

        if (gas > 0f)
        {
            float top = gear.m_peakSpeed + GEAR_DROPOFF_SPEED;
            float a = gear.GetAcceleration(longWheelSpeedMPH);
            if (Gear >= 2)
            {
                a = Math.Max(a, m_gears[Gear - 1].GetAcceleration(longWheelSpeedMPH));
            }
            WheelAcceleration = Math.Min(top - longWheelSpeedMPH, a * gas * dt);
            BodyAcceleration = m_gearChangeAccelerationScale * m_gearChangeAcceleration * a * gas * dt;
        }
        else
        {
            float braking = m_engineBraking.Evaluate(longSpeedMPH);
            WheelAcceleration = -Math.Min(Math.Abs(longSpeedMPH), braking * dt) * VehicleMaths.Sign(longSpeedMPH);
        }
        m_gearChangeAccelerationScale = VehicleMaths.Towards(m_gearChangeAccelerationScale, 0f, 0.5f * dt);
    }

    /// <summary>The launch starts: no grade yet, and the rev rates of the current table.</summary>
    public void InitLaunch()
    {
        GearChangeLevel = eGearChangelevel.NONE;
        VehicleParams? table = VehicleParams.Instance;
        if (table != null)
        {
            m_launchRevUpScale = table.m_launchRevUpScale;
            m_launchRevDownScale = table.m_launchRevDownScale;
        }
    }

    /// <summary>Every physics step of a launch: the revs build with gas and fall without.</summary>
    public void UpdateLaunch(float gas)
    {
        float dt = Time.DeltaTime;
        if (gas > 0.01f)
        {
            Revs = Math.Min(Revs + dt * (Revs + 0.5f) * m_launchRevUpScale * gas, 1f);
        }
        else
        {
            Revs = Math.Max(Revs - (Revs + 0.25f) * m_launchRevDownScale * dt, 0f);
        }
    }

    /// <summary>The launch windows while launching, otherwise the current gear.</summary>
    public GearStats? GetGearStats(bool isLaunching) => isLaunching ? m_launchGear : GetGear(Gear);

    public float GetCurrentGearMaxSpeedMPH()
    {
        GearStats? gear = GetGear(Gear);
        return gear == null ? 0f : gear.m_peakSpeed + GEAR_DROPOFF_SPEED;
    }

    private GearStats? GetGear(int gear) => gear >= 0 && gear < m_gears.Count ? m_gears[gear] : null;
}
