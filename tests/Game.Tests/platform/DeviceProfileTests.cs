/*
 * Checks how DeviceProfile fills itself from the detected tier, the memory state, the stored
 * player choices and the engine's quality settings. Most tests open a DeviceScope, prepare those
 * inputs, call Init and then read the profile. The order matters, because Init is what reads the
 * inputs. The last test instead fills the scene values from JSON through Serialise, without Init.
 */
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;
using static KV.DeviceBase;

namespace Kerbside.Game.Tests.Platform;

public class DeviceProfileTests
{
    /// <summary>
    /// Tier sets frame rate, cascades and anisotropic filtering; low memory halves the textures and
    /// turns post-processing off without touching those three. For example BEST gives 60, 3 and
    /// Enable with or without low memory. LOW halves textures by itself, while MED keeps whatever
    /// the engine had before.
    /// </summary>
    public static TheoryData<eDevicePerformance, bool, bool, int, int, AnisotropicFiltering, bool, bool> Profiles => new()
    {
        // detected tier, low memory, textures half before, fps, cascades, anisotropic, half textures, post-processing
        { eDevicePerformance.UNKNOWN, false, false, 30, 2, AnisotropicFiltering.Disable, false, true },
        { eDevicePerformance.LOW, false, false, 30, 2, AnisotropicFiltering.Disable, true, true },
        { eDevicePerformance.MED, false, false, 30, 2, AnisotropicFiltering.Disable, false, true },
        { eDevicePerformance.MED, false, true, 30, 2, AnisotropicFiltering.Disable, true, true }, // as found
        { eDevicePerformance.HIGH, false, false, 60, 3, AnisotropicFiltering.Disable, false, true },
        { eDevicePerformance.BEST, false, false, 60, 3, AnisotropicFiltering.Enable, false, true },
        { eDevicePerformance.BEST, true, false, 60, 3, AnisotropicFiltering.Enable, true, false }, // low memory
        { eDevicePerformance.HIGH, true, false, 60, 3, AnisotropicFiltering.Disable, true, false },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Profile_by_detected_tier_and_memory(eDevicePerformance detected, bool lowMemory, bool halfBefore,
        int fps, int cascades, AnisotropicFiltering anisotropic, bool halfTextures, bool postProcessing)
    {
        using var scope = new DeviceScope();
        scope.Device.Tier = detected;
        // With the base rule off, the fake answers IsLowMemoryDevice from LowMemory; otherwise the
        // row's value would be ignored.
        scope.Device.UseBaseMemoryRule = false;
        scope.Device.LowMemory = lowMemory;
        // A limit of 1 means half-sized textures are already in force when Init runs, which is
        // what the second MED row depends on.
        QualitySettings.MasterTextureLimit = halfBefore ? 1 : 0;
        var profile = new DeviceProfile();
        profile.Init();
        Assert.Equal(fps, profile.TargetFramerate);
        Assert.Equal(cascades, profile.ShadowCascades);
        Assert.Equal(anisotropic, profile.Anisotropic);
        Assert.Equal(halfTextures, profile.HalfSizedTextures);
        Assert.Equal(postProcessing, profile.EnablePostProcessing);
        // The shader level is the same for every row, so it is not a column of the table.
        Assert.Equal(600, profile.MainShaderLOD);
    }

    [Fact]
    public void Stored_player_choices_win_over_the_tier_defaults()
    {
        using var scope = new DeviceScope();
        scope.Device.Tier = eDevicePerformance.LOW;
        // Both values differ from what LOW gives by default, 30 and post-processing on, so the
        // checks can tell a stored choice from a tier default.
        StoredSettings.SetInt("override_fps", 60);
        StoredSettings.SetInt("override_pp", 0);
        var profile = new DeviceProfile();
        profile.Init();
        Assert.Equal(60, profile.TargetFramerate);
        Assert.False(profile.EnablePostProcessing);
    }

    [Fact]
    public void Setting_the_choices_stores_them()
    {
        using var scope = new DeviceScope();
        // Init is not called: the property setters themselves write to the store.
        var profile = new DeviceProfile { TargetFramerate = 45, EnablePostProcessing = false };
        Assert.Equal(45, StoredSettings.GetInt("override_fps"));
        // The fallback of 1 differs from the expected 0, so a missing key would fail here instead
        // of passing as off.
        Assert.Equal(0, StoredSettings.GetInt("override_pp", 1));
        Assert.Equal(45, profile.TargetFramerate);
    }

    [Fact]
    public void Copies_the_engines_current_values()
    {
        using var scope = new DeviceScope();
        // These must be set before Init, which copies them into the profile.
        QualitySettings.PixelLightCount = 2;
        QualitySettings.AntiAliasing = 4;
        QualitySettings.Shadows = ShadowQuality.HardOnly;
        QualitySettings.ShadowDistance = 80f;
        QualitySettings.LodBias = 0.5f;
        var profile = new DeviceProfile();
        profile.Init();
        Assert.Equal((2, 4, ShadowQuality.HardOnly, 80f, 0.5f),
            (profile.PixelLightCount, profile.AntiAliasing, profile.ShadowQuality, profile.ShadowDistance, profile.LodBias));
    }

    [Fact]
    public void Scene_values_read_from_data()
    {
        using var scope = new DeviceScope();
        var profile = new DeviceProfile();
        profile.Serialise(new DictReader("""{"car_light_vfx":true,"fixed_time_delta":0.02,"disabled_scene_objects":["Rain","Puddles"]}"""));
        Assert.True(profile.m_carLightVFX);
        Assert.Equal(0.02f, profile.m_fixedTimeDelta);
        Assert.Equal(["Rain", "Puddles"], profile.m_disabledSceneObjects);
        Assert.True(profile.IsDisabledSceneObject("Rain"));
        // Names are matched with case, so scene data must spell an object exactly as the scene
        // does.
        Assert.False(profile.IsDisabledSceneObject("rain"));
    }
}
