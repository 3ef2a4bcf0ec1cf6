/*
 * Stores one set of quality values, with the starting defaults in its field initialisers.
 * QualitySettings fetches it from the current runtime's services and does the range checks in its
 * setters, so writing a field directly skips them.
 */
namespace Kerbside.Engine;

/// <summary>One runtime's quality values; <see cref="QualitySettings"/> is its face.</summary>
internal sealed class QualityRecord
{
    public int VSyncCount;
    /// <summary>
    /// QualitySettings stores -1 for values of 0 or below.
    /// </summary>
    public int TargetFrameRate = -1;
    public float RenderScale = 1f;
    public int PixelLightCount = 4;
    public int MasterTextureLimit;
    public AnisotropicFiltering AnisotropicFiltering = AnisotropicFiltering.Enable;
    public int AntiAliasing;
    public bool SoftParticles;
    public bool RealtimeReflectionProbes = true;
    public ShadowQuality Shadows = ShadowQuality.All;
    public ShadowResolution ShadowResolution = ShadowResolution.Medium;
    public float ShadowDistance = 150f;
    public int ShadowCascades = 4;
    public SkinWeights SkinWeights = SkinWeights.FourBones;
    public float LodBias = 1f;
    public int MaximumShaderLod = int.MaxValue;
}
