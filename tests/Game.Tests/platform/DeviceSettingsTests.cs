/*
 * Checks how DeviceSettings picks a performance tier, applies a profile to the engine, paces
 * frames and limits the render resolution. At start-up the component waits for an analytics
 * tracker, then chooses the tier and applies the profile; StartDeviceSettings in DeviceScope steps
 * the host until that has happened. Tier, frame rate and resolution limit are kept in
 * StoredSettings, and the results are read from the static QualitySettings and Time. DeviceScope
 * resets the recorded screen size, so a test can start with its own window.
 */
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;
using static KV.DeviceBase;

namespace Kerbside.Game.Tests.Platform;

public class DeviceSettingsTests
{
    /// <summary>
    /// A target at or above the refresh rate gives vertical sync 1 and no engine target (-1); a
    /// lower one gives sync 0 and the target itself. So 120 on a 60 Hz display is paced like 60,
    /// and 60 on a 90 Hz display is paced by the target.
    /// </summary>
    [Theory]
    [InlineData(60, 60, 1, -1)] // at the display's rate: in step with the display
    [InlineData(30, 60, 0, 30)] // lower: paced by the target, vertical sync off
    [InlineData(60, 90, 0, 60)]
    [InlineData(90, 90, 1, -1)]
    [InlineData(120, 60, 1, -1)]
    [InlineData(45, 60, 0, 45)]
    public void Frame_rate_rule(int target, int refresh, int vsync, int engineTarget) =>
        Assert.Equal((vsync, engineTarget), DeviceSettings.FramePacing(target, refresh));

    [Fact]
    public void Start_up_waits_for_the_tracker_then_applies_the_detected_tier()
    {
        using var scope = new DeviceScope();
        scope.Device.Tier = eDevicePerformance.MED;
        // DeviceScope brings its own tracker, which has to go first or start-up would not wait.
        SceneObject.Destroy(scope.Tracker.Tracker.SceneObject); // no tracker yet
        var settings = new SceneObject("DeviceSettings").AddComponent<DeviceSettings>();
        // Three frames pass without a tracker: the instance is already registered, but no tier,
        // profile or frame rate has been applied.
        scope.Host.Step(3);
        Assert.Same(settings, DeviceSettings.Instance);
        Assert.Equal(eDevicePerformance.UNKNOWN, DeviceSettings.CurrentPerformance);
        Assert.Null(DeviceSettings.GetCurrentProfile());
        Assert.Equal(-1, QualitySettings.TargetFrameRate);

        new SceneObject("BI").AddComponent<AnalyticsTracker>();
        Assert.True(scope.Host.StepUntil(() => DeviceSettings.GetCurrentProfile() is not null, 5));
        Assert.Equal(eDevicePerformance.MED, DeviceSettings.CurrentPerformance);
        // MED is stored as 2, so the next start finds a stored tier even though this one came from
        // detection.
        Assert.Equal(2, StoredSettings.GetInt("device_performance"));
        Assert.Equal(30, QualitySettings.TargetFrameRate); // MED runs at 30 on a 60 Hz display
        Assert.Equal(0, QualitySettings.VSyncCount);
        // The physics step comes from the profile and shows that it reached the engine, not just
        // the settings object.
        Assert.Equal(0.032f, Time.FixedDeltaTime);
        Assert.Equal(0.032f, DeviceSettings.FixedDeltaTime());
    }

    /// <summary>
    /// A stored tier is used when it lies in the valid range; 0 and 5 fall outside and detection
    /// decides. Whichever wins is written back, so a bad stored value is replaced: 5 with MED
    /// detected ends as 2.
    /// </summary>
    [Theory]
    [InlineData(null, eDevicePerformance.BEST, eDevicePerformance.BEST)] // nothing stored: detection
    [InlineData(3, eDevicePerformance.LOW, eDevicePerformance.HIGH)] // stored wins over detection
    [InlineData(1, eDevicePerformance.BEST, eDevicePerformance.LOW)]
    [InlineData(0, eDevicePerformance.MED, eDevicePerformance.MED)] // out of range: detection
    [InlineData(5, eDevicePerformance.MED, eDevicePerformance.MED)]
    public void Tier_in_force_at_start_up(int? stored, eDevicePerformance detected, eDevicePerformance expected)
    {
        using var scope = new DeviceScope();
        // For the null row nothing is written, which leaves the key missing instead of holding 0.
        if (stored is int v) StoredSettings.SetInt("device_performance", v);
        scope.Device.Tier = detected;
        scope.StartDeviceSettings();
        Assert.Equal(expected, DeviceSettings.CurrentPerformance);
        Assert.Equal((int)expected, StoredSettings.GetInt("device_performance"));
    }

    /// <summary>
    /// The stored tier sets CurrentPerformance, but the profile is built from the detected one.
    /// With 3 stored on a LOW device the tier reads HIGH, yet the engine gets LOW's 30 frames, 2
    /// cascades and halved textures, where HIGH would give 60, 3 and full size.
    /// </summary>
    [Fact]
    public void A_stored_tier_paces_by_the_detected_tiers_profile()
    {
        using var scope = new DeviceScope();
        StoredSettings.SetInt("device_performance", 3);
        scope.Device.Tier = eDevicePerformance.LOW;
        scope.StartDeviceSettings();
        Assert.Equal(eDevicePerformance.HIGH, DeviceSettings.CurrentPerformance);
        Assert.Equal(30, QualitySettings.TargetFrameRate); // the profile follows detection: LOW's 30
        Assert.Equal(2, QualitySettings.ShadowCascades);
        Assert.Equal(1, QualitySettings.MasterTextureLimit);
    }

    [Fact]
    public void Best_device_told_low_by_the_server_keeps_its_profile_but_runs_low_switches()
    {
        using var scope = new DeviceScope();
        scope.Device.Tier = eDevicePerformance.BEST;
        var settings = scope.StartDeviceSettings();
        // BEST targets 60, which equals the fake display's 60 Hz, so vertical sync does the pacing
        // and the engine target stays -1.
        Assert.Equal(1, QualitySettings.VSyncCount);
        Assert.Equal(-1, QualitySettings.TargetFrameRate);

        // Changes the current and the stored tier; the profile still follows the detected BEST.
        // That is why the values below remain 60, 3 cascades, Enable and full textures.
        settings.ApplySettings(eDevicePerformance.LOW);
        Assert.Equal(eDevicePerformance.LOW, DeviceSettings.CurrentPerformance);
        Assert.Equal(1, StoredSettings.GetInt("device_performance"));
        DeviceProfile profile = DeviceSettings.GetCurrentProfile()!;
        Assert.Equal(60, profile.TargetFramerate);
        Assert.Equal(3, QualitySettings.ShadowCascades);
        Assert.Equal(AnisotropicFiltering.Enable, QualitySettings.AnisotropicFiltering);
        Assert.False(profile.HalfSizedTextures);
        Assert.Equal(0, QualitySettings.MasterTextureLimit);
    }

    [Fact]
    public void The_players_frame_rate_choice_is_stored_and_wins_next_time()
    {
        using var scope = new DeviceScope();
        scope.Device.Tier = eDevicePerformance.BEST;
        var settings = scope.StartDeviceSettings();
        settings.SetTargetFramerate(30);
        Assert.Equal(30, StoredSettings.GetInt("override_fps"));
        // 30 is below the 60 Hz display, so sync goes off and the target paces. The change takes
        // effect at once, without a step of the host.
        Assert.Equal((0, 30), (QualitySettings.VSyncCount, QualitySettings.TargetFrameRate));

        // Applying the tier again would bring back BEST's 60, and with it an engine target of -1,
        // if the stored choice did not win.
        settings.ApplySettings(eDevicePerformance.BEST);
        Assert.Equal(30, QualitySettings.TargetFrameRate);
    }

    [Theory]
    [InlineData(30, 0, 30)]
    [InlineData(60, 1, -1)]
    public void The_engine_demo_runs_at_the_frame_rate_the_settings_chose_unpaced_by_the_engine_at_the_displays_rate(int stored, int vsync, int engineTarget)
    {
        // The demo has no boot: it reads the stored choice itself. At the display's rate the engine sets no limit of
        // its own (vertical sync paces it; a display without sync runs uncapped).
        using var scope = new DeviceScope();
        scope.Device.RefreshRate = 60f;
        StoredSettings.SetInt("override_fps", stored);
        // Runs without a DeviceSettings component, so the value can come only from the store and
        // the display's rate.
        DeviceSettings.ApplyStoredFramerate();
        Assert.Equal((vsync, engineTarget), (QualitySettings.VSyncCount, QualitySettings.TargetFrameRate));
    }

    [ExpectsLog("is not a positive number of seconds")]
    [Fact]
    public void A_profile_without_a_positive_physics_step_is_logged_and_the_step_kept()
    {
        using var scope = new DeviceScope();
        using var log = new LogCapture();
        // The change is made before start-up applies the profile. A step of 0 is refused, an error
        // is logged, and Time keeps 0.02 instead of taking the profile's value.
        scope.StartDeviceSettings(p => p.m_fixedTimeDelta = 0f);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        Assert.Contains(log.Errors, e => e.StartsWith("DeviceSettings:", StringComparison.Ordinal));
    }

    /// <summary>
    /// These static queries can be called before start-up has finished. Without a profile they fall
    /// back to fixed answers: post-processing on, anti-aliasing 0, the other switches off and the
    /// tier UNKNOWN.
    /// </summary>
    [Fact]
    public void Profile_answers_before_there_is_a_profile()
    {
        using var scope = new DeviceScope();
        Assert.Null(DeviceSettings.GetCurrentProfile());
        Assert.True(DeviceSettings.EnablePostProcessing());
        Assert.Equal(0, DeviceSettings.AntiAliasing());
        Assert.False(DeviceSettings.IsDisabledSceneObject("Puddles"));
        Assert.False(DeviceSettings.CarLightVFX());
        Assert.False(DeviceSettings.ScreenshotUploads());
        Assert.Equal(eDevicePerformance.UNKNOWN, DeviceSettings.CurrentPerformance);
    }

    [Fact]
    public void Profile_switches_are_read_from_the_profile_in_force()
    {
        using var scope = new DeviceScope();
        scope.StartDeviceSettings(p =>
        {
            p.m_disabledSceneObjects = ["Puddles"];
            p.m_carLightVFX = true;
            p.m_allowScreenshotUpload = true;
        });
        Assert.True(DeviceSettings.IsDisabledSceneObject("Puddles"));
        Assert.False(DeviceSettings.IsDisabledSceneObject("puddles")); // exact match
        Assert.True(DeviceSettings.CarLightVFX());
        Assert.True(DeviceSettings.ScreenshotUploads());
    }

    /// <summary>
    /// The width applies to the longer side and the shorter one is scaled with it: 3200 x 1440 at
    /// 2400 gives 1440 * 2400 / 3200 = 1080 rows. Null means the longer side already has that
    /// length. A larger width enlarges, as the last row shows.
    /// </summary>
    public static TheoryData<int, int, int, (int, int)?> CappedResolutions => new()
    {
        { 2400, 1080, 2400, null }, // HIGH on 2400 x 1080: no change
        { 2400, 1080, 1600, (1600, 720) }, // LOW: exactly 720 rows
        { 3200, 1440, 2400, (2400, 1080) },
        { 1080, 2400, 1600, (720, 1600) }, // portrait keeps its orientation
        { 1080, 2400, 2400, null },
        { 1280, 720, 1920, (1920, 1080) },
    };

    [Theory]
    [MemberData(nameof(CappedResolutions))]
    public void Render_resolution_for_a_landscape_width(int w, int h, int width, (int, int)? expected) =>
        Assert.Equal(expected, DeviceSettings.CappedResolution(w, h, width));

    /// <summary>
    /// The scale is the width divided by the window's width, held at 1: 1600 / 2400 is 0.6667,
    /// while 3000 / 2400 would be 1.25. The stored width is the one asked for, not the one held
    /// back.
    /// </summary>
    [Theory]
    [InlineData(1600, 0.6666667f, 1600)]
    [InlineData(2400, 1f, 2400)]
    [InlineData(3000, 1f, 3000)] // wider than the window: the window's own size
    public void A_resolution_limit_on_the_desktop_is_a_render_scale(int width, float scale, int stored)
    {
        using var scope = new DeviceScope(2400, 1080);
        DeviceSettings.ApplyResolutionCap(width);
        Assert.Equal(scale, QualitySettings.RenderScale, 4);
        Assert.Equal(stored, StoredSettings.GetInt("screen_cap_width"));
        Assert.Equal(2400, DeviceSettings.GetOriginalScreenWidth());
    }

    [Fact]
    public void A_limit_of_0_changes_nothing_and_is_stored()
    {
        using var scope = new DeviceScope(2400, 1080);
        DeviceSettings.ApplyResolutionCap(1600);
        // Zero does not reset the scale: the 0.6667 from the call before stays in force, and just
        // the stored width becomes 0.
        DeviceSettings.ApplyResolutionCap(0);
        Assert.Equal(0.6666667f, QualitySettings.RenderScale, 4);
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, StoredSettings.GetInt("screen_cap_width", -1));
    }

    [Fact]
    public void Boot_limit_uses_the_stored_width_else_the_devices()
    {
        using var scope = new DeviceScope(2400, 1080);
        scope.Device.ResolutionCap = 1600;
        // Nothing is stored yet, so the device's 1600 is used and also written to the store. From
        // then on the stored width decides.
        DeviceSettings.ApplyResolutionCap();
        Assert.Equal(1600, StoredSettings.GetInt("screen_cap_width"));
        Assert.Equal(0.6666667f, QualitySettings.RenderScale, 4);

        // Differs from the device's 1600, so a scale of 1 proves that the stored width won.
        StoredSettings.SetInt("screen_cap_width", 2400);
        DeviceSettings.ApplyResolutionCap();
        Assert.Equal(1f, QualitySettings.RenderScale);
    }

    [Fact]
    public void The_desktop_devices_own_limit_is_no_limit()
    {
        using var scope = new DeviceScope(1920, 1080);
        KV.Device.SetInstanceForTests(new DeviceDesktop());
        DeviceSettings.ApplyResolutionCap();
        Assert.Equal(1920, StoredSettings.GetInt("screen_cap_width"));
        Assert.Equal(1f, QualitySettings.RenderScale);
    }

    [Fact]
    public void Screen_metrics_are_recorded_once_and_dpi_falls_back_to_a_tenth_of_the_width()
    {
        using var scope = new DeviceScope(2400, 1080);
        scope.Host.Runtime.ScreenDpi = 0f;
        // A reported dpi of 0 falls back to 2400 / 10 = 240. This answer is not kept, as the sizes
        // below use the later 400.
        Assert.Equal(240f, DeviceSettings.GetOriginalScreenDPI());
        scope.Host.Runtime.ScreenDpi = 400f;
        scope.StartDeviceSettings();
        // The window shrinks after start-up has recorded 2400 x 1080; the original size and the
        // inches must not follow it.
        scope.Host.Runtime.ScreenWidth = 1280;
        scope.Host.Runtime.ScreenHeight = 720;
        Assert.Equal((2400, 1080), (DeviceSettings.GetOriginalScreenWidth(), DeviceSettings.GetOriginalScreenHeight()));
        // 2400 / 400 is 6 and 1080 / 400 is 2.7; the diagonal below comes to about 6.58 inches.
        Assert.Equal(6f, DeviceSettings.GetScreenWidthInInches());
        Assert.Equal(2.7f, DeviceSettings.GetScreenHeightInInches(), 4);
        Assert.Equal(MathF.Sqrt(2400f * 2400f + 1080f * 1080f) / 400f, DeviceSettings.GetScreenSizeInInches(), 4);
    }
}
