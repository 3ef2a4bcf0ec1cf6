namespace Kerbside.Engine.Rendering;

/// <summary>Whether a renderer casts into the directional light's shadow.</summary>
public enum ShadowCasting
{
    Off,
    On,
    /// <summary>Casts a shadow but is never drawn itself (a cheap stand-in for an expensive mesh).</summary>
    ShadowsOnly,
}
