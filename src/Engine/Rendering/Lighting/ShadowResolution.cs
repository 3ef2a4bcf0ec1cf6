namespace Kerbside.Engine;

/// <summary>The size of the shadow maps.</summary>
public enum ShadowResolution
{
    Low = 0,
    Medium = 1,
    High = 2,
    VeryHigh = 3,
}
