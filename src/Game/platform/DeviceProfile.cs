using Kerbside.Engine;
using static KV.DeviceBase;

namespace KV;

/// <summary>
/// The quality profile: the engine's quality values adjusted for the device's tier and memory, the
/// player's frame-rate and post-processing choices, and a few game switches. There is one profile;
/// <see cref="Init"/> fills it again each time a tier is applied.
/// </summary>
public sealed class DeviceProfile : DictSerialiser.SimpleSerializable
{
    public const string k_overrideFpsKey = "override_fps";
    public const string k_overridePostProcessingKey = "override_pp";

    public bool m_carLightVFX;
    public bool m_allowScreenshotUpload;
    public float m_fixedTimeDelta = 0.032f;
    public string[] m_disabledSceneObjects = [];
    private int m_targetFramerate = 60;
    private bool m_enablePostProcessing = true;

    public int PixelLightCount { get; set; }

    public bool HalfSizedTextures { get; set; }

    public AnisotropicFiltering Anisotropic { get; set; }

    public int AntiAliasing { get; set; }

    public bool SoftParticles { get; set; }

    public bool ReflectionProbes { get; set; }

    public ShadowQuality ShadowQuality { get; set; }

    public ShadowResolution ShadowResolution { get; set; }

    public float ShadowDistance { get; set; }

    public int ShadowCascades { get; set; }

    public SkinWeights SkinWeights { get; set; }

    public float LodBias { get; set; }

    public int MainShaderLOD { get; set; }

    /// <summary>Target frames per second; setting it stores the player's choice.</summary>
    public int TargetFramerate
    {
        get => m_targetFramerate;
        set
        {
            m_targetFramerate = value;
            StoredSettings.SetInt(k_overrideFpsKey, value);
        }
    }

    /// <summary>Whether post-processing runs; setting it stores the player's choice.</summary>
    public bool EnablePostProcessing
    {
        get => m_enablePostProcessing;
        set
        {
            m_enablePostProcessing = value;
            StoredSettings.SetInt(k_overridePostProcessingKey, value ? 1 : 0);
        }
    }

    /// <summary>
    /// Fills the profile for the device: the engine's current values, then the adjustments for the
    /// detected tier (not necessarily the one being applied) and the memory class.
    /// </summary>
    public void Init()
    {
        DeviceBase device = Device.Instance;
        eDevicePerformance detected = device.GetDevicePerformance();
        bool lowMemory = device.IsLowMemoryDevice();

        PixelLightCount = QualitySettings.PixelLightCount;
        HalfSizedTextures = QualitySettings.MasterTextureLimit == 1;
        AntiAliasing = QualitySettings.AntiAliasing;
        SoftParticles = QualitySettings.SoftParticles;
        ReflectionProbes = QualitySettings.RealtimeReflectionProbes;
        ShadowQuality = QualitySettings.Shadows;
        ShadowResolution = QualitySettings.ShadowResolution;
        ShadowDistance = QualitySettings.ShadowDistance;
        SkinWeights = QualitySettings.SkinWeights;
        LodBias = QualitySettings.LodBias;

        m_targetFramerate = StoredSettings.GetInt(k_overrideFpsKey, detected < eDevicePerformance.HIGH ? 30 : 60);
        m_enablePostProcessing = StoredSettings.GetInt(k_overridePostProcessingKey, lowMemory ? 0 : 1) == 1;
        if (detected == eDevicePerformance.LOW || lowMemory) HalfSizedTextures = true;
        ShadowCascades = detected >= eDevicePerformance.HIGH ? 3 : 2;
        Anisotropic = detected == eDevicePerformance.BEST ? AnisotropicFiltering.Enable : AnisotropicFiltering.Disable;
        MainShaderLOD = 600;
    }

    /// <summary>True when the profile disables the scene object with this id (exact, case-sensitive).</summary>
    public bool IsDisabledSceneObject(string id) => Array.IndexOf(m_disabledSceneObjects, id) >= 0;

    /// <summary>The values set on the profile in the scene.</summary>
    public void Serialise(DictSerialiser serialiser)
    {
        ArgumentNullException.ThrowIfNull(serialiser);
        serialiser.Serialise("car_light_vfx", ref m_carLightVFX);
        serialiser.Serialise("allow_screenshot_upload", ref m_allowScreenshotUpload);
        serialiser.Serialise("fixed_time_delta", ref m_fixedTimeDelta);
        serialiser.Serialise("target_framerate", ref m_targetFramerate);
        serialiser.Serialise("enable_post_processing", ref m_enablePostProcessing);
        var disabled = new List<string>(m_disabledSceneObjects);
        List<string>? list = disabled;
        serialiser.SerialiseList("disabled_scene_objects", ref list, static o => o as string, static o => o);
        m_disabledSceneObjects = list is null ? [] : [.. list];
    }
}
