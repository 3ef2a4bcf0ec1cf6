namespace Kerbside.Engine;

/// <summary>
/// The engine's quality record for this run. The window host paces frames by
/// <see cref="VSyncCount"/> and <see cref="TargetFrameRate"/>; renderers read the render scale and
/// the drawing values. Every host starts from the defaults.
/// </summary>
public static class QualitySettings
{
    private static QualityRecord R => EngineRuntime.Current.Service<QualityRecord>();

    /// <summary>0: frames are not tied to the display; 1: one frame per display refresh.</summary>
    public static int VSyncCount
    {
        get => R.VSyncCount;
        set
        {
            if (value is < 0 or > 4) throw new ArgumentOutOfRangeException(nameof(value), value, "The vertical sync count is 0 (off) to 4.");
            R.VSyncCount = value;
        }
    }

    /// <summary>Frames per second to pace to; -1 (or 0) leaves pacing to the host's default.</summary>
    public static int TargetFrameRate
    {
        get => R.TargetFrameRate;
        set => R.TargetFrameRate = value <= 0 ? -1 : value;
    }

    /// <summary>Fraction of the window's size the 3D scene is drawn at (0..1]; 1 is the window's own resolution.</summary>
    public static float RenderScale
    {
        get => R.RenderScale;
        set
        {
            if (!(value > 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The render scale is above 0 and at most 1.");
            R.RenderScale = value;
        }
    }

    public static int PixelLightCount
    {
        get => R.PixelLightCount;
        set => R.PixelLightCount = Math.Max(0, value);
    }

    /// <summary>0 draws textures at full size, 1 at half, 2 at a quarter.</summary>
    public static int MasterTextureLimit
    {
        get => R.MasterTextureLimit;
        set => R.MasterTextureLimit = Math.Clamp(value, 0, 3);
    }

    public static AnisotropicFiltering AnisotropicFiltering
    {
        get => R.AnisotropicFiltering;
        set => R.AnisotropicFiltering = value;
    }

    /// <summary>Multi-sample count: 0, 2, 4 or 8.</summary>
    public static int AntiAliasing
    {
        get => R.AntiAliasing;
        set
        {
            if (value is not (0 or 2 or 4 or 8)) throw new ArgumentOutOfRangeException(nameof(value), value, "Anti-aliasing is 0, 2, 4 or 8 samples.");
            R.AntiAliasing = value;
        }
    }

    public static bool SoftParticles
    {
        get => R.SoftParticles;
        set => R.SoftParticles = value;
    }

    public static bool RealtimeReflectionProbes
    {
        get => R.RealtimeReflectionProbes;
        set => R.RealtimeReflectionProbes = value;
    }

    public static ShadowQuality Shadows
    {
        get => R.Shadows;
        set => R.Shadows = value;
    }

    public static ShadowResolution ShadowResolution
    {
        get => R.ShadowResolution;
        set => R.ShadowResolution = value;
    }

    public static float ShadowDistance
    {
        get => R.ShadowDistance;
        set => R.ShadowDistance = Math.Max(0f, value);
    }

    public static int ShadowCascades
    {
        get => R.ShadowCascades;
        set => R.ShadowCascades = Math.Clamp(value, 1, 4);
    }

    public static SkinWeights SkinWeights
    {
        get => R.SkinWeights;
        set => R.SkinWeights = value;
    }

    public static float LodBias
    {
        get => R.LodBias;
        set => R.LodBias = value;
    }

    /// <summary>The highest shader level of detail drawn.</summary>
    public static int MaximumShaderLod
    {
        get => R.MaximumShaderLod;
        set => R.MaximumShaderLod = value;
    }
}
