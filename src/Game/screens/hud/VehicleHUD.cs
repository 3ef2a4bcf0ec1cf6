using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

/// <summary>
/// The rev counter of the driving HUD: the local car's speed, gear and revs, the needle, and the two gear-change
/// windows drawn on the dial (the gear-up window in red, the boost window in green inside it).
/// </summary>
public class VehicleHUD : Component
{
    /// <summary>Slip angle (degrees) from which the gear windows close, as the driving controls grade them.</summary>
    public const float k_maxSlipAngle = 5f;

    public Image? m_redGearChangeImage;
    public Image? m_greenGearChangeImage;
    public SceneObject? m_needle;
    public UIDataDictionary? m_dd;
    public RaceCar? m_raceCar;

    private WorldNetController? m_subscribed;

    /// <summary>The dial fraction of a rev fraction: revs 0 sit at 0.15 of a turn, revs 1 at 0.85.</summary>
    public static float DialFraction(float revs) => revs * 0.7f + 0.15f;

    /// <summary>The turn about z (degrees) that draws a dial fraction: clockwise from the dial's start.</summary>
    public static float DialAngle(float fraction) => fraction * -360f;

    /// <summary>The gear as the dial shows it: "N" while launching, "R" in reverse, else the gear's number.</summary>
    public static string GearText(int gear, bool launching) =>
        launching ? "N" : gear == 0 ? "R" : gear > 0 && gear < g_gearTexts.Length ? g_gearTexts[gear] : gear.ToString(CultureInfo.InvariantCulture);

    // The dial is written every frame: the gears' texts and the whole speeds are made once, and the dial's reading
    // goes into one box of this dial's own.
    private static readonly string[] g_gearTexts = Enumerable.Range(0, 16).Select(g => g.ToString(CultureInfo.InvariantCulture)).ToArray();
    private static readonly object[] g_speeds = Enumerable.Range(0, 512).Select(v => (object)v).ToArray();
    private readonly object m_revsBox = 0f;

    protected override void OnCreated() => m_dd = GetComponent<UIDataDictionary>();

    protected override void OnEnabled()
    {
        WorldNetController? world = WorldNetController.Instance;
        if (world == null)
        {
            return;
        }
        m_raceCar = world.LocalPlayerVehicle?.Vehicle;
        world.m_localVehicleChangedEvents += VehicleChanged;
        m_subscribed = world;
    }

    protected override void OnDisabled()
    {
        if (m_subscribed != null)
        {
            m_subscribed.m_localVehicleChangedEvents -= VehicleChanged;
            m_subscribed = null;
        }
    }

    public void VehicleChanged(NetVehicle? vehicle) => m_raceCar = vehicle?.Vehicle;

    protected override void OnFrame()
    {
        RaceCar? car = m_raceCar.IsAlive() ? m_raceCar : null;
        Engine? engine = car?.GetEngine();
        if (car == null || engine == null)
        {
            Set("speed", "");
            Set("gear", "");
            Set("revs", 0);
            return;
        }
        Show(car.SpeedMPH, engine.Gear, car.IsLaunching, engine.Revs, car.SlipAngle, engine.CanManualGearChange, engine.GetGearStats(car.IsLaunching));
    }

    /// <summary>Writes one frame of the dial: the numbers, the needle and the two windows (hidden when no manual change is possible).</summary>
    public void Show(float speedMph, int gear, bool launching, float revs, float slipAngle, bool canManualChange, Engine.GearStats? stats)
    {
        int speed = (int)MathF.Floor(speedMph);
        Set("speed", speed >= 0 && speed < g_speeds.Length ? g_speeds[speed] : speed);
        Set("gear", GearText(gear, launching));
        float dial = DialFraction(revs);
        // Read by whoever asks the dictionary (the needle is turned here); no listener keeps the box to compare.
        System.Runtime.CompilerServices.Unsafe.Unbox<float>(m_revsBox) = dial;
        Set("revs", m_revsBox);
        if (m_needle.IsAlive())
        {
            m_needle.Transform.LocalRotation = Rotations.FromEuler(0f, 0f, DialAngle(dial));
        }
        bool windows = gear >= 1 && slipAngle < k_maxSlipAngle && canManualChange && stats != null;
        SetActive(m_greenGearChangeImage, windows);
        SetActive(m_redGearChangeImage, windows);
        if (!windows)
        {
            return;
        }
        Window(m_greenGearChangeImage, stats!.GearUpBoostMinRev, stats.GearUpBoostMaxRev);
        Window(m_redGearChangeImage, stats.GearUpMinRev, stats.GearUpMaxRev);
    }

    private static void Window(Image? image, float fromRevs, float toRevs)
    {
        if (!image.IsAlive())
        {
            return;
        }
        float from = DialFraction(fromRevs);
        image.Transform.LocalRotation = Rotations.FromEuler(0f, 0f, DialAngle(from));
        image.FillAmount = DialFraction(toRevs) - from;
    }

    private static void SetActive(Image? image, bool active)
    {
        if (image.IsAlive() && image.SceneObject.ActiveSelf != active)
        {
            image.SceneObject.SetActive(active);
        }
    }

    private void Set(string name, object? value) => m_dd?.SetVariable(name, value, true);
}
