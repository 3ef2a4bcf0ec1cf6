namespace Kerbside.Engine;

/// <summary>Whether textures are sampled with anisotropic filtering.</summary>
public enum AnisotropicFiltering
{
    Disable = 0,
    Enable = 1,
}
