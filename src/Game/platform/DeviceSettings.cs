using System.Collections;
using Kerbside.Engine;
using static KV.DeviceBase;

namespace KV;

/// <summary>
/// Picks the performance tier at start-up (the stored one, else the detected one), applies its
/// quality profile, and keeps the render-resolution limit. It records the screen's native metrics
/// before anything changes them. On the desktop the frame pacing goes to the window through the
/// engine's quality record, the physics step to the engine's clock, and the resolution limit
/// becomes a render scale.
/// </summary>
public class DeviceSettings : Component
{
    public const string k_devicePerformanceKey = "device_performance";
    public const string k_screenCapWidthKey = "screen_cap_width";

    private static int g_originalWidth = -1;
    private static int g_originalHeight = -1;
    private static float g_originalDPI = -1f;
    private static DeviceSettings? g_instance;

    private eDevicePerformance m_currentPerformance;
    private DeviceProfile? m_currentProfile;
    private float m_fixedDeltaTime;

    /// <summary>The one quality profile, configured on the component in the scene.</summary>
    public DeviceProfile m_defaultProfile = new();

    public static DeviceSettings? Instance => g_instance.IsAlive() ? g_instance : null;

    /// <summary>The tier in force; UNKNOWN until the start-up routine has set the instance.</summary>
    public static eDevicePerformance CurrentPerformance => Instance?.m_currentPerformance ?? eDevicePerformance.UNKNOWN;

    public virtual bool IsReady() => true;

    /// <summary>The profile for a tier: the one profile, whatever the tier.</summary>
    public virtual DeviceProfile GetProfile(eDevicePerformance perf) => m_defaultProfile;

    // ---- start-up ----

    protected override void OnStart() => StartRoutine(SelectTier());

    protected override void OnDestroyed()
    {
        if (g_instance == this) g_instance = null;
    }

    private IEnumerator SelectTier()
    {
        RecordScreenSize(IsLandscape());
        g_originalDPI = Screen.Dpi;
        g_instance = this;
        // The detection reports the device to BI once per installation, so the tracker must be up first.
        while (AnalyticsTracker.Instance is null) yield return null;

        int stored = StoredSettings.GetInt(k_devicePerformanceKey, 0);
        m_currentPerformance = IsTier(stored) ? (eDevicePerformance)stored : Device.Instance.GetDevicePerformance();
        DefaultSettings(m_currentPerformance);
        while (!IsReady()) yield return null;
        ApplySettings(m_currentPerformance);
    }

    /// <summary>The engine's defaults before a profile is applied.</summary>
    public void DefaultSettings(eDevicePerformance perf)
    {
        // The desktop has no named quality level of its own: the current values stay.
        QualitySettings.VSyncCount = 0;
        QualitySettings.TargetFrameRate = -1;
        QualitySettings.AnisotropicFiltering = perf == eDevicePerformance.BEST ? AnisotropicFiltering.Enable : AnisotropicFiltering.Disable;
        QualitySettings.MasterTextureLimit = perf == eDevicePerformance.LOW || Device.Instance.IsLowMemoryDevice() ? 1 : 0;
        SetFixedDeltaTime(m_defaultProfile.m_fixedTimeDelta);
    }

    /// <summary>Makes a tier current, stores it, and applies the profile filled for this device.</summary>
    public void ApplySettings(eDevicePerformance perf)
    {
        m_currentPerformance = perf;
        StoredSettings.SetInt(k_devicePerformanceKey, (int)perf);
        m_currentProfile = GetProfile(perf);
        if (m_currentProfile is null) return;
        DeviceProfile p = m_currentProfile;
        p.Init();

        QualitySettings.PixelLightCount = p.PixelLightCount;
        QualitySettings.AnisotropicFiltering = p.Anisotropic;
        QualitySettings.AntiAliasing = p.AntiAliasing is 0 or 2 or 4 or 8 ? p.AntiAliasing : 0;
        QualitySettings.SoftParticles = p.SoftParticles;
        QualitySettings.RealtimeReflectionProbes = p.ReflectionProbes;
        QualitySettings.Shadows = p.ShadowQuality;
        QualitySettings.ShadowResolution = p.ShadowResolution;
        QualitySettings.ShadowDistance = p.ShadowDistance;
        QualitySettings.SkinWeights = p.SkinWeights;
        QualitySettings.LodBias = p.LodBias;
        QualitySettings.MasterTextureLimit = p.HalfSizedTextures ? 1 : 0;
        QualitySettings.MaximumShaderLod = p.MainShaderLOD;
        QualitySettings.ShadowCascades = p.ShadowCascades;

        SetFixedDeltaTime(p.m_fixedTimeDelta);
        ApplyTargetFramerate(p.TargetFramerate);
    }

    /// <summary>
    /// The frame-rate rule: a target at or above the display's rate runs in step with the display;
    /// a lower one is paced by the target with vertical sync off. The desktop window follows the
    /// same rule as the phone's screen.
    /// </summary>
    public void ApplyTargetFramerate(int targetFps) => ApplyFramePacing(targetFps);

    private static void ApplyFramePacing(int targetFps)
    {
        (int vsync, int target) = FramePacing(targetFps, Device.Instance.GetScreenRefreshRateRounded());
        QualitySettings.VSyncCount = vsync;
        QualitySettings.TargetFrameRate = target;
    }

    /// <summary>
    /// The frame rate the player chose in the game's settings (or the tier's default), paced as the game paces it,
    /// for a run without the boot and its profile: the desktop's engine demo.
    /// </summary>
    public static void ApplyStoredFramerate()
    {
        var profile = new DeviceProfile();
        profile.Init();
        ApplyFramePacing(profile.TargetFramerate);
    }

    /// <summary>The player's frame-rate choice: kept in the profile (and stored), then applied.</summary>
    public void SetTargetFramerate(int targetFps)
    {
        if (m_currentProfile is not null) m_currentProfile.TargetFramerate = targetFps;
        ApplyTargetFramerate(targetFps);
    }

    /// <summary>The vertical sync count and engine target frame rate for a target on a display of the rounded rate.</summary>
    public static (int VSyncCount, int TargetFrameRate) FramePacing(int targetFps, int roundedRefreshRate) =>
        (targetFps >= roundedRefreshRate ? 1 : 0, targetFps < roundedRefreshRate ? targetFps : -1);

    private void SetFixedDeltaTime(float step)
    {
        if (!(step > 0f))
        {
            Debug.LogError($"DeviceSettings: profile physics step {step} is not a positive number of seconds; keeping {Time.FixedDeltaTime}");
            return;
        }
        m_fixedDeltaTime = step;
        Time.FixedDeltaTime = step;
    }

    // ---- profile accessors ----

    public static DeviceProfile? GetCurrentProfile() => Instance?.m_currentProfile;

    public static bool EnablePostProcessing() => GetCurrentProfile()?.EnablePostProcessing ?? true;

    public static int AntiAliasing() => GetCurrentProfile()?.AntiAliasing ?? 0;

    /// <summary>The physics step applied last; the engine's own step before a profile was applied.</summary>
    public static float FixedDeltaTime() => Instance is { m_fixedDeltaTime: > 0f } s ? s.m_fixedDeltaTime : Time.FixedDeltaTime;

    public static bool CarLightVFX() => GetCurrentProfile()?.m_carLightVFX ?? false;

    public static bool ScreenshotUploads() => GetCurrentProfile()?.m_allowScreenshotUpload ?? false;

    public static bool IsDisabledSceneObject(string id) => GetCurrentProfile()?.IsDisabledSceneObject(id) ?? false;

    // ---- resolution limit ----

    /// <summary>Applies the stored limit, or the device's default one when none is stored. Boot calls this early.</summary>
    public static void ApplyResolutionCap()
    {
        int width = StoredSettings.GetInt(k_screenCapWidthKey, -1);
        if (width < 0) width = Device.Instance.GetResolutionCap();
        ApplyResolutionCap(width);
    }

    /// <summary>
    /// Limits the render resolution to a landscape width (0: no limit). The desktop keeps its
    /// window and draws the scene at the matching fraction of it.
    /// </summary>
    public static void ApplyResolutionCap(int newLandscapeWidth)
    {
        if (newLandscapeWidth > 0)
        {
            RecordScreenSize(IsLandscape());
            if (g_originalDPI < 0f) g_originalDPI = Screen.Dpi;
            // The window keeps its size: the scene is drawn at the share of it the limit allows,
            // and a limit as wide as the window (or wider) draws at the window's own size.
            var size = CappedResolution(Screen.Width, Screen.Height, newLandscapeWidth);
            QualitySettings.RenderScale = size is { } s ? RenderScaleFor(Math.Max(Screen.Width, Screen.Height), Math.Max(s.Width, s.Height)) : 1f;
        }
        else if (newLandscapeWidth < 0)
        {
            Debug.LogError($"DeviceSettings: resolution limit {newLandscapeWidth} is not a width; nothing changed");
            return;
        }
        StoredSettings.SetInt(k_screenCapWidthKey, newLandscapeWidth);
    }

    /// <summary>
    /// The render resolution for a landscape width on a w x h screen, or null when the screen is
    /// that wide already. A portrait screen keeps its orientation. The 0.0001 keeps 1600 on a
    /// 2400 x 1080 screen at exactly 720 rows.
    /// </summary>
    public static (int Width, int Height)? CappedResolution(int w, int h, int landscapeWidth)
    {
        if (w <= 0 || h <= 0) return null;
        if (h > w)
        {
            if (h == landscapeWidth) return null;
            return ((int)(landscapeWidth / ((float)h / w) + 0.0001f), landscapeWidth);
        }
        if (w == landscapeWidth) return null;
        return (landscapeWidth, (int)(landscapeWidth / ((float)w / h) + 0.0001f));
    }

    /// <summary>The share of the window's long side the scene is drawn at; never above the window's own size.</summary>
    public static float RenderScaleFor(int windowLongSide, int cappedLongSide) =>
        windowLongSide <= 0 ? 1f : Math.Clamp((float)cappedLongSide / windowLongSide, 0.01f, 1f);

    // ---- screen metrics ----

    /// <summary>The recorded native width (landscape terms), or the current width while unrecorded.</summary>
    public static int GetOriginalScreenWidth() => g_originalWidth >= 0 ? g_originalWidth : Screen.Width;

    public static int GetOriginalScreenHeight() => g_originalHeight >= 0 ? g_originalHeight : Screen.Height;

    /// <summary>The recorded dpi, else the screen's; when neither is positive, a tenth of the width.</summary>
    public static float GetOriginalScreenDPI()
    {
        float dpi = g_originalDPI >= 0f ? g_originalDPI : Screen.Dpi;
        return dpi > 0f ? dpi : GetOriginalScreenWidth() * 0.1f;
    }

    public static float GetScreenWidthInInches() => GetOriginalScreenWidth() / GetOriginalScreenDPI();

    public static float GetScreenHeightInInches() => GetOriginalScreenHeight() / GetOriginalScreenDPI();

    public static float GetScreenSizeInInches()
    {
        float w = GetOriginalScreenWidth(), h = GetOriginalScreenHeight();
        return MathF.Sqrt(w * w + h * h) / GetOriginalScreenDPI();
    }

    private static bool IsTier(int value) => value >= (int)eDevicePerformance.LOW && value <= (int)eDevicePerformance.BEST;

    /// <summary>A desktop window is landscape when it is at least as wide as it is tall.</summary>
    private static bool IsLandscape() => Screen.Width >= Screen.Height;

    /// <summary>Records the native width and height once, in landscape terms even before a landscape screen has turned.</summary>
    private static void RecordScreenSize(bool landscape)
    {
        if (g_originalWidth >= 0 && g_originalHeight >= 0) return;
        int w = Screen.Width, h = Screen.Height;
        if (w < h && landscape)
        {
            g_originalWidth = h;
            g_originalHeight = w;
        }
        else
        {
            g_originalWidth = w;
            g_originalHeight = h;
        }
    }

    /// <summary>Forgets the recorded metrics (a new run). Tests only.</summary>
    internal static void ResetScreenRecordForTests()
    {
        g_originalWidth = -1;
        g_originalHeight = -1;
        g_originalDPI = -1f;
    }
}
