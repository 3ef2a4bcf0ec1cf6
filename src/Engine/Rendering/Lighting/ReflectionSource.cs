namespace Kerbside.Engine.Rendering;

/// <summary>Where reflective materials without their own map take reflections from.</summary>
public enum ReflectionSource
{
    /// <summary>A flat colour from the sky colour.</summary>
    Sky,
    /// <summary><see cref="SceneLighting.CustomReflection"/>.</summary>
    Custom,
}
